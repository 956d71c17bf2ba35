using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Skeletal;

/// <summary>
/// Shows an armature in the world: one child object with a sprite renderer per slot, placed after
/// every pose (armature pixels over <see cref="PixelsPerUnit"/> world units), drawn in slot order
/// from <see cref="SortingOrder"/> up. While enabled its armature is on the player's world clock.
/// </summary>
public sealed class ArmatureDisplay : Behaviour
{
    private Armature? _armature;
    private SpriteRenderer[] _slots = [];
    private readonly Action _posed;
    private bool _onClock;

    public ArmatureDisplay() => _posed = Follow;

    /// <summary>Armature pixels in one world unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Sorting order of the first slot; each further slot draws one above.</summary>
    public int SortingOrder { get; set; }

    public Armature? Armature
    {
        get => _armature;
        set
        {
            if (_armature == value)
            {
                return;
            }
            Detach();
            _armature = value;
            MakeSlots();
            if (IsActiveAndEnabled)
            {
                Attach();
            }
        }
    }

    protected internal override void OnEnable() => Attach();

    protected internal override void OnDisable() => Detach();

    protected internal override void OnDestroy() => Detach();

    private void Attach()
    {
        if (_armature == null || _onClock || Player.Current == null)
        {
            return;
        }
        _armature.Posed += _posed;
        WorldClock.Current.Add(_armature);
        _onClock = true;
        Follow();
    }

    private void Detach()
    {
        if (_armature == null || !_onClock)
        {
            return;
        }
        _armature.Posed -= _posed;
        if (Player.Current != null)
        {
            WorldClock.Current.Remove(_armature);
        }
        _onClock = false;
    }

    private void MakeSlots()
    {
        foreach (SpriteRenderer r in _slots)
        {
            if (r.IsAlive)
            {
                Destroy(r.SceneObject);
            }
        }
        _slots = [];
        if (_armature == null)
        {
            return;
        }
        IReadOnlyList<SlotData> slots = _armature.Data.Slots;
        _slots = new SpriteRenderer[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            var child = new SceneObject(slots[i].Name) { Layer = SceneObject.Layer };
            child.Transform.SetParent(Transform, false);
            _slots[i] = child.AddComponent<SpriteRenderer>();
            _slots[i].SortingLayerName = SortingLayerName;
            _slots[i].SortingOrder = SortingOrder + i;
        }
    }

    private void Follow()
    {
        Armature? arm = _armature;
        if (arm == null)
        {
            return;
        }
        float unit = PixelsPerUnit > 0f ? 1f / PixelsPerUnit : 0.01f;
        for (int i = 0; i < _slots.Length && i < arm.SlotCount; i++)
        {
            SpriteRenderer r = _slots[i];
            if (!r.IsAlive)
            {
                continue;
            }
            if (!arm.SlotPlacement(i, out Vector2 p, out float rotation, out Vector2 scale, out Sprite sprite, out Color color))
            {
                r.Enabled = false;
                continue;
            }
            r.Enabled = true;
            r.Sprite = sprite;
            r.Color = color;
            Transform t = r.Transform;
            t.LocalPosition = new Vector3(p.X * unit, p.Y * unit, 0f);
            t.LocalEulerAngles = new Vector3(0f, 0f, rotation);
            // The sprite's own pixels per unit already sizes it; scale to this display's.
            float k = sprite.PixelsPerUnit * unit;
            t.LocalScale = new Vector3(scale.X * k, scale.Y * k, 1f);
        }
    }
}
