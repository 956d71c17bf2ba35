using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Clips a list of renderers to a rectangle in the mask's local space, each in its own space:
/// every renderer's property block gets "_MaskClip" (the rectangle's corners in the renderer's
/// local space) and "_Rotation" (degrees), so a mask rotated against a renderer clips along its own edges.
/// </summary>
public sealed class SpriteMask2 : Behaviour
{
    public Rect maskSize = new(0, 0, 1, 1);

    public List<Renderer>? maskRenderer;

    public bool updateAlways = true;

    private Vector4 m_ClipRect;
    private MaterialPropertyBlock? _block;
    private readonly MaskAreaCheck _area = new(nameof(SpriteMask2));

    /// <summary>The clip last written (of the last renderer in the list).</summary>
    public Vector4 clipRect => m_ClipRect;

    protected override void Awake() => UpdateClip();

    protected override void LateUpdate()
    {
        if (updateAlways)
        {
            UpdateClip();
        }
    }

    /// <summary>Recomputes the clip for every renderer of the list and writes it into their property blocks now.</summary>
    public void UpdateClip()
    {
        if (maskRenderer == null)
        {
            return;
        }
        _block ??= new MaterialPropertyBlock();
        bool area = _area.HasArea(maskSize, SceneObject.Name);
        Vector3 a = Transform.TransformPoint(new Vector3(maskSize.X, maskSize.Y, 0f));
        Vector3 b = Transform.TransformPoint(new Vector3(maskSize.X + maskSize.Width, maskSize.Y + maskSize.Height, 0f));
        Vector3 maskEuler = Transform.EulerAngles;
        foreach (Renderer? r in maskRenderer)
        {
            if (r == null || !r.IsAlive || r.SharedMaterial == null)
            {
                continue;
            }
            float rotation = 0f;
            if (area)
            {
                Transform rt = r.Transform;
                Vector3 la = rt.InverseTransformPoint(a), lb = rt.InverseTransformPoint(b);
                m_ClipRect = new Vector4(la.X, la.Y, lb.X, lb.Y);
                rotation = Transform.InverseTransformDirection(rt.EulerAngles - maskEuler).Z;
            }
            else
            {
                m_ClipRect = MaskAreaCheck.Everything;
            }
            r.GetPropertyBlock(_block);
            _block.SetFloat("_Rotation", -rotation);
            _block.SetVector("_MaskClip", m_ClipRect);
            r.SetPropertyBlock(_block);
        }
    }
}
