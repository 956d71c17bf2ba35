using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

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
            m_rect = new Vector4(maskSize.X * s.X + p.X, maskSize.Y * s.Y + p.Y, maskSize.Width * s.X, maskSize.Height * s.Y);
        }
        else
        {
            Vector4 e = MaskAreaCheck.Everything;
            m_rect = new Vector4(e.X, e.Y, e.Z - e.X, e.W - e.Y);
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
