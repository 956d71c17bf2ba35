using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>How a force is applied to a 3D body.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step, scaled by mass.</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A 3D rigid body: the object's transform follows it on every fixed step, and the colliders on
/// the object and its children move with it. Velocities in world units per second, angular velocity
/// in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField]
    private float _mass = 1f;
    [SerializeField]
    private float _drag;
    [SerializeField]
    private float _angularDrag = 0.05f;
    [SerializeField]
    private bool _useGravity = true;
    [SerializeField]
    private bool _isKinematic;
    [SerializeField]
    private bool _freezeRotation;
    [SerializeField]
    private Vector3 _velocity;
    [SerializeField]
    private Vector3 _angularVelocity;

    private PhysicsWorld3D? _world;
    private Vector3? _moveTarget;
    private Quaternion? _moveRotation;

    internal RigidBody? Body;
    internal JHandle<RigidBodyData> BodyData;
    internal bool PoseDirty;
    internal readonly List<Collider> Colliders = new(1);
    // The collider when there is exactly one: the owner of the body's shapes without a look-up.
    internal Collider? SoleCollider;
    // Whether the world holds this body among those with a move for the next step.
    internal bool MoveQueued;
    internal readonly Action MovedHandler;
    // The object's listeners, kept between steps.
    internal HandlerList<ICollisionHandler> CollisionHandlers;
    internal HandlerList<ITriggerHandler> TriggerHandlers;
    // The body's pose as last placed or written into the transform: an unmoved body needs no write.
    internal JVector WrittenPosition;
    internal JQuaternion WrittenOrientation;

    public Rigidbody() => MovedHandler = () => _world?.TransformMoved(this);

    internal override void ComponentsChanged()
    {
        CollisionHandlers.Invalidate();
        TriggerHandlers.Invalidate();
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Rigidbody on {Name}: mass {value} must be a positive number; kept {_mass}");
                return;
            }
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Linear drag, per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Moved only by scripts (and <see cref="MovePosition"/>); pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                UpdateMass();
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsWorld3D.ToVector(Body.Velocity) : _velocity;
        set
        {
            if (!Finite(value, "velocity"))
            {
                return;
            }
            _velocity = value;
            if (Body != null)
            {
                Body.Velocity = PhysicsWorld3D.ToJitter(value);
            }
        }
    }

    /// <summary>Angular velocity, radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsWorld3D.ToVector(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity"))
            {
                return;
            }
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = PhysicsWorld3D.ToJitter(value);
            }
        }
    }

    public Vector3 Position
    {
        get => Body != null ? PhysicsWorld3D.ToVector(Body.Position) : Transform.Position;
        set
        {
            if (Finite(value, "position"))
            {
                Transform.Position = value;
            }
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? PhysicsWorld3D.ToQuaternion(Body.Orientation) : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True while the body rests and takes no part in the simulation.</summary>
    public bool IsSleeping => Body is RigidBody b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Moves the body to <paramref name="position"/> over the next step, pushing what lies in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Finite(position, "position"))
        {
            _moveTarget = position;
            _world?.MoveRequested(this);
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        _moveRotation = rotation.Normalized;
        _world?.MoveRequested(this);
    }

    internal bool HasPendingMove => _moveTarget != null || _moveRotation != null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || !Finite(force, "force"))
        {
            return;
        }
        JVector f = PhysicsWorld3D.ToJitter(force);
        switch (mode)
        {
            case ForceMode.Impulse:
                Body.Velocity += f * (1f / _mass);
                break;
            case ForceMode.VelocityChange:
                Body.Velocity += f;
                break;
            case ForceMode.Acceleration:
                JVector scaled = f * _mass;
                Body.AddForce(scaled, true);
                break;
            default:
                Body.AddForce(f, true);
                break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        if (Body != null && Finite(force, "force") && Finite(position, "position"))
        {
            JVector f = PhysicsWorld3D.ToJitter(force), p = PhysicsWorld3D.ToJitter(position);
            Body.AddForce(f, p, true);
        }
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body != null && Finite(torque, "torque"))
        {
            Body.Torque += PhysicsWorld3D.ToJitter(torque);
            Body.SetActivationState(true);
        }
    }

    internal override void InternalEnable()
    {
        if (_world == null && Player.Current is Player player)
        {
            _world = player.Physics3D;
            _world.AddBody(this);
        }
    }

    internal override void InternalDisable()
    {
        if (_world != null)
        {
            _velocity = Velocity;
            _angularVelocity = AngularVelocity;
            _world.RemoveBody(this);
            _world = null;
        }
    }

    internal override void InternalDestroy() => InternalDisable();

    internal void OnBodyCreated()
    {
        RigidBody body = Body!;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.Velocity = PhysicsWorld3D.ToJitter(_velocity);
        body.AngularVelocity = PhysicsWorld3D.ToJitter(_angularVelocity);
        if (_freezeRotation)
        {
            body.AllowedMotion = MotionAxes.Linear;
        }
        ApplyDamping();
    }

    internal void UpdateMass()
    {
        RigidBody? body = Body;
        if (body == null || _isKinematic || body.Shapes.Count == 0)
        {
            return;
        }
        try
        {
            body.SetMassInertia(_mass);
        }
        catch (ArgumentException)
        {
            // Shapes without volume (a mesh) give no inertia: a uniform one of the mass stands in.
            body.SetMassInertia(JSymmetricMatrix.CreateScale(_mass, _mass, _mass), _mass, false);
        }
    }

    private void ApplyDamping()
    {
        if (Body != null && _world != null)
        {
            float dt = _world.FixedDeltaTime;
            Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
        }
    }

    /// <summary>Turns pending moves into velocities that get there in one step; false when there were none.</summary>
    internal bool ApplyMoves(float dt, out JVector keptVelocity, out JVector keptAngular)
    {
        keptVelocity = default;
        keptAngular = default;
        RigidBody? body = Body;
        if (body == null || (_moveTarget == null && _moveRotation == null))
        {
            return false;
        }
        keptVelocity = body.Velocity;
        keptAngular = body.AngularVelocity;
        if (_moveTarget is Vector3 target)
        {
            body.Velocity = (PhysicsWorld3D.ToJitter(target) - body.Position) * (1f / dt);
        }
        if (_moveRotation is Quaternion rotation)
        {
            Quaternion d = rotation * Quaternion.Inverse(PhysicsWorld3D.ToQuaternion(body.Orientation));
            if (d.W < 0f)
            {
                d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
            }
            float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - d.W * d.W));
            Vector3 axis = sin < 1e-6f ? Vector3.Zero : new Vector3(d.X, d.Y, d.Z) / sin;
            body.AngularVelocity = PhysicsWorld3D.ToJitter(axis * (angle / dt));
        }
        body.SetActivationState(true);
        _moveTarget = null;
        _moveRotation = null;
        return true;
    }

    private bool Finite(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z))
        {
            return true;
        }
        Log.Error($"Rigidbody on {Name}: {what} {v} is not finite; ignored");
        return false;
    }
}
