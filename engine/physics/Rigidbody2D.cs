using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Vorn.Engine.Physics;

/// <summary>How a 2D body moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or by scripts; pushes dynamic bodies without being pushed.</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

/// <summary>How a force is applied.</summary>
public enum ForceMode2D
{
    /// <summary>A force over the next step (newtons).</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// A 2D rigid body: the object's transform follows it on every fixed step, and the colliders on the
/// object and its children move with it. Positions in world units (100 pixels each), angles in degrees.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField]
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField]
    private float _mass = 1f;
    [SerializeField]
    private bool _useAutoMass;
    [SerializeField]
    private float _gravityScale = 1f;
    [SerializeField]
    private float _drag;
    [SerializeField]
    private float _angularDrag = 0.05f;
    [SerializeField]
    private bool _freezeRotation;
    [SerializeField]
    private bool _isBullet;
    [SerializeField]
    private Vector2 _velocity;
    [SerializeField]
    private float _angularVelocity;
    [SerializeField]
    private PhysicsMaterial2D? _sharedMaterial;

    private PhysicsWorld2D? _world;
    private bool _hasMoveTarget;
    private Vector2 _moveTarget;
    private float? _moveRotation;

    internal AetherBody? Body;
    internal readonly Action MovedHandler;
    internal bool PoseDirty;
    internal bool Registered => _world != null;

    public Rigidbody2D() => MovedHandler = () => _world?.TransformMoved(this);

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                UpdateMass();
                _world?.ApplyGravityMode(this);
            }
        }
    }

    /// <summary>Shortcut for <see cref="BodyType"/> Kinematic.</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Mass in kilograms; ignored when <see cref="UseAutoMass"/> takes it from the colliders' areas.</summary>
    public float Mass
    {
        get => Body != null && _bodyType == RigidbodyType2D.Dynamic ? Body.Mass : _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Error($"Rigidbody2D on {Name}: mass {value} must be a positive number; kept {_mass}");
                return;
            }
            _mass = value;
            UpdateMass();
        }
    }

    /// <summary>Mass from the colliders' areas at density 1.</summary>
    public bool UseAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            UpdateMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: it floats).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body != null)
            {
                _world?.ApplyGravityMode(this);
            }
        }
    }

    /// <summary>Linear damping.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = value;
            if (Body != null)
            {
                Body.LinearDamping = value;
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Body != null)
            {
                Body.AngularDamping = value;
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
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>Continuous collision against other moving bodies (for fast small objects).</summary>
    public bool IsBullet
    {
        get => _isBullet;
        set
        {
            _isBullet = value;
            if (Body != null)
            {
                Body.IsBullet = value;
            }
        }
    }

    /// <summary>Linear velocity, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Body != null ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set
        {
            if (!Finite(value, "velocity"))
            {
                return;
            }
            _velocity = value;
            if (Body != null)
            {
                Body.LinearVelocity = new AVector2(value.X, value.Y);
            }
        }
    }

    /// <summary>Angular velocity, degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathf.Rad2Deg : _angularVelocity;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error($"Rigidbody2D on {Name}: angular velocity {value} is not finite; ignored");
                return;
            }
            _angularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = value * Mathf.Deg2Rad;
            }
        }
    }

    /// <summary>Material of the colliders on this body that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _world?.MarkCollidersDirty(this);
        }
    }

    /// <summary>The body's position in the world (its transform's x and y).</summary>
    public Vector2 Position
    {
        get => Body != null ? new Vector2(Body.Position.X, Body.Position.Y) : (Vector2)Transform.Position;
        set
        {
            if (Finite(value, "position"))
            {
                Vector3 p = Transform.Position;
                Transform.Position = new Vector3(value.X, value.Y, p.Z);
            }
        }
    }

    /// <summary>The body's angle, degrees.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * Mathf.Rad2Deg : PhysicsWorld2D.AngleOf(Transform) * Mathf.Rad2Deg;
        set
        {
            if (float.IsFinite(value))
            {
                Transform.Rotation = Quaternion.AngleAxis(value, Vector3.Forward);
            }
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector2 WorldCenterOfMass => Body != null ? new Vector2(Body.WorldCenter.X, Body.WorldCenter.Y) : Position;

    /// <summary>True while the body takes part in the simulation (not asleep).</summary>
    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body != null)
        {
            Body.Awake = true;
        }
    }

    public void Sleep()
    {
        if (Body != null)
        {
            Body.Awake = false;
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next step, pushing what lies in the way.</summary>
    public void MovePosition(Vector2 position)
    {
        if (Finite(position, "position"))
        {
            _moveTarget = position;
            _hasMoveTarget = true;
        }
    }

    /// <summary>Turns the body to <paramref name="angle"/> degrees over the next step.</summary>
    public void MoveRotation(float angle)
    {
        if (float.IsFinite(angle))
        {
            _moveRotation = angle;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || !Finite(force, "force"))
        {
            return;
        }
        var f = new AVector2(force.X, force.Y);
        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyLinearImpulse(ref f);
        }
        else
        {
            Body.ApplyForce(ref f);
        }
    }

    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || !Finite(force, "force") || !Finite(position, "position"))
        {
            return;
        }
        var f = new AVector2(force.X, force.Y);
        var p = new AVector2(position.X, position.Y);
        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyLinearImpulse(ref f, ref p);
        }
        else
        {
            Body.ApplyForce(ref f, ref p);
        }
    }

    /// <summary>Torque (counter-clockwise positive), or an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body == null || !float.IsFinite(torque))
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            Body.ApplyAngularImpulse(torque);
        }
        else
        {
            Body.ApplyTorque(torque);
        }
    }

    /// <summary>Velocity of the body at a world point, including its spin.</summary>
    public Vector2 GetPointVelocity(Vector2 point)
    {
        if (Body == null)
        {
            return default;
        }
        AVector2 v = Body.GetLinearVelocityFromWorldPoint(new AVector2(point.X, point.Y));
        return new Vector2(v.X, v.Y);
    }

    internal override void InternalEnable()
    {
        if (_world == null && Player.Current is Player player)
        {
            _world = player.Physics2D;
            _world.AddBody(this);
        }
    }

    internal override void InternalDisable()
    {
        if (_world != null)
        {
            // Keep the speed a later enable starts from.
            _velocity = Velocity;
            _angularVelocity = AngularVelocity;
            _world.RemoveBody(this);
            _world = null;
        }
    }

    internal override void InternalDestroy() => InternalDisable();

    internal void OnBodyCreated()
    {
        AetherBody body = Body!;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _isBullet;
        body.LinearVelocity = new AVector2(_velocity.X, _velocity.Y);
        body.AngularVelocity = _angularVelocity * Mathf.Deg2Rad;
    }

    /// <summary>Sets the mass from the settings after the colliders changed.</summary>
    internal void UpdateMass()
    {
        AetherBody? body = Body;
        if (body == null || _bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }
        body.ResetMassData();
        if (_useAutoMass)
        {
            return;
        }
        float computed = body.Mass;
        float inertia = body.Inertia;
        body.Mass = _mass;
        if (computed > 0f && inertia > 0f && !_freezeRotation)
        {
            body.Inertia = inertia * (_mass / computed);
        }
    }

    /// <summary>Turns a pending <see cref="MovePosition"/> into the velocity that gets there in one step.</summary>
    internal bool ApplyMoveTarget(float dt, out AVector2 keptVelocity, out float keptAngular)
    {
        keptVelocity = default;
        keptAngular = 0f;
        AetherBody? body = Body;
        if (body == null || (!_hasMoveTarget && _moveRotation == null))
        {
            return false;
        }
        keptVelocity = body.LinearVelocity;
        keptAngular = body.AngularVelocity;
        if (_hasMoveTarget)
        {
            body.LinearVelocity = new AVector2((_moveTarget.X - body.Position.X) / dt, (_moveTarget.Y - body.Position.Y) / dt);
        }
        if (_moveRotation is float angle)
        {
            body.AngularVelocity = Mathf.DeltaAngle(body.Rotation * Mathf.Rad2Deg, angle) * Mathf.Deg2Rad / dt;
        }
        body.Awake = true;
        _hasMoveTarget = false;
        _moveRotation = null;
        return true;
    }

    internal static AetherBodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType2D.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    private bool Finite(Vector2 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y))
        {
            return true;
        }
        Log.Error($"Rigidbody2D on {Name}: {what} {v} is not finite; ignored");
        return false;
    }
}
