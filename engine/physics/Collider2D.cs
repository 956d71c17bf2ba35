using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Vorn.Engine.Physics;

/// <summary>
/// A 2D collision shape on a scene object, sized in the object's local units and placed by its
/// transform (scale included). It moves with the nearest <see cref="Rigidbody2D"/> on the object or
/// above it; without one it stands still where its transform puts it. A trigger reports overlaps and
/// lets everything pass. Its depth for queries is the world z of its object.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField]
    private bool _isTrigger;
    [SerializeField]
    private Vector2 _offset;
    [SerializeField]
    private PhysicsMaterial2D? _sharedMaterial;

    internal readonly List<Fixture> Fixtures = new(1);
    internal PhysicsWorld2D? World;
    internal AetherBody? OwnBody;
    internal Rigidbody2D? Body;
    internal bool Dirty;
    internal bool PoseDirty;
    // Whether the refusal of this shape as configured has been logged (once until it changes).
    internal bool RefusalTold;
    internal Matrix4x4 BuiltToBody;
    internal int QueryMark;
    internal readonly Action MovedHandler;

    protected Collider2D() => MovedHandler = () => World?.TransformMoved(this);

    /// <summary>Overlaps only: reports trigger events and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            foreach (Fixture f in Fixtures)
            {
                f.IsSensor = value;
            }
        }
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Changed();
        }
    }

    /// <summary>Surface of this collider; null takes the body's material, then the default (friction 0.4, no bounce).</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            ApplyMaterial();
        }
    }

    /// <summary>The body this collider moves with; null when it stands alone.</summary>
    public Rigidbody2D? AttachedRigidbody => Body;

    public float Friction => (_sharedMaterial ?? Body?.SharedMaterial)?.Friction ?? 0.4f;

    public float Bounciness => (_sharedMaterial ?? Body?.SharedMaterial)?.Bounciness ?? 0f;

    /// <summary>The world-space box around the shape (empty before it is built).</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Prepare();
            bool any = false;
            var b = new Bounds(Transform.Position, Vector3.Zero);
            float z = Transform.Position.Z;
            foreach (Fixture f in Fixtures)
            {
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.GetAABB(out AABB box, i);
                    var fb = new Bounds(default, default);
                    fb.SetMinMax(new Vector3(box.LowerBound.X, box.LowerBound.Y, z), new Vector3(box.UpperBound.X, box.UpperBound.Y, z));
                    if (any)
                    {
                        b.Encapsulate(fb);
                    }
                    else
                    {
                        b = fb;
                        any = true;
                    }
                }
            }
            return b;
        }
    }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Prepare();
        var p = new AVector2(point.X, point.Y);
        foreach (Fixture f in Fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True while this collider touches (or, for triggers, overlaps) <paramref name="other"/>.</summary>
    public bool IsTouching(Collider2D other) => World != null && World.IsTouching(this, other);

    /// <summary>Adds the collider's shapes in the space of its body; false with a reason when it cannot make any.</summary>
    internal abstract bool BuildShapes(in Matrix4x4 toBody, List<Shape> shapes, out string? error);

    /// <summary>Fills unset sizes from the object's sprite when the collider first wakes.</summary>
    internal virtual void ResolveDefaults()
    {
    }

    /// <summary>The local box of the object's sprite, if it shows one.</summary>
    internal Bounds? SpriteBounds() => GetComponent<SpriteRenderer>()?.Sprite?.Bounds;

    protected internal override void Awake() => ResolveDefaults();

    protected internal override void OnEnable()
    {
        if (Player.Current is Player player)
        {
            World = player.Physics2D;
            World.AddCollider(this);
        }
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    /// <summary>The shape changed: rebuild it before the next step or query.</summary>
    protected void Changed()
    {
        RefusalTold = false;
        World?.MarkDirty(this);
    }

    internal void ApplyMaterial()
    {
        float friction = Friction, bounciness = Bounciness;
        foreach (Fixture f in Fixtures)
        {
            f.Friction = friction;
            f.Restitution = bounciness;
        }
    }

    internal static AVector2 Map(in Matrix4x4 m, Vector2 p)
    {
        Vector3 v = m.MultiplyPoint3x4(new Vector3(p.X, p.Y, 0f));
        return new AVector2(v.X, v.Y);
    }

    /// <summary>The largest stretch of the mapping in the plane: how a radius scales.</summary>
    internal static float RadiusScale(in Matrix4x4 m) =>
        MathF.Max(MathF.Sqrt(m.M00 * m.M00 + m.M10 * m.M10), MathF.Sqrt(m.M01 * m.M01 + m.M11 * m.M11));

    internal static bool Usable(float v) => float.IsFinite(v) && v > 1e-5f;
}
