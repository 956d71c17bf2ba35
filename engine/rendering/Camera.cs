using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears to the background colour (there is no sky here).</summary>
    Skybox = 1,

    /// <summary>Clears colour to the background colour, and depth.</summary>
    SolidColor = 2,

    /// <summary>Clears depth only.</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// Looks along its object's forward axis and draws the renderers on its culling mask, into its
/// target render texture or the screen. Orthographic (half-height <see cref="OrthographicSize"/>)
/// or perspective (vertical <see cref="FieldOfView"/>). Screen points are in pixels with y up from
/// the bottom and z the distance in front of the camera; viewport points are 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    // The registry of the player the camera was enabled in, so disabling it reaches the same one.
    private RenderRegistry? _registry;
    private Matrix4x4? _customProjection;
    private Matrix4x4? _customWorldToCamera;
    private float? _aspect;
    [SerializeField]
    private Rect _rect = new(0, 0, 1, 1);
    [SerializeField]
    private bool _orthographic;
    [SerializeField]
    private float _orthographicSize = 5f;
    [SerializeField]
    private float _fieldOfView = 60f;
    [SerializeField]
    private float _nearClipPlane = 0.3f;
    [SerializeField]
    private float _farClipPlane = 1000f;
    [SerializeField]
    private Color _backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    [SerializeField]
    private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [SerializeField]
    private int _cullingMask = -1;
    [SerializeField]
    private float _depth;
    [SerializeField]
    private RenderTexture? _targetTexture;

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value;
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value;
    }

    /// <summary>Viewport rectangle as fractions of the target (0..1).</summary>
    public Rect Rect
    {
        get => _rect;
        set => _rect = value;
    }

    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    public CameraClearFlags ClearFlags
    {
        get => _clearFlags;
        set => _clearFlags = value;
    }

    /// <summary>Layers drawn (bit n for layer n).</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Render texture drawn into, or null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture;
        set => _targetTexture = value;
    }

    /// <summary>Width over height; from the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is float a)
            {
                return a;
            }
            Rect p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Returns to the aspect of the pixel rectangle.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Size of the target in pixels.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            RenderTexture? t = TargetTexture;
            if (t != null && t.IsAlive)
            {
                return (t.Width, t.Height);
            }
            return (Screen.Width, Screen.Height);
        }
    }

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            (int w, int h) = TargetSize;
            float x0 = Math.Clamp(_rect.X, 0f, 1f), y0 = Math.Clamp(_rect.Y, 0f, 1f);
            float x1 = Math.Clamp(_rect.XMax, 0f, 1f), y1 = Math.Clamp(_rect.YMax, 0f, 1f);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
        set
        {
            (int w, int h) = TargetSize;
            _rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    /// <summary>Width of the viewport in pixels.</summary>
    public int PixelWidth => (int)PixelRect.Width;

    /// <summary>Height of the viewport in pixels.</summary>
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>The projection; setting it overrides the camera's own until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? DefaultProjection;
        set => _customProjection = value;
    }

    /// <summary>The projection the camera's own settings give.</summary>
    public Matrix4x4 DefaultProjection => Orthographic
        ? Matrix4x4.Ortho(-OrthographicSize * Aspect, OrthographicSize * Aspect, -OrthographicSize, OrthographicSize, NearClipPlane, FarClipPlane)
        : Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>True while a projection set through ProjectionMatrix is in use.</summary>
    public bool HasCustomProjection => _customProjection.HasValue;

    /// <summary>Returns to the projection of the camera's own settings.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>World to camera space (camera space looks down -z); settable, see <see cref="ResetWorldToCameraMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_customWorldToCamera is Matrix4x4 m)
            {
                return m;
            }
            Transform t = Transform;
            Matrix4x4 world = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1, 1, -1)) * world.Inverse;
        }
        set => _customWorldToCamera = value;
    }

    /// <summary>Returns to the view from the camera's transform.</summary>
    public void ResetWorldToCameraMatrix() => _customWorldToCamera = null;

    /// <summary>Camera space to world space.</summary>
    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    /// <summary>Projection times view.</summary>
    public Matrix4x4 ViewProjection => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>The first enabled camera tagged "MainCamera", else null.</summary>
    public static Camera? Main
    {
        get
        {
            List<Camera> cams = RenderState.Current.Registry.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                if (cams[i].IsActiveAndEnabled && cams[i].CompareTag("MainCamera"))
                {
                    return cams[i];
                }
            }
            return null;
        }
    }

    /// <summary>The enabled cameras.</summary>
    public static Camera[] AllCameras => [.. RenderState.Current.Registry.Cameras.Where(c => c.IsActiveAndEnabled)];

    /// <summary>The camera drawing right now, or null.</summary>
    public static Camera? Current
    {
        get => RenderState.Current.CurrentCamera;
        internal set => RenderState.Current.CurrentCamera = value;
    }

    /// <summary>Viewport point (0..1, y up) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Matrix4x4 view = WorldToCameraMatrix;
        Vector3 v = view.MultiplyPoint3x4(position);
        Vector4 clip = ProjectionMatrix * new Vector4(v.X, v.Y, v.Z, 1f);
        float w = clip.W == 0f ? 1e-7f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, -v.Z);
    }

    /// <summary>Screen point (pixels, y up from the bottom) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>Viewport point to pixels of the target.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        Rect r = PixelRect;
        return new Vector3(r.X + p.X * r.Width, r.Y + p.Y * r.Height, p.Z);
    }

    /// <summary>Pixels of the target to a viewport point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        Rect r = PixelRect;
        return new Vector3(r.Width != 0 ? (p.X - r.X) / r.Width : 0f, r.Height != 0 ? (p.Y - r.Y) / r.Height : 0f, p.Z);
    }

    /// <summary>The world point at a viewport point, <paramref name="p"/>.z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        (Vector3d near, Vector3d far) = Unproject(p.X, p.Y);
        Matrix4x4 cameraToWorld = CameraToWorldMatrix;
        Vector3d eye = Vector3d.From(cameraToWorld.MultiplyPoint3x4(Vector3.Zero));
        Vector3d forward = Vector3d.From(cameraToWorld.MultiplyVector(new Vector3(0, 0, -1))).Normalized;
        double dn = Vector3d.Dot(near - eye, forward), df = Vector3d.Dot(far - eye, forward);
        double t = Math.Abs(df - dn) < 1e-12 ? 0 : (p.Z - dn) / (df - dn);
        return (near + (far - near) * t).ToVector3();
    }

    /// <summary>The world point at a screen point, <paramref name="p"/>.z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    /// <summary>A ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 p)
    {
        (Vector3d near, Vector3d far) = Unproject(p.X, p.Y);
        return new Ray(near.ToVector3(), (far - near).ToVector3());
    }

    /// <summary>A ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));

    /// <summary>Draws this camera now (also when it is disabled), as the frame's drawing does.</summary>
    public void Render() => CameraRenderer.Render(this);

    private (Vector3d Near, Vector3d Far) Unproject(float vx, float vy)
    {
        Span<double> m = stackalloc double[16];
        Span<double> inv = stackalloc double[16];
        Matrix4d.Write(ViewProjection, m);
        Matrix4d.Invert(m, inv);
        double x = vx * 2.0 - 1.0, y = vy * 2.0 - 1.0;
        return (Matrix4d.Project(inv, x, y, -1.0), Matrix4d.Project(inv, x, y, 1.0));
    }

    protected internal override void OnEnable()
    {
        _registry = RenderState.Current.Registry;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }

    /// <summary>A 3-vector of doubles for exact unprojection.</summary>
    private readonly record struct Vector3d(double X, double Y, double Z)
    {
        public static Vector3d From(Vector3 v) => new(v.X, v.Y, v.Z);

        public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);

        public Vector3d Normalized
        {
            get
            {
                double l = Math.Sqrt(X * X + Y * Y + Z * Z);
                return l > 0 ? new Vector3d(X / l, Y / l, Z / l) : this;
            }
        }

        public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3d operator *(Vector3d a, double d) => new(a.X * d, a.Y * d, a.Z * d);
    }

    /// <summary>Row-major 4x4 doubles: inverse and projective transform of a point.</summary>
    private static class Matrix4d
    {
        public static void Write(in Matrix4x4 m, Span<double> to)
        {
            to[0] = m.M00;
            to[1] = m.M01;
            to[2] = m.M02;
            to[3] = m.M03;
            to[4] = m.M10;
            to[5] = m.M11;
            to[6] = m.M12;
            to[7] = m.M13;
            to[8] = m.M20;
            to[9] = m.M21;
            to[10] = m.M22;
            to[11] = m.M23;
            to[12] = m.M30;
            to[13] = m.M31;
            to[14] = m.M32;
            to[15] = m.M33;
        }

        public static Vector3d Project(ReadOnlySpan<double> m, double x, double y, double z)
        {
            double rx = m[0] * x + m[1] * y + m[2] * z + m[3];
            double ry = m[4] * x + m[5] * y + m[6] * z + m[7];
            double rz = m[8] * x + m[9] * y + m[10] * z + m[11];
            double rw = m[12] * x + m[13] * y + m[14] * z + m[15];
            if (rw == 0)
            {
                rw = 1e-300;
            }
            return new Vector3d(rx / rw, ry / rw, rz / rw);
        }

        /// <summary>Gauss-Jordan inverse with partial pivoting into <paramref name="inv"/>; <paramref name="m"/> is used up.</summary>
        public static void Invert(Span<double> m, Span<double> inv)
        {
            inv.Clear();
            for (int i = 0; i < 4; i++)
            {
                inv[i * 5] = 1;
            }
            for (int col = 0; col < 4; col++)
            {
                int pivot = col;
                for (int r = col + 1; r < 4; r++)
                {
                    if (Math.Abs(m[r * 4 + col]) > Math.Abs(m[pivot * 4 + col]))
                    {
                        pivot = r;
                    }
                }
                if (pivot != col)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        (m[col * 4 + k], m[pivot * 4 + k]) = (m[pivot * 4 + k], m[col * 4 + k]);
                        (inv[col * 4 + k], inv[pivot * 4 + k]) = (inv[pivot * 4 + k], inv[col * 4 + k]);
                    }
                }
                double d = m[col * 4 + col];
                if (Math.Abs(d) < 1e-300)
                {
                    return;
                }
                for (int k = 0; k < 4; k++)
                {
                    m[col * 4 + k] /= d;
                    inv[col * 4 + k] /= d;
                }
                for (int r = 0; r < 4; r++)
                {
                    if (r == col)
                    {
                        continue;
                    }
                    double f = m[r * 4 + col];
                    if (f == 0)
                    {
                        continue;
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        m[r * 4 + k] -= f * m[col * 4 + k];
                        inv[r * 4 + k] -= f * inv[col * 4 + k];
                    }
                }
            }
        }
    }
}
