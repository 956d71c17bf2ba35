using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Clips a list of renderers to a rectangle in the mask's local space, each in its own space:
/// every renderer's property block gets "_MaskClip" (the rectangle's corners in the renderer's
/// local space) and "_Rotation" (degrees), so a mask rotated against a renderer clips along its own edges.
/// </summary>
public sealed class SpriteMask2 : RectMask
{
    public List<Renderer>? maskRenderer;

    private MaterialPropertyBlock? _block;

    /// <summary>Recomputes the clip for every renderer of the list and writes it into their property blocks now; <see cref="RectMask.clipRect"/> is that of the last renderer.</summary>
    public override void UpdateClip()
    {
        if (maskRenderer == null)
        {
            return;
        }
        _block ??= new MaterialPropertyBlock();
        bool area = HasArea();
        (Vector3 a, Vector3 b) = WorldCorners();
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
