using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>
/// A 3D collision shape on a scene object, sized in the object's local units and placed by its
/// transform (scale included). It moves with the nearest <see cref="Rigidbody"/> on the object or above
/// it; without one it stands still. A trigger reports overlaps and lets everything pass.
/// </summary>
public abstract class Collider : Behaviour
{
    [SerializeField]
    private bool _isTrigger;
    [SerializeField]
    private Vector3 _center;
    [SerializeField]
    private PhysicMaterial? _sharedMaterial;

    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal PhysicsWorld3D? World;
    internal RigidBody? OwnBody;
    private Rigidbody? _body;
    internal bool Dirty;
    internal bool PoseDirty;
    // Whether moves of the transform reach this collider through its body's follower (same object).
    internal bool HearsViaBody;
    // Whether the refusal of this shape as configured has been logged (once until it changes).
    internal bool RefusalTold;
    internal Matrix4x4 BuiltToBody;
    internal int QueryMark;
    internal readonly Action MovedHandler;
    // The object's listeners, kept between steps.
    internal HandlerList<ICollisionHandler> CollisionHandlers;
    internal HandlerList<ITriggerHandler> TriggerHandlers;

    internal Rigidbody? Body
    {
        get => _body;
        set
        {
            _body = value;
            BodyElsewhere = value != null && value.SceneObject != SceneObject ? value : null;
        }
    }

    internal override void ComponentsChanged()
    {
        CollisionHandlers.Invalidate();
        TriggerHandlers.Invalidate();
    }

    /// <summary>The body when it is on another object (one above), whose listeners hear this collider's contacts too.</summary>
    internal Rigidbody? BodyElsewhere { get; private set; }

    protected Collider() => MovedHandler = () => World?.TransformMoved(this);

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                World?.TriggerChanged();
            }
        }
    }

    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    /// <summary>Surface of the collider; it sets the friction and bounce of the body it is on.</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            Changed();
        }
    }

    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Prepare();
            var b = new Bounds(Transform.Position, Vector3.Zero);
            bool any = false;
            foreach (RigidBodyShape s in Shapes)
            {
                JBoundingBox box = s.WorldBoundingBox;
                var sb = new Bounds();
                sb.SetMinMax(PhysicsWorld3D.ToVector(box.Min), PhysicsWorld3D.ToVector(box.Max));
                if (any)
                {
                    b.Encapsulate(sb);
                }
                else
                {
                    b = sb;
                    any = true;
                }
            }
            return b;
        }
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return World != null && World.RaycastCollider(this, ray, maxDistance, out hit);
    }

    /// <summary>Adds the collider's shapes in the space of its body; false with a reason when it cannot make any.</summary>
    internal abstract bool BuildShapes(in Matrix4x4 toBody, List<RigidBodyShape> shapes, out string? error);

    protected internal override void OnEnable()
    {
        if (Player.Current is Player player)
        {
            World = player.Physics3D;
            World.AddCollider(this);
        }
    }

    protected internal override void OnDisable()
    {
        World?.RemoveCollider(this);
        World = null;
    }

    protected void Changed()
    {
        RefusalTold = false;
        World?.MarkDirty(this);
    }

    /// <summary>Places a shape made about its own centre at the collider's centre, turned and scaled as the mapping says.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, in Matrix4x4 toBody, Vector3 localCenter, in JMatrix extraRotation, bool rotated)
    {
        Vector3 c = toBody.MultiplyPoint3x4(localCenter);
        JVector translation = new(c.X, c.Y, c.Z);
        JMatrix rotation = Rotation(toBody);
        if (rotated)
        {
            rotation = JMatrix.Multiply(rotation, extraRotation);
        }
        bool identity = MathF.Abs(rotation.M11 - 1f) < 1e-6f && MathF.Abs(rotation.M22 - 1f) < 1e-6f && MathF.Abs(rotation.M33 - 1f) < 1e-6f;
        if (identity && translation.LengthSquared() < 1e-12f)
        {
            return shape;
        }
        return identity ? new TransformedShape(shape, translation) : new TransformedShape(shape, in translation, in rotation);
    }

    /// <summary>The rotation part of a mapping (its columns, unscaled).</summary>
    internal static JMatrix Rotation(in Matrix4x4 m)
    {
        Vector3 x = new Vector3(m.M00, m.M10, m.M20).Normalized, y = new Vector3(m.M01, m.M11, m.M21).Normalized, z = new Vector3(m.M02, m.M12, m.M22).Normalized;
        JVector cx = new(x.X, x.Y, x.Z), cy = new(y.X, y.Y, y.Z), cz = new(z.X, z.Y, z.Z);
        return JMatrix.FromColumns(cx, cy, cz);
    }

    /// <summary>The stretch of each local axis under a mapping.</summary>
    internal static Vector3 Scale(in Matrix4x4 m) => new(
        new Vector3(m.M00, m.M10, m.M20).Magnitude,
        new Vector3(m.M01, m.M11, m.M21).Magnitude,
        new Vector3(m.M02, m.M12, m.M22).Magnitude);

    internal static bool Usable(float v) => float.IsFinite(v) && v > 1e-5f;
}
