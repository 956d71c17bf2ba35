using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace VornHost.Layout;

/// <summary>
/// Clips the sprites drawn with a list of shared materials to a rectangle in the mask's local
/// space, written to the materials as "_MaskClip" (min x, min y, max x, max y in world space) with
/// the mask type as "_MaskType".
/// </summary>
public sealed class SpriteMask : RectMask
{
    /// <summary>How the shaders use the clip (the demo's shaders: none, hide inside, show only inside).</summary>
    public enum MaskType
    {
        None = 0,
        MaskCanRotate = 1,
        MaskedCanRotate = 2,
    }

    public MaskType maskType = MaskType.MaskedCanRotate;

    /// <summary>The materials that receive the clip.</summary>
    public Material[]? maskMaterials;

    /// <summary>Recomputes the clip and writes it into every material of the list now.</summary>
    public override void UpdateClip()
    {
        if (maskMaterials == null)
        {
            return;
        }
        float type = (float)maskType;
        if (HasArea())
        {
            (Vector3 a, Vector3 b) = WorldCorners();
            m_ClipRect = new Vector4(a.X, a.Y, b.X, b.Y);
        }
        else
        {
            // A rectangle without area clips nothing.
            type = (float)MaskType.None;
            m_ClipRect = MaskAreaCheck.Everything;
        }
        foreach (Material? m in maskMaterials)
        {
            if (m != null && m.IsAlive)
            {
                m.SetFloat("_MaskType", type);
                m.SetVector("_MaskClip", m_ClipRect);
            }
        }
    }
}

/// <summary>
/// What the sprite masks share: the rectangle in the mask's local space, recomputing every frame
/// or on demand, and the clip last written.
/// </summary>
public abstract class RectMask : Behaviour
{
    private readonly MaskAreaCheck _area;

    private protected RectMask() => _area = new MaskAreaCheck(GetType().Name);

    /// <summary>The clip area in the mask's local space.</summary>
    public Rect maskSize = new(0, 0, 1, 1);

    /// <summary>Recompute every frame.</summary>
    public bool updateAlways = true;

    private protected Vector4 m_ClipRect;

    /// <summary>The clip last written.</summary>
    public Vector4 clipRect => m_ClipRect;

    protected override void Awake() => UpdateClip();

    protected override void LateUpdate()
    {
        if (updateAlways)
        {
            UpdateClip();
        }
    }

    /// <summary>Recomputes the clip and writes it out now.</summary>
    public abstract void UpdateClip();

    /// <summary>True when <see cref="maskSize"/> has area; warns once while it has not.</summary>
    private protected bool HasArea() => _area.HasArea(maskSize, SceneObject.Name);

    /// <summary>The min and max corners of <see cref="maskSize"/> in world space.</summary>
    private protected (Vector3 Min, Vector3 Max) WorldCorners() =>
        (Transform.TransformPoint(new Vector3(maskSize.X, maskSize.Y, 0f)),
         Transform.TransformPoint(new Vector3(maskSize.X + maskSize.Width, maskSize.Y + maskSize.Height, 0f)));
}

/// <summary>The check the masks share: a rectangle without area is reported once and clips nothing.</summary>
internal sealed class MaskAreaCheck(string owner)
{
    /// <summary>A clip (min x, min y, max x, max y) that keeps everything.</summary>
    public static readonly Vector4 Everything = new(-1e9f, -1e9f, 1e9f, 1e9f);

    private bool _warned;

    /// <summary>True when the rectangle has a positive width and height; warns once while it has not.</summary>
    public bool HasArea(Rect r, string objectName)
    {
        if (r.Width > 0f && r.Height > 0f)
        {
            _warned = false;
            return true;
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"{owner}: the mask of {objectName} has no area ({r.Width} x {r.Height}); nothing is clipped");
        }
        return false;
    }
}
