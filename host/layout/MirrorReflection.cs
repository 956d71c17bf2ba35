using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Makes a flat object a mirror: whenever it is about to be drawn, a hidden reflection camera
/// draws the scene as seen in the mirror's plane (through the object's up axis) into a square
/// render texture, which the object's materials get as "_ReflectionTex", with "_ProjMatrix", the
/// matrix that maps the mirror's surface onto that texture. Configured on the scene object.
/// </summary>
public sealed class MirrorReflection : Behaviour, IRendererVisibilityHandler
{
    /// <summary>The camera whose view is mirrored; without it nothing happens.</summary>
    public Camera? copyCamera;

    /// <summary>Kept for scenes that set it; there are no per-pixel lights to turn off here.</summary>
    public bool m_DisablePixelLights = true;

    /// <summary>Width and height of the reflection texture.</summary>
    public int m_TextureSize = 512;

    /// <summary>Offset of the clip plane along the mirror's normal.</summary>
    public float m_ClipPlaneOffset = 0.07f;

    /// <summary>Layers the reflection shows (layer 4 never).</summary>
    public int m_ReflectLayers = -1;

    private readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];
    private RenderTexture? m_ReflectionTexture;
    private int m_OldReflectionTextureSize;

    // One reflection at a time on a thread (the thread of a player): a mirror seen while another draws does nothing.
    [ThreadStatic]
    private static bool s_InsideRendering;

    private Renderer? _renderer;

    /// <summary>The reflection last drawn, or null.</summary>
    public RenderTexture? reflectionTexture => m_ReflectionTexture;

    /// <summary>The reflection camera made for a source camera, or null.</summary>
    public Camera? ReflectionCameraFor(Camera source) => m_ReflectionCameras.TryGetValue(source, out Camera? c) && c.IsAlive ? c : null;

    protected override void Start() => _renderer ??= GetComponent<Renderer>();

    void IRendererVisibilityHandler.OnWillRenderObject(Camera camera)
    {
        _renderer ??= GetComponent<Renderer>();
        Renderer? r = _renderer;
        Camera? source = copyCamera;
        if (!IsActiveAndEnabled || r == null || !r.IsAlive || !r.Enabled || r.SharedMaterial == null || source == null || !source.IsAlive || s_InsideRendering)
        {
            return;
        }
        s_InsideRendering = true;
        try
        {
            Render(r, source);
        }
        finally
        {
            s_InsideRendering = false;
        }
    }

    private void Render(Renderer mirror, Camera source)
    {
        RenderTexture texture = ReflectionTexture();
        Camera reflection = ReflectionCamera(source);

        Vector3 pos = Transform.Position;
        Vector3 normal = Transform.Up;
        CopySettings(source, reflection);

        float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
        Matrix4x4 reflect = ReflectionMatrix(new Vector4(normal.X, normal.Y, normal.Z, d));
        Transform sourceT = source.Transform;
        Vector3 reflectedPosition = reflect.MultiplyPoint(sourceT.Position);
        reflection.WorldToCameraMatrix = source.WorldToCameraMatrix * reflect;

        Vector4 clipPlane = CameraSpacePlane(reflection, pos, normal, 1f);
        reflection.ProjectionMatrix = ObliqueProjection(source.ProjectionMatrix, clipPlane);

        reflection.CullingMask = m_ReflectLayers & ~(1 << 4);
        reflection.TargetTexture = texture;
        bool inverted = GL.InvertCulling;
        GL.InvertCulling = !inverted;
        Transform rt = reflection.Transform;
        rt.Position = reflectedPosition;
        Vector3 euler = sourceT.EulerAngles;
        rt.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
        try
        {
            reflection.Render();
        }
        finally
        {
            rt.Position = sourceT.Position;
            GL.InvertCulling = inverted;
        }

        Vector3 s = Transform.LossyScale;
        Matrix4x4 unscaled = Transform.LocalToWorldMatrix * Matrix4x4.Scale(new Vector3(Inverse(s.X), Inverse(s.Y), Inverse(s.Z)));
        Matrix4x4 toTexture = Matrix4x4.Translate(new Vector3(0.5f, 0.5f, 0.5f)) * Matrix4x4.Scale(new Vector3(0.5f, 0.5f, 0.5f));
        Matrix4x4 proj = toTexture * source.ProjectionMatrix * source.WorldToCameraMatrix * unscaled;
        foreach (Material? m in mirror.SharedMaterials)
        {
            if (m == null || !m.IsAlive)
            {
                continue;
            }
            if (m.HasProperty("_ReflectionTex"))
            {
                m.SetTexture("_ReflectionTex", texture);
            }
            m.SetMatrix("_ProjMatrix", proj);
        }
    }

    private static float Inverse(float v) => v != 0f ? 1f / v : 0f;

    private RenderTexture ReflectionTexture()
    {
        int size = Math.Clamp(m_TextureSize, 1, 4096);
        if (m_ReflectionTexture != null && m_ReflectionTexture.IsAlive && m_OldReflectionTextureSize == size)
        {
            return m_ReflectionTexture;
        }
        if (m_ReflectionTexture != null)
        {
            DestroyImmediate(m_ReflectionTexture);
        }
        m_ReflectionTexture = new RenderTexture(size, size, 16, RenderTextureFormat.RGB565) { Name = "__MirrorReflection" + InstanceId };
        m_OldReflectionTextureSize = size;
        return m_ReflectionTexture;
    }

    private Camera ReflectionCamera(Camera source)
    {
        if (m_ReflectionCameras.TryGetValue(source, out Camera? existing) && existing.IsAlive)
        {
            return existing;
        }
        var obj = new SceneObject("Mirror Refl Camera id" + InstanceId + " for " + source.InstanceId);
        Camera cam = obj.AddComponent<Camera>();
        cam.Enabled = false;
        obj.Transform.Position = Transform.Position;
        obj.Transform.Rotation = Transform.Rotation;
        m_ReflectionCameras[source] = cam;
        return cam;
    }

    private static void CopySettings(Camera from, Camera to)
    {
        to.ClearFlags = from.ClearFlags;
        to.BackgroundColor = from.BackgroundColor;
        to.FarClipPlane = from.FarClipPlane;
        to.NearClipPlane = from.NearClipPlane;
        to.Orthographic = from.Orthographic;
        to.FieldOfView = from.FieldOfView;
        to.Aspect = from.Aspect;
        to.OrthographicSize = from.OrthographicSize;
    }

    /// <summary>The reflection through the plane (n, d): identity − 2 n nᵀ, translation −2 d n.</summary>
    internal static Matrix4x4 ReflectionMatrix(Vector4 p)
    {
        var m = default(Matrix4x4);
        m.M00 = 1f - 2f * p.X * p.X;
        m.M01 = -2f * p.X * p.Y;
        m.M02 = -2f * p.X * p.Z;
        m.M03 = -2f * p.W * p.X;
        m.M10 = -2f * p.Y * p.X;
        m.M11 = 1f - 2f * p.Y * p.Y;
        m.M12 = -2f * p.Y * p.Z;
        m.M13 = -2f * p.W * p.Y;
        m.M20 = -2f * p.Z * p.X;
        m.M21 = -2f * p.Z * p.Y;
        m.M22 = 1f - 2f * p.Z * p.Z;
        m.M23 = -2f * p.W * p.Z;
        m.M33 = 1f;
        return m;
    }

    /// <summary>The mirror's plane in the camera's space, offset along the normal.</summary>
    private Vector4 CameraSpacePlane(Camera cam, Vector3 pos, Vector3 normal, float sideSign)
    {
        Vector3 offsetPos = pos + normal * m_ClipPlaneOffset;
        Matrix4x4 m = cam.WorldToCameraMatrix;
        Vector3 cpos = m.MultiplyPoint(offsetPos);
        Vector3 cnormal = m.MultiplyVector(normal).Normalized * sideSign;
        return new Vector4(cnormal.X, cnormal.Y, cnormal.Z, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>The projection with its near plane replaced by a clip plane in camera space.</summary>
    internal static Matrix4x4 ObliqueProjection(Matrix4x4 projection, Vector4 clipPlane)
    {
        Vector4 q = projection.Inverse * new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        float dot = Vector4.Dot(clipPlane, q);
        if (dot == 0f || !float.IsFinite(dot))
        {
            return projection;
        }
        Vector4 c = clipPlane * (2f / dot);
        projection.M20 = c.X - projection.M30;
        projection.M21 = c.Y - projection.M31;
        projection.M22 = c.Z - projection.M32;
        projection.M23 = c.W - projection.M33;
        return projection;
    }

    protected override void OnDisable()
    {
        if (m_ReflectionTexture != null)
        {
            DestroyImmediate(m_ReflectionTexture);
            m_ReflectionTexture = null;
        }
        foreach (Camera cam in m_ReflectionCameras.Values)
        {
            if (cam.IsAlive)
            {
                DestroyImmediate(cam.SceneObject);
            }
        }
        m_ReflectionCameras.Clear();
        m_OldReflectionTextureSize = 0;
    }
}
