using Vorn.Engine;

namespace VornHost.Layout;

/// <summary>
/// Clips UI drawn with a list of materials to a rectangle: "_UIClipRect" = (x, y, width, height)
/// in world units from the mask's world position and overall scale (its rotation is ignored).
/// </summary>
public sealed class UIMask : Behaviour
{
    public Rect maskSize = new(0, 0, 100, 100);

    public Material[]? maskMaterials;

    private Vector4 m_rect;
    private readonly MaskAreaCheck _area = new(nameof(UIMask));

    /// <summary>The clip last written.</summary>
    public Vector4 rect => m_rect;

    protected override void Awake() => UpdateClip();

    protected override void LateUpdate() => UpdateClip();

    /// <summary>Recomputes the clip and writes it into every material of the list now.</summary>
    public void UpdateClip()
    {
        if (maskMaterials == null)
        {
            return;
        }
        if (_area.HasArea(maskSize, SceneObject.Name))
        {
            Vector3 s = Transform.LossyScale, p = Transform.Position;
            m_rect = new Vector4(maskSize.x * s.x + p.x, maskSize.y * s.y + p.y, maskSize.width * s.x, maskSize.height * s.y);
        }
        else
        {
            Vector4 e = MaskAreaCheck.Everything;
            m_rect = new Vector4(e.x, e.y, e.z - e.x, e.w - e.y);
        }
        foreach (Material? m in maskMaterials)
        {
            if (m != null && m.IsAlive)
            {
                m.SetVector("_UIClipRect", m_rect);
            }
        }
    }
}
