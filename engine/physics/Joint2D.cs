using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Vorn.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody2D"/> on its object to <see cref="ConnectedBody"/> (or to a fixed
/// point of the world when that is null). When the joint's reaction passes <see cref="BreakForce"/>
/// or <see cref="BreakTorque"/> it breaks: the object hears <see cref="IJointBreak2DHandler.OnJointBreak2D"/>
/// once and the joint component is destroyed.
/// </summary>
public abstract class Joint2D : Behaviour
{
    [SerializeField]
    private Rigidbody2D? _connectedBody;
    [SerializeField]
    private Vector2 _anchor;
    [SerializeField]
    private Vector2 _connectedAnchor;
    [SerializeField]
    private bool _autoConfigureConnectedAnchor = true;
    [SerializeField]
    private bool _enableCollision;
    [SerializeField]
    private float _breakForce = float.PositiveInfinity;
    [SerializeField]
    private float _breakTorque = float.PositiveInfinity;

    internal AetherJoint? Native;
    internal PhysicsWorld2D? World;
    internal bool Dirty;
    internal bool Broken;
    internal bool Reported;

    /// <summary>The other body; null ties the joint to the world.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Changed();
        }
    }

    /// <summary>Where the joint holds this object, in its local units.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Changed();
        }
    }

    /// <summary>Where it holds the connected body, in that object's local units (world units without one).</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _autoConfigureConnectedAnchor = false;
            Changed();
        }
    }

    /// <summary>Put the connected anchor where the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (Native != null)
            {
                Native.CollideConnected = value;
            }
        }
    }

    /// <summary>Reaction force (newtons) above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Reaction torque above which the joint breaks; infinity never breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>The body on this object.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The force the joint applied over the last step.</summary>
    public Vector2 ReactionForce => Native != null && World != null ? World.ReactionForce(Native) : default;

    /// <summary>The torque the joint applied over the last step.</summary>
    public float ReactionTorque => Native != null && World != null ? World.ReactionTorque(Native) : 0f;

    /// <summary>The anchor in world space.</summary>
    public Vector2 WorldAnchor => Transform.TransformPoint(new Vector3(_anchor.X, _anchor.Y, 0f));

    /// <summary>The connected anchor in world space.</summary>
    public Vector2 WorldConnectedAnchor =>
        _connectedBody is { IsAlive: true } cb ? cb.Transform.TransformPoint(new Vector3(_connectedAnchor.X, _connectedAnchor.Y, 0f)) : _connectedAnchor;

    /// <summary>Makes the engine's joint between two bodies at world anchors.</summary>
    internal abstract AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB);

    /// <summary>Settings changed: remake the joint before the next step.</summary>
    protected void Changed() => World?.MarkDirty(this);

    internal void ConfigureAnchors()
    {
        if (_autoConfigureConnectedAnchor)
        {
            Vector3 world = Transform.TransformPoint(new Vector3(_anchor.X, _anchor.Y, 0f));
            _connectedAnchor = _connectedBody is { IsAlive: true } cb ? (Vector2)cb.Transform.InverseTransformPoint(world) : (Vector2)world;
        }
    }

    protected internal override void OnEnable()
    {
        if (Player.Current is Player player)
        {
            World = player.Physics2D;
            World.AddJoint(this);
        }
    }

    protected internal override void OnDisable()
    {
        World?.RemoveJoint(this);
        World = null;
    }
}

/// <summary>Keeps the two anchors at <see cref="Distance"/>, or at most that far apart.</summary>
public sealed class DistanceJoint2D : Joint2D
{
    [SerializeField]
    private float _distance = 1f;
    [SerializeField]
    private bool _autoConfigureDistance = true;
    [SerializeField]
    private bool _maxDistanceOnly;

    public float Distance
    {
        get => _distance;
        set
        {
            _distance = value;
            _autoConfigureDistance = false;
            Changed();
        }
    }

    /// <summary>Take the distance the anchors have when the joint is made.</summary>
    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        set
        {
            _autoConfigureDistance = value;
            Changed();
        }
    }

    /// <summary>A rope: the anchors may come closer, never further apart.</summary>
    public bool MaxDistanceOnly
    {
        get => _maxDistanceOnly;
        set
        {
            _maxDistanceOnly = value;
            Changed();
        }
    }

    internal override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB)
    {
        if (_autoConfigureDistance)
        {
            _distance = (anchorA - anchorB).Length();
        }
        if (_maxDistanceOnly)
        {
            return new RopeJoint(a, b, anchorA, anchorB, true) { MaxLength = _distance };
        }
        return new DistanceJoint(a, b, anchorA, anchorB, true) { Length = _distance };
    }
}

/// <summary>A spring between the anchors with a rest <see cref="Distance"/>.</summary>
public sealed class SpringJoint2D : Joint2D
{
    [SerializeField]
    private float _distance = 1f;
    [SerializeField]
    private bool _autoConfigureDistance = true;
    [SerializeField]
    private float _frequency = 1f;
    [SerializeField]
    private float _dampingRatio;

    public float Distance
    {
        get => _distance;
        set
        {
            _distance = value;
            _autoConfigureDistance = false;
            Changed();
        }
    }

    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        set
        {
            _autoConfigureDistance = value;
            Changed();
        }
    }

    /// <summary>Oscillations per second; higher is stiffer.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = value;
            Changed();
        }
    }

    /// <summary>0 swings for ever, 1 comes to rest without swinging.</summary>
    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = value;
            Changed();
        }
    }

    internal override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB)
    {
        if (_autoConfigureDistance)
        {
            _distance = (anchorA - anchorB).Length();
        }
        // A frequency of zero would make the engine's distance joint rigid.
        return new DistanceJoint(a, b, anchorA, anchorB, true) { Length = _distance, Frequency = MathF.Max(_frequency, 1e-3f), DampingRatio = _dampingRatio };
    }
}

/// <summary>Lets the bodies turn about the anchor, optionally within limits and driven by a motor.</summary>
public sealed class HingeJoint2D : Joint2D
{
    [SerializeField]
    private bool _useLimits;
    [SerializeField]
    private float _lowerAngle;
    [SerializeField]
    private float _upperAngle = 359f;
    [SerializeField]
    private bool _useMotor;
    [SerializeField]
    private float _motorSpeed;
    [SerializeField]
    private float _maxMotorTorque = 10000f;

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Changed();
        }
    }

    /// <summary>Lowest angle of the connected body relative to this one, degrees.</summary>
    public float LowerAngle
    {
        get => _lowerAngle;
        set
        {
            _lowerAngle = value;
            Changed();
        }
    }

    public float UpperAngle
    {
        get => _upperAngle;
        set
        {
            _upperAngle = value;
            Changed();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Changed();
        }
    }

    /// <summary>Degrees per second the motor aims for.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set
        {
            _motorSpeed = value;
            if (Native is RevoluteJoint r)
            {
                r.MotorSpeed = value * Mathf.Deg2Rad;
            }
        }
    }

    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set
        {
            _maxMotorTorque = value;
            Changed();
        }
    }

    /// <summary>The current angle between the bodies, degrees.</summary>
    public float JointAngle => Native is RevoluteJoint r ? r.JointAngle * Mathf.Rad2Deg : 0f;

    internal override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB)
    {
        var joint = new RevoluteJoint(a, b, anchorA, anchorB, true)
        {
            MotorEnabled = _useMotor,
            MotorSpeed = _motorSpeed * Mathf.Deg2Rad,
            MaxMotorTorque = _maxMotorTorque,
        };
        if (_useLimits)
        {
            joint.LimitEnabled = true;
            joint.SetLimits(_lowerAngle * Mathf.Deg2Rad, _upperAngle * Mathf.Deg2Rad);
        }
        return joint;
    }
}

/// <summary>Holds the bodies at their present distance and angle; a frequency above 0 makes the hold springy.</summary>
public sealed class FixedJoint2D : Joint2D
{
    [SerializeField]
    private float _frequency;
    [SerializeField]
    private float _dampingRatio;

    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = value;
            Changed();
        }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = value;
            Changed();
        }
    }

    internal override AetherJoint Create(AetherBody a, AetherBody b, AVector2 anchorA, AVector2 anchorB) =>
        new WeldJoint(a, b, anchorA, anchorB, true) { FrequencyHz = _frequency, DampingRatio = _dampingRatio };
}
