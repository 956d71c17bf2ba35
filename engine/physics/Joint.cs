using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using JitterHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Vorn.Engine.Physics;

/// <summary>
/// Ties the <see cref="Rigidbody"/> on its object to <see cref="ConnectedBody"/> (or to the world when
/// that is null) at <see cref="Anchor"/>. When the force it applies passes <see cref="BreakForce"/> (or
/// its torque <see cref="BreakTorque"/>), it breaks: the object hears
/// <see cref="IJointBreakHandler.OnJointBreak"/> once, with that force, and the joint component is destroyed.
/// </summary>
public abstract class Joint : Behaviour
{
    [SerializeField]
    private Rigidbody? _connectedBody;
    [SerializeField]
    private Vector3 _anchor;
    [SerializeField]
    private Vector3 _axis = Vector3.Right;
    [SerializeField]
    private float _breakForce = float.PositiveInfinity;
    [SerializeField]
    private float _breakTorque = float.PositiveInfinity;

    internal PhysicsWorld3D? World;
    internal bool Dirty;
    internal bool Broken;
    internal bool Reported;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Dirty = true;
        }
    }

    /// <summary>Where the joint holds, in this object's local units.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Dirty = true;
        }
    }

    /// <summary>The axis a hinge turns about, in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            Dirty = true;
        }
    }

    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>The force the joint applied over the last step.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>The torque the joint applied over the last step.</summary>
    public float CurrentTorque { get; internal set; }

    internal Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    internal Vector3 WorldAxis => Transform.TransformDirection(_axis).Normalized;

    /// <summary>Makes the engine's constraints between two bodies.</summary>
    internal abstract void Create(World world, RigidBody a, RigidBody b, JVector anchor, JVector axis);

    /// <summary>Removes them again.</summary>
    internal abstract void Remove(World world);

    internal abstract bool IsCreated { get; }

    /// <summary>Impulses of the last step, as force and torque.</summary>
    internal abstract (float Force, float Torque) Measure(float dt);

    protected internal override void OnEnable()
    {
        if (Player.Current is Player player)
        {
            World = player.Physics3D;
            World.AddJoint(this);
        }
    }

    protected internal override void OnDisable()
    {
        World?.RemoveJoint(this);
        World = null;
    }

    internal static float Length(JVector v) => MathF.Sqrt(v.LengthSquared());
}

/// <summary>Holds the two bodies fixed to each other as they are when the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    private WeldJoint? _weld;

    internal override bool IsCreated => _weld != null;

    internal override void Create(World world, RigidBody a, RigidBody b, JVector anchor, JVector axis) => _weld = new WeldJoint(world, a, b, anchor);

    internal override void Remove(World world)
    {
        _weld?.Remove();
        _weld = null;
    }

    internal override (float Force, float Torque) Measure(float dt) =>
        _weld == null ? (0f, 0f) : (Length(_weld.BallSocket.Impulse) / dt, Length(_weld.FixedAngle.Impulse) / dt);
}

/// <summary>Lets the bodies turn about <see cref="Joint.Axis"/> through the anchor.</summary>
public sealed class HingeJoint : Joint
{
    private JitterHinge? _hinge;

    internal override bool IsCreated => _hinge != null;

    internal override void Create(World world, RigidBody a, RigidBody b, JVector anchor, JVector axis) =>
        _hinge = new JitterHinge(world, a, b, anchor, axis, false);

    internal override void Remove(World world)
    {
        _hinge?.Remove();
        _hinge = null;
    }

    internal override (float Force, float Torque) Measure(float dt) =>
        _hinge == null ? (0f, 0f) : (Length(_hinge.BallSocket.Impulse) / dt, Length(_hinge.HingeAngle.Impulse) / dt);
}

/// <summary>
/// Keeps two points at the distance they have when made, with a softness (0 rigid): the anchor and
/// the connected body, or without one the body and the anchor fixed in the world.
/// </summary>
public sealed class SpringJoint : Joint
{
    [SerializeField]
    private float _softness = 0.001f;

    private DistanceLimit? _limit;

    /// <summary>How much the distance gives under load; 0 is rigid.</summary>
    public float Softness
    {
        get => _softness;
        set
        {
            _softness = MathF.Max(0f, value);
            if (_limit != null)
            {
                _limit.Softness = _softness;
            }
        }
    }

    internal override bool IsCreated => _limit != null;

    internal override void Create(World world, RigidBody a, RigidBody b, JVector anchor, JVector axis)
    {
        _limit = world.CreateConstraint<DistanceLimit>(a, b);
        // Without a connected body the spring hangs the body from the anchor; with one it joins the anchor to that body.
        if (b == world.NullBody)
        {
            _limit.Initialize(a.Position, anchor);
        }
        else
        {
            _limit.Initialize(anchor, b.Position);
        }
        _limit.Softness = _softness;
    }

    internal override void Remove(World world)
    {
        if (_limit != null && _limit.IsValid)
        {
            world.Remove(_limit);
        }
        _limit = null;
    }

    internal override (float Force, float Torque) Measure(float dt) => _limit == null ? (0f, 0f) : (MathF.Abs(_limit.Impulse) / dt, 0f);
}
