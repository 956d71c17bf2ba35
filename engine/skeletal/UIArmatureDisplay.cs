using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// Draws an armature on a canvas: each slot's sprite as a quad in the graphic's local space (one
/// canvas unit a pixel), tinted by the slot's and the graphic's colour, in slot order. While
/// enabled its armature is on the player's world clock. It catches no pointer rays unless told to.
/// </summary>
public sealed class UIArmatureDisplay : Graphic
{
    private Armature? _armature;
    private bool _onClock;

    public UIArmatureDisplay() => RaycastTarget = false;

    /// <summary>The armature shown.</summary>
    public Armature? Armature
    {
        get => _armature;
        set
        {
            if (_armature == value)
            {
                return;
            }
            LeaveClock();
            _armature = value;
            if (IsActiveAndEnabled)
            {
                JoinClock();
            }
        }
    }

    protected internal override void OnEnable() => JoinClock();

    protected internal override void OnDisable() => LeaveClock();

    protected internal override void OnDestroy() => LeaveClock();

    private void JoinClock()
    {
        if (_armature != null && !_onClock && Player.Current != null)
        {
            WorldClock.Current.Add(_armature);
            _onClock = true;
        }
    }

    private void LeaveClock()
    {
        if (_armature != null && _onClock && Player.Current != null)
        {
            WorldClock.Current.Remove(_armature);
        }
        _onClock = false;
    }

    protected override void OnBuild(GraphicBuilder builder)
    {
        Armature? arm = _armature;
        if (arm == null)
        {
            return;
        }
        Material material = MaterialForRendering;
        UiMesh mesh = builder.Scratch;
        mesh.Clear();
        Texture? run = null;
        Span<Vector2> q = stackalloc Vector2[4];
        Color tint = Color * TintColor;
        tint.A *= builder.Alpha;
        for (int s = 0; s < arm.SlotCount; s++)
        {
            if (!arm.SlotQuad(s, q, out Sprite sprite, out Color slotColor))
            {
                continue;
            }
            if (run != null && sprite.Texture != run)
            {
                builder.AddTriangles(mesh.Vertices, material, run);
                mesh.Clear();
            }
            run = sprite.Texture;
            Vector4 uv = sprite.UvRect;
            Color32 c = tint * slotColor;
            var v0 = new UiVertex(q[0], new Vector2(uv.X, uv.Y), c);
            var v1 = new UiVertex(q[1], new Vector2(uv.X, uv.W), c);
            var v2 = new UiVertex(q[2], new Vector2(uv.Z, uv.W), c);
            var v3 = new UiVertex(q[3], new Vector2(uv.Z, uv.Y), c);
            mesh.AddTriangle(v0, v1, v2);
            mesh.AddTriangle(v2, v3, v0);
        }
        if (run != null)
        {
            builder.AddTriangles(mesh.Vertices, material, run);
        }
    }
}
