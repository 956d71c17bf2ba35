// The 2D physics of one player, over Aether.Physics2D. On every fixed step it rebuilds changed
// colliders and joints, moves bodies whose transforms scripts moved, steps the engine, writes the
// bodies back into their transforms, breaks overloaded joints and delivers contact events
// (enter, stay, exit for collisions and triggers) to the behaviours of the objects involved.
// Queries (point, circle, box, ray) take a layer mask and a depth range on the objects' world z.
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Transform = Vorn.Engine.Scenes.Transform;
using Vector2 = Vorn.Engine.Maths.Vector2;
using Vector3 = Vorn.Engine.Maths.Vector3;

namespace Vorn.Engine.Physics;

/// <summary>The 2D physics world of a player (<see cref="Player.Physics2D"/>).</summary>
public sealed class PhysicsWorld2D
{
    /// <summary>Every layer but "Ignore Raycast" (2): what queries search by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private readonly Player _player;
    private readonly World _world;
    /// <summary>
    /// A static body without shapes at the origin. BuildJoint uses it as the second body of a joint
    /// that names no connected body, so such a joint holds its object to a fixed point of the
    /// world.
    /// </summary>
    private readonly Body _ground;
    private readonly List<Rigidbody2D> _bodies = [];
    /// <summary>
    /// Dynamic bodies whose GravityScale is not 1. The engine's own gravity is switched off for
    /// them, and ApplyScaledGravity pushes them by hand before each step. ApplyGravityMode and
    /// RemoveBody keep the list right.
    /// </summary>
    private readonly List<Rigidbody2D> _scaledGravity = [];
    private readonly List<Collider2D> _colliders = [];
    /// <summary>
    /// Colliders waiting for Prepare to rebuild their fixtures. A collider's Dirty flag mirrors its
    /// place here, which keeps it from being queued twice.
    /// </summary>
    private readonly List<Collider2D> _dirty = [];
    /// <summary>
    /// Colliders and bodies whose transforms moved outside WriteBack. Their PoseDirty flags keep
    /// duplicates out, however often a script moves an object between two steps.
    /// </summary>
    private readonly List<Collider2D> _moved = [];
    private readonly List<Rigidbody2D> _movedBodies = [];
    private readonly List<Joint2D> _joints = [];
    private readonly List<Joint2D> _broken = [];
    /// <summary>
    /// Filled and emptied by the engine's begin and end callbacks during the step, then read by
    /// DispatchContacts after it, so no handler runs while the engine is stepping.
    /// </summary>
    private readonly ContactPairs<Collider2D, ContactPair2D> _pairs = new();
    /// <summary>
    /// Kept in a field so that dispatching the pairs does not create a delegate on every step.
    /// </summary>
    private readonly Func<ContactPair2D, bool> _dispatchPair;
    /// <summary>
    /// Scratch list for Build and Refused. Each leaves it empty, so that shapes of one collider
    /// cannot end up on the next.
    /// </summary>
    private readonly List<Shape> _shapes = [];
    private readonly QueryReportFixtureDelegate _collect;
    private readonly RayCastReportFixtureDelegate _collectRay;
    /// <summary>
    /// Shared by the queries that return one collider or an array, and by Raycast for its origin
    /// test. The next such query overwrites it, which is why the array versions return a copy.
    /// </summary>
    private readonly List<Collider2D> _found = [];
    // Query shapes kept from one query to the next, so that repeated queries (a drag's trigger every frame) allocate nothing.
    private readonly CircleShape _queryCircle = new(1f, 0f);
    /// <summary>
    /// The last box queried and its half extents. OverlapBox makes a new polygon when the size
    /// differs; position and angle go into the transform instead, so dragging or turning the same
    /// box reuses it.
    /// </summary>
    private PolygonShape? _queryBox;
    private (float X, float Y) _queryBoxHalf;
    private readonly List<RaycastHit2D> _rayHits = [];
    /// <summary>
    /// List.Sort is not stable, so colliders at equal z come out in no promised order.
    /// </summary>
    private readonly Comparison<Collider2D> _byDepth = static (a, b) => Depth(a).CompareTo(Depth(b));
    private readonly Comparison<RaycastHit2D> _byDistance = static (a, b) =>
    {
        // Nearest first. Hits at the same distance, such as several colliders containing the ray's
        // origin at distance 0, fall back to lowest z.
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : Depth(a.Collider!).CompareTo(Depth(b.Collider!));
    };
    /// <summary>
    /// Number of the current search. A collider whose QueryMark equals it has already been dealt
    /// with, so duplicates are dropped without a set and without resetting marks afterwards.
    /// </summary>
    private int _queryMark;
    /// <summary>
    /// True while WriteBack sets transforms. TransformMoved ignores moves made then; otherwise the
    /// engine's own results would be queued as script moves and teleport the bodies on the next
    /// step.
    /// </summary>
    private bool _writingBack;
    /// <summary>
    /// Length of the last step that ran, which ReactionForce and ReactionTorque divide by. It
    /// starts above zero so that they can be asked before the first step.
    /// </summary>
    private float _lastDt = 0.02f;
    /// <summary>
    /// Inputs of the running query, held in fields because the cached Collect and CollectRay
    /// delegates capture nothing and the engine passes them just a fixture and hit data.
    /// </summary>
    private Vector2 _rayStart, _rayDelta;
    private float _minDepth, _maxDepth;
    private int _mask;

    internal PhysicsWorld2D(Player player)
    {
        // The callbacks must be in place before any collider exists: a contact that began without
        // OnBeginContact would be missing from the pairs and would raise no events.
        _dispatchPair = DispatchPair;
        _player = player;
        _world = new World(new AVector2(0f, -9.81f));
        _ground = _world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        ContactManager contacts = _world.ContactManager;
        contacts.BeginContact = OnBeginContact;
        contacts.EndContact = OnEndContact;
        contacts.ContactFilter = ShouldCollide;
        _collect = Collect;
        _collectRay = CollectRay;
        LayerCollisions.Changed += RefilterAll;
        player.AddSystem(FramePhase.FixedStep, Step);
    }

    /// <summary>Gravity, world units per second squared.</summary>
    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set
        {
            // A value that is not finite would spread into every falling body's position, so the
            // old gravity stays in force.
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                _world.Gravity = new AVector2(value.X, value.Y);
            }
            else
            {
                Log.Error($"Physics2D: gravity {value} is not finite; ignored");
            }
        }
    }

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();

    /// <summary>Whether a query finds triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    /// <summary>Collider pairs touching or overlapping now.</summary>
    public int ContactCount => _pairs.Count;

    /// <summary>The engine's world, for measurements beside it.</summary>
    internal World Native => _world;

    /// <summary>Runs one fixed step now (the player calls it on its fixed step).</summary>
    public void Step()
    {
        float dt = _player.TimeState.FixedDeltaTime;
        // Nothing runs on a zero step: BreakJoints and the reaction queries divide by the step
        // length.
        if (dt <= 0f)
        {
            return;
        }
        _lastDt = dt;
        // Goes first because the rest relies on it: scaled gravity multiplies by the mass that
        // rebuilt fixtures determine, and the step must see the poses scripts have set.
        Prepare();
        ApplyScaledGravity();
        int moving = ApplyMoveTargets(dt);
        try
        {
            _world.Step(dt);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The rest of the step still runs after a failure: kept velocities are put back, poses
            // are written and events go out for the contacts recorded so far. Running out of
            // memory is let through.
            Log.Error("Physics2D: the step failed: " + ex.Message);
        }
        if (moving > 0)
        {
            // Done before any handler is called, so that handlers do not meet velocities that
            // existed just to carry a body to its move target.
            RestoreMoveVelocities();
        }
        // Transforms are written before events go out, so a handler sees objects where this step
        // put them. Overloaded joints are detached next, but their handlers wait until the contact
        // events are done.
        WriteBack();
        BreakJoints(dt);
        DispatchContacts();
        DeliverBreaks();
    }

    /// <summary>Brings the engine up to date with the scene: rebuilt shapes, moved transforms, new joints.</summary>
    internal void Prepare()
    {
        // Count is read again on each turn, so a collider queued during the loop is handled in the
        // same pass. Dirty is cleared before Build for the same reason: marking it again during
        // the build queues it again.
        for (int i = 0; i < _dirty.Count; i++)
        {
            Collider2D c = _dirty[i];
            c.Dirty = false;
            // Skips a collider that has left this world since it was queued.
            if (c.World == this)
            {
                Build(c);
            }
        }
        _dirty.Clear();
        // Bodies move before the moved colliders are looked at. A collider that merely travelled
        // along with its body is then found unchanged by Follow and costs no rebuild.
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            Rigidbody2D rb = _movedBodies[i];
            rb.PoseDirty = false;
            // RemoveBody leaves its entry in this list, so a body may be gone by the time its turn
            // comes.
            if (rb.Body != null)
            {
                Teleport(rb);
            }
        }
        _movedBodies.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            Collider2D c = _moved[i];
            c.PoseDirty = false;
            // A collider marked dirty again is left to Build, which reads the new pose anyway.
            if (c.World == this && !c.Dirty)
            {
                Follow(c);
            }
        }
        _moved.Clear();
        // Joints come last because their anchors are taken from bodies that must already exist and
        // stand in the right place. The flag is cleared even if BuildJoint gives up; AddBody marks
        // the joint again when one of its bodies appears.
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint2D j = _joints[i];
            if (j.Dirty)
            {
                j.Dirty = false;
                BuildJoint(j);
            }
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        float angle = AngleOf(t);
        if (!Finite(p, rb.Name, "Rigidbody2D"))
        {
            // The body is still created, at the origin, so that code relying on an active
            // rigidbody having an engine body holds.
            p = Vector3.Zero;
        }
        rb.Body = _world.CreateBody(new AVector2(p.X, p.Y), angle, Rigidbody2D.ToAether(rb.BodyType));
        rb.Body.Tag = rb;
        rb.OnBodyCreated();
        // Needs rb.Body, and sets the gravity mode afresh because this is a new engine body.
        ApplyGravityMode(rb);
        _bodies.Add(rb);
        t.Moved += rb.MovedHandler;
        // Colliders below this object may so far have had static bodies of their own; rebuilding
        // moves them onto this one. Joints waiting for this body get another try in the same way.
        MarkCollidersDirty(rb);
        MarkJointsDirty(rb);
        rb.UpdateMass();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        // Unsubscribed first, so the removed body is no longer queued when its transform moves.
        rb.Transform.Moved -= rb.MovedHandler;
        _bodies.Remove(rb);
        _scaledGravity.Remove(rb);
        // The colliders on the body go with it; they rebuild on the next body up or on their own.
        foreach (Collider2D c in _colliders)
        {
            if (c.Body == rb)
            {
                // The fixtures are just forgotten, not removed one by one, because they leave the
                // world with the body below. Body is cleared before the rebuild so that
                // RemoveFixtures does not reach for the removed body.
                c.Fixtures.Clear();
                c.Body = null;
                MarkDirty(c);
            }
        }
        foreach (Joint2D j in _joints)
        {
            if (j.Native != null && (j.Native.BodyA == rb.Body || j.Native.BodyB == rb.Body))
            {
                // Joints are detached while both bodies still exist, and marked so that Prepare
                // rebuilds them or reports why it cannot.
                DetachJoint(j);
                j.Dirty = true;
            }
        }
        if (rb.Body != null)
        {
            _world.Remove(rb.Body);
            rb.Body = null;
        }
    }

    internal void ApplyGravityMode(Rigidbody2D rb)
    {
        if (rb.Body == null)
        {
            return;
        }
        // Scale 1 is left to the engine's gravity. Static and kinematic bodies do not answer to
        // forces, so their scale has no effect. Call this again whenever the scale or the body
        // type changes, or the list and the engine's flag go stale.
        bool scaled = rb.GravityScale != 1f && rb.BodyType == RigidbodyType2D.Dynamic;
        rb.Body.IgnoreGravity = scaled;
        if (scaled && !_scaledGravity.Contains(rb))
        {
            _scaledGravity.Add(rb);
        }
        else if (!scaled)
        {
            _scaledGravity.Remove(rb);
        }
    }

    private void ApplyScaledGravity()
    {
        // Gravity is an acceleration, so the force is multiplied by mass: with gravity -9.81,
        // scale 2 and mass 3 the force is -58.86, which accelerates the body at -19.62. Forces
        // last one step, hence the call on each.
        AVector2 g = _world.Gravity;
        for (int i = 0; i < _scaledGravity.Count; i++)
        {
            Rigidbody2D rb = _scaledGravity[i];
            // Not null here, because RemoveBody takes the body out of this list before it clears
            // Body.
            Body body = rb.Body!;
            var f = new AVector2(g.X * rb.GravityScale * body.Mass, g.Y * rb.GravityScale * body.Mass);
            // Scale 0 needs no force: the engine's gravity is already off for this body, so it
            // floats.
            if (rb.GravityScale != 0f)
            {
                body.ApplyForce(ref f);
            }
        }
    }

    /// <summary>
    /// Velocities that bodies with a move target had before ApplyMoveTarget, kept for the length of
    /// one step.
    /// </summary>
    private readonly List<(Rigidbody2D Body, AVector2 Velocity, float Angular)> _moveKept = [];

    private int ApplyMoveTargets(float dt)
    {
        _moveKept.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody2D rb = _bodies[i];
            // True when the body had a target to reach in this step; v and w are then what
            // RestoreMoveVelocities puts back.
            if (rb.ApplyMoveTarget(dt, out AVector2 v, out float w))
            {
                _moveKept.Add((rb, v, w));
            }
        }
        return _moveKept.Count;
    }

    private void RestoreMoveVelocities()
    {
        foreach (var (rb, v, w) in _moveKept)
        {
            // Just kinematic bodies get their old velocity back. A dynamic body keeps what the
            // step left it with, including the effect of what it hit.
            if (rb.Body != null && rb.BodyType == RigidbodyType2D.Kinematic)
            {
                rb.Body.LinearVelocity = v;
                rb.Body.AngularVelocity = w;
            }
        }
        _moveKept.Clear();
    }

    /// <summary>A script moved a body's transform: the body jumps there.</summary>
    private void Teleport(Rigidbody2D rb)
    {
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        if (!Finite(p, rb.Name, "Rigidbody2D"))
        {
            // The body stays where it was, out of step with its transform, rather than passing a
            // broken position to the engine.
            return;
        }
        var position = new AVector2(p.X, p.Y);
        rb.Body!.SetTransform(ref position, AngleOf(t));
        // A sleeping body would be skipped by the step and by WriteBack, and would hang in the air
        // at its new place. Its velocity is left as it was.
        rb.Body.Awake = true;
    }

    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                Rigidbody2D rb = _bodies[i];
                Body body = rb.Body!;
                // Static and sleeping bodies have not moved, so their transforms are left alone
                // and raise no move events.
                if (body.BodyType == BodyType.Static || !body.Awake)
                {
                    continue;
                }
                AVector2 p = body.Position;
                float angle = body.Rotation;
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(angle))
                {
                    // The transform has not been touched by the bad result, so it still holds the
                    // pose from before this step.
                    Recover(rb);
                    continue;
                }
                Transform t = rb.Transform;
                // The engine knows nothing of z, so the object's own depth is kept; the queries
                // sort and filter by it.
                var position = new Vector3(p.X, p.Y, t.Position.Z);
                if (body.FixedRotation)
                {
                    // With fixed rotation just the position is written, so a tilt about x or y set
                    // by a script survives. In the other branch the rotation becomes a pure turn
                    // about z, converted from radians: pi/2 gives 90 degrees.
                    t.Position = position;
                }
                else
                {
                    t.SetPositionAndRotation(position, Quaternion.AngleAxis(angle * Mathf.Rad2Deg, Vector3.Forward));
                }
            }
        }
        finally
        {
            // Reset even when setting a transform throws; a flag left on would make the world deaf
            // to every later move by scripts.
            _writingBack = false;
        }
    }

    /// <summary>A body whose motion blew up goes back to its transform, at rest.</summary>
    private void Recover(Rigidbody2D rb)
    {
        Log.Error($"Rigidbody2D on {rb.Name}: its position became infinite or not a number; it was put back at rest");
        Body body = rb.Body!;
        Vector3 p = rb.Transform.Position;
        var position = new AVector2(p.X, p.Y);
        // Velocities are cleared as well as the pose, or the next step would throw the body away
        // again.
        body.LinearVelocity = AVector2.Zero;
        body.AngularVelocity = 0f;
        body.SetTransform(ref position, AngleOf(rb.Transform));
    }

    // ---- colliders ----

    internal void AddCollider(Collider2D c)
    {
        _colliders.Add(c);
        c.Transform.Moved += c.MovedHandler;
        // MarkDirty checks c.World, so the collider must already point to this world. The fixtures
        // appear at the next Prepare, not here.
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        c.Transform.Moved -= c.MovedHandler;
        _colliders.Remove(c);
        RemoveFixtures(c);
        // Dirty and the queue must change together: a flag left on would stop MarkDirty from
        // queueing the collider if it is added again.
        if (c.Dirty)
        {
            _dirty.Remove(c);
            c.Dirty = false;
        }
    }

    internal void MarkDirty(Collider2D c)
    {
        if (!c.Dirty && c.World == this)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    internal void MarkCollidersDirty(Rigidbody2D rb)
    {
        foreach (Collider2D c in _colliders)
        {
            // Takes the colliders now on the body and those below it in the hierarchy, which may
            // have to change to it. One that belongs to a nearer body may be rebuilt too, and
            // Build then picks that nearer body again.
            if (c.Body == rb || c.Transform.IsChildOf(rb.Transform))
            {
                MarkDirty(c);
            }
        }
    }

    internal void TransformMoved(Collider2D c)
    {
        if (!_writingBack && !c.PoseDirty)
        {
            c.PoseDirty = true;
            _moved.Add(c);
        }
    }

    internal void TransformMoved(Rigidbody2D rb)
    {
        if (!_writingBack && !rb.PoseDirty)
        {
            rb.PoseDirty = true;
            _movedBodies.Add(rb);
        }
    }

    /// <summary>Makes the collider's fixtures on its body (the nearest rigidbody above, or a static body of its own).</summary>
    private void Build(Collider2D c)
    {
        RemoveFixtures(c);
        Rigidbody2D? rb = c.SceneObject.GetComponentInParent<Rigidbody2D>();
        // A rigidbody without an engine body counts as absent, and the collider gets a static body
        // for now. AddBody marks it for a rebuild once the rigidbody is active.
        if (rb != null && rb.Body == null)
        {
            rb = null;
        }
        Transform frame = rb?.Transform ?? c.Transform;
        Vector3 origin = frame.Position;
        if (!Finite(origin, c.Name, c.GetType().Name))
        {
            return;
        }
        // Maps the collider's local space into the frame of its body, scale included, because
        // bodies have position and angle but no scale. For a body at x = 10 and a collider at x =
        // 12 with scale 2, local x = 1 lies at world 14 and so at 4 on the body.
        Matrix4x4 toBody = FrameInverse(frame) * c.Transform.LocalToWorldMatrix;
        _shapes.Clear();
        if (!c.BuildShapes(toBody, _shapes, out string? error))
        {
            // A failed build may have left some shapes behind. The old fixtures are already gone,
            // so the collider now touches nothing.
            _shapes.Clear();
            Refused(c, toBody, error);
            return;
        }
        Body body;
        if (rb != null)
        {
            body = rb.Body!;
            c.Body = rb;
        }
        else
        {
            // With no rigidbody the collider stands on a static body of its own, placed at its
            // transform. RemoveFixtures destroys that body as a whole.
            body = _world.CreateBody(new AVector2(origin.X, origin.Y), AngleOf(frame), BodyType.Static);
            body.Tag = c;
            c.OwnBody = body;
        }
        // Remembered so that Follow can tell a collider that changed on its body from one that
        // just moved with it.
        c.BuiltToBody = toBody;
        foreach (Shape shape in _shapes)
        {
            Fixture f = body.CreateFixture(shape);
            // The tag leads the contact and query callbacks from a fixture back to its collider;
            // they pass over fixtures without one.
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
        }
        _shapes.Clear();
        // CreateFixture copies nothing back; the list of the body is the source of truth.
        foreach (Fixture f in body.FixtureList)
        {
            // The body may carry fixtures of other colliders, so just this collider's own are
            // taken.
            if (f.Tag == c)
            {
                c.Fixtures.Add(f);
            }
        }
        c.ApplyMaterial();
        // Comes after the fixtures are in place, because the body's mass depends on them.
        rb?.UpdateMass();
    }

    // A shape the content made unusable is logged once, until it changes. One that is only scaled
    // to nothing (a tween shrinking a sprite to zero and back) collides with nothing, quietly, until
    // it has a size again: it builds at its own unscaled size.
    private void Refused(Collider2D c, in Matrix4x4 toBody, string? error)
    {
        if (c.RefusalTold)
        {
            return;
        }
        // Trying the shape again at scale 1 tells the two cases apart: if it builds now, the scale
        // was to blame and nothing is logged. The shapes made here are for the test alone and are
        // thrown away.
        bool scaledAway = toBody.IsFinite && c.BuildShapes(Matrix4x4.Identity, _shapes, out _);
        _shapes.Clear();
        if (!scaledAway)
        {
            c.RefusalTold = true;
            Log.Error($"{c.GetType().Name} on {c.Name}: {error}; it collides with nothing");
        }
    }

    private void RemoveFixtures(Collider2D c)
    {
        // Either the whole private static body goes, or just this collider's fixtures leave the
        // shared body, whose mass is then worked out again. Both references end up null and the
        // list empty, so a second call does nothing.
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Body?.Body is Body body)
        {
            foreach (Fixture f in c.Fixtures)
            {
                body.Remove(f);
            }
            c.Body.UpdateMass();
        }
        c.Fixtures.Clear();
        c.Body = null;
    }

    /// <summary>A collider's transform moved: its own body follows, or its shape is rebuilt when it moved on its body.</summary>
    private void Follow(Collider2D c)
    {
        if (c.OwnBody != null)
        {
            Transform t = c.Transform;
            // Position and plane angle cancel out here, which leaves mainly the scale. At scale 2
            // the matrix is the same at (5, 3) turned by 30 degrees as at (8, 3) turned by 90, so
            // the body is simply moved; a changed scale needs new shapes.
            Matrix4x4 toBody = FrameInverse(t) * t.LocalToWorldMatrix;
            if (!Same(toBody, c.BuiltToBody))
            {
                Build(c);
                return;
            }
            Vector3 p = t.Position;
            if (Finite(p, c.Name, c.GetType().Name))
            {
                var position = new AVector2(p.X, p.Y);
                c.OwnBody.SetTransform(ref position, AngleOf(t));
            }
        }
        else if (c.Body != null)
        {
            // When the body and its child both move by 5 this matrix stays the same and nothing is
            // done. It differs when the collider was shifted, turned or scaled relative to the
            // body.
            Matrix4x4 toBody = FrameInverse(c.Body.Transform) * c.Transform.LocalToWorldMatrix;
            if (!Same(toBody, c.BuiltToBody))
            {
                Build(c);
            }
        }
        else
        {
            // An earlier build left it without a body, because its shape was refused or its
            // position was not finite. The move may have cured that, so it is tried again.
            Build(c);
        }
    }

    /// <summary>
    /// The engine's contact filter. It applies to triggers as well, so ignored layers raise no
    /// trigger events either. A fixture without a collider as its tag collides with everything.
    /// </summary>
    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb)
        {
            return true;
        }
        return LayerCollisions.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    private void RefilterAll()
    {
        // Existing contacts between layers that no longer collide end at the next step.
        for (Contact? c = _world.ContactList.Next; c != null && c != _world.ContactList; c = c.Next)
        {
            if (!ShouldCollide(c.FixtureA, c.FixtureB))
            {
                c.Enabled = false;
            }
        }
        // Rebuilding the fixtures makes the engine look for their contacts afresh and ask
        // ShouldCollide again, which also brings back pairs that are no longer ignored. One change
        // of the matrix therefore costs a rebuild of all colliders.
        foreach (Collider2D col in _colliders)
        {
            MarkDirty(col);
        }
    }

    // ---- contacts ----

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return true;
        }
        // One pair can hold several contacts, because a collider may consist of several fixtures;
        // it counts as touching while any remains. A sensor on either side makes it a trigger
        // pair. Returning true lets the engine keep the contact.
        _pairs.Meet(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor).Contacts.Add(contact);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b)
        {
            return;
        }
        if (_pairs.TryGet(a, b, out ContactPair2D? pair))
        {
            // The pair stays even when this was its last contact, so that DispatchPair can still
            // send the exit.
            pair.Contacts.Remove(contact);
        }
    }

    internal bool IsTouching(Collider2D a, Collider2D b)
    {
        // Applies pending rebuilds and moves first. Contacts are found by a step, though, so a
        // touch caused by a move since the last step shows after the next one.
        Prepare();
        return _pairs.TryGet(a, b, out ContactPair2D? pair) && pair.Contacts.Count > 0;
    }

    private void DispatchContacts() => _pairs.Dispatch(_dispatchPair);

    /// <summary>Tells both sides how the pair stands this step; false once it has ended.</summary>
    private bool DispatchPair(ContactPair2D pair)
    {
        // The pair is judged by its contacts at this moment, not by each change during the step:
        // contacts that ended and began again in between still give a plain stay.
        if (pair.New)
        {
            // Cleared before delivery, so the enter is sent once whatever the handlers do.
            pair.New = false;
            Deliver(pair, ContactPhase.Enter);
            // Checked after the enter went out. The count is zero when the two touched and parted
            // within one step, or when a handler just removed one of them; the exit then follows
            // at once, so each enter has its exit.
            if (pair.Contacts.Count > 0)
            {
                return true;
            }
            Deliver(pair, ContactPhase.Exit);
            return false;
        }
        if (pair.Contacts.Count > 0)
        {
            Deliver(pair, ContactPhase.Stay);
            return true;
        }
        Deliver(pair, ContactPhase.Exit);
        return false;
    }

    private void Deliver(ContactPair2D pair, ContactPhase phase)
    {
        if (pair.IsTrigger)
        {
            // Each side is told about the other, A first. For collisions each side has its own
            // record, because the normals and the relative velocity are reversed.
            DeliverTrigger(pair.A, pair.B, phase);
            DeliverTrigger(pair.B, pair.A, phase);
            return;
        }
        DeliverCollision(pair, pair.ForA, pair.A, pair.B, phase);
        DeliverCollision(pair, pair.ForB, pair.B, pair.A, phase);
    }

    /// <summary>
    /// Indexed by the numeric value of ContactPhase, so the order of the entries must match that
    /// enum. Static lambdas keep delivery free of allocations; s_collision works the same way.
    /// </summary>
    private static readonly Action<ITrigger2DHandler, Collider2D>[] s_trigger =
    [
        static (h, other) => h.OnTriggerEnter2D(other),
        static (h, other) => h.OnTriggerStay2D(other),
        static (h, other) => h.OnTriggerExit2D(other),
    ];

    private static readonly Action<ICollision2DHandler, Collision2D>[] s_collision =
    [
        static (h, c) => h.OnCollisionEnter2D(c),
        static (h, c) => h.OnCollisionStay2D(c),
        static (h, c) => h.OnCollisionExit2D(c),
    ];

    /// <summary>The collider's object hears it, and its body's object when that is another.</summary>
    private static void DeliverTrigger(Collider2D self, Collider2D other, ContactPhase phase)
    {
        // A destroyed collider hears nothing more, but the other side still gets its event.
        if (!self.IsAlive)
        {
            return;
        }
        HandlerCalls.Notify(self.SceneObject, other, s_trigger[(int)phase]);
        // Compared by object so that a collider on the same object as its body is not told twice.
        if (self.Body is { IsAlive: true } rb && rb.SceneObject != self.SceneObject)
        {
            HandlerCalls.Notify(rb.SceneObject, other, s_trigger[(int)phase]);
        }
    }

    private static void DeliverCollision(ContactPair2D pair, Collision2D record, Collider2D self, Collider2D other, ContactPhase phase)
    {
        if (!self.IsAlive)
        {
            return;
        }
        SceneObject obj = self.SceneObject;
        SceneObject? bodyObject = self.Body is { IsAlive: true } rb && rb.SceneObject != obj ? rb.SceneObject : null;
        // Filling the record walks all contacts and computes their world points, so it is skipped
        // when neither object has a handler.
        if (!HandlerCalls.Any<ICollision2DHandler>(obj) && (bodyObject == null || !HandlerCalls.Any<ICollision2DHandler>(bodyObject)))
        {
            return;
        }
        // On exit the contacts are gone, so the record carries no points, just the two colliders
        // and the relative velocity.
        Fill(pair, record, self, other, phase != ContactPhase.Exit);
        HandlerCalls.Notify(obj, record, s_collision[(int)phase]);
        if (bodyObject != null)
        {
            HandlerCalls.Notify(bodyObject, record, s_collision[(int)phase]);
        }
    }

    /// <summary>Fills the record <paramref name="self"/> receives: points, normals towards it, relative velocity.</summary>
    private static void Fill(ContactPair2D pair, Collision2D record, Collider2D self, Collider2D other, bool withPoints)
    {
        record.Reset(other, self);
        if (withPoints)
        {
            foreach (Contact contact in pair.Contacts)
            {
                // A contact can be in the list without its shapes touching now; it has no valid
                // points to report.
                if (!contact.IsTouching)
                {
                    continue;
                }
                contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
                // The engine's normal points from fixture A to fixture B; the record's points into self.
                float sign = contact.FixtureA.Tag == self ? -1f : 1f;
                // For a floor as fixture A and a ball as B with normal (0, 1), the ball's record
                // gets (0, 1) and the floor's (0, -1).
                var n = new Vector2(normal.X * sign, normal.Y * sign);
                // The array has two slots, but just the first PointCount of them are filled.
                int count = contact.Manifold.PointCount;
                for (int i = 0; i < count; i++)
                {
                    record.AddPoint(new Vector2(points[i].X, points[i].Y), n);
                }
            }
        }
        // A side without a rigidbody counts as standing still. The result is the other's velocity
        // as seen from self: falling at (0, -5) onto static ground gives (0, 5). Both are read
        // after the step, so the impact has already changed them.
        Vector2 mine = self.Body is { Body: not null } a ? a.Velocity : default;
        Vector2 theirs = other.IsAlive && other.Body is { Body: not null } b ? b.Velocity : default;
        record.RelativeVelocity = theirs - mine;
    }

    // ---- joints ----

    internal void AddJoint(Joint2D j)
    {
        _joints.Add(j);
        // The joint is built at the next Prepare, by when bodies added in the same frame exist.
        j.Dirty = true;
    }

    internal void RemoveJoint(Joint2D j)
    {
        _joints.Remove(j);
        DetachJoint(j);
    }

    internal void MarkDirty(Joint2D j) => j.Dirty = true;

    private void MarkJointsDirty(Rigidbody2D rb)
    {
        foreach (Joint2D j in _joints)
        {
            // Finds the joints that use the body at either end: those on its own object and those
            // that name it as connected body.
            if (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb)
            {
                j.Dirty = true;
            }
        }
    }

    private void DetachJoint(Joint2D j)
    {
        if (j.Native != null)
        {
            // The engine drops a body's joints along with the body, so this one may have left the
            // world already; it is then just forgotten.
            if (j.Native.World == _world)
            {
                _world.Remove(j.Native);
            }
            j.Native = null;
        }
    }

    private void BuildJoint(Joint2D j)
    {
        DetachJoint(j);
        // A broken joint stays broken, even if a change to its settings or bodies marks it dirty
        // again.
        if (j.Broken)
        {
            return;
        }
        Rigidbody2D? own = j.AttachedRigidbody;
        if (own?.Body == null)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: the object has no active Rigidbody2D; the joint holds nothing");
            return;
        }
        Rigidbody2D? other = j.ConnectedBody;
        // The pattern tests the reference itself, so a destroyed body is told apart from no
        // connected body at all, which means the ground.
        if (other is not null && !other.IsAlive)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: its connected body was destroyed; the joint holds nothing");
            return;
        }
        if (other is not null && other.Body == null)
        {
            // Waits until the connected body is active.
            return;
        }
        if (other == own)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: a joint cannot connect a body to itself");
            return;
        }
        // Must run before the world anchors are read, as it may set them.
        j.ConfigureAnchors();
        Vector2 a = j.WorldAnchor, b = j.WorldConnectedAnchor;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y))
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: an anchor is not a number; the joint holds nothing");
            return;
        }
        AetherJoint native = j.Create(own.Body, other?.Body ?? _ground, new AVector2(a.X, a.Y), new AVector2(b.X, b.Y));
        native.CollideConnected = j.EnableCollision;
        // Set before the joint enters the world, so it can be traced back to its component from
        // the start.
        native.Tag = j;
        _world.Add(native);
        j.Native = native;
    }

    internal Vector2 ReactionForce(AetherJoint joint)
    {
        // The solver works with impulses, and multiplying by the inverse step turns them into a
        // force: an impulse of 2 over 0.02 seconds is a force of 100.
        AVector2 f = joint.GetReactionForce(1f / _lastDt);
        return new Vector2(f.X, f.Y);
    }

    internal float ReactionTorque(AetherJoint joint) => joint.GetReactionTorque(1f / _lastDt);

    private void BreakJoints(float dt)
    {
        float invDt = 1f / dt;
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint2D j = _joints[i];
            AetherJoint? native = j.Native;
            // A joint that cannot break on either limit is passed over without asking the engine
            // for its load.
            if (native == null || (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque)))
            {
                continue;
            }
            float force = native.GetReactionForce(invDt).Length();
            float torque = MathF.Abs(native.GetReactionTorque(invDt));
            // The limit itself still holds: with a break force of 100, a load of 100 keeps the
            // joint and 100.5 breaks it. Either limit is enough. Broken stops a rebuild, and the
            // handlers wait for DeliverBreaks because they could change the list this loop walks.
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                DetachJoint(j);
                j.Broken = true;
                _broken.Add(j);
            }
        }
    }

    private void DeliverBreaks()
    {
        if (_broken.Count == 0)
        {
            return;
        }
        foreach (Joint2D j in _broken)
        {
            // A contact handler may have destroyed the joint between the break and this point.
            if (!j.IsAlive || j.Reported)
            {
                continue;
            }
            j.Reported = true;
            HandlerCalls.Notify<IJointBreak2DHandler, Joint2D>(j.SceneObject, j, static (h, joint) => h.OnJointBreak2D(joint));
            // Destroyed after the handlers ran, so they can still read the joint they are given.
            EngineObject.Destroy(j);
        }
        _broken.Clear();
    }

    // ---- queries ----

    /// <summary>The collider at a point nearest the viewer (lowest z), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapPoint(point, _found, layerMask, minDepth, maxDepth);
        return _found.Count > 0 ? _found[0] : null;
    }

    /// <summary>Every collider at a point, lowest z first.</summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapPoint(point, _found, layerMask, minDepth, maxDepth);
        // A copy, because the next query overwrites the shared list.
        return [.. _found];
    }

    /// <summary>Fills <paramref name="results"/> with every collider at a point, lowest z first; returns the count.</summary>
    public int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var p = new AVector2(point.X, point.Y);
        // A tiny box around the point picks candidates by their bounding boxes; each collider's
        // own OverlapPoint then gives the exact answer.
        var box = new AABB(new AVector2(p.X - 1e-4f, p.Y - 1e-4f), new AVector2(p.X + 1e-4f, p.Y + 1e-4f));
        Candidates(box, layerMask, minDepth, maxDepth, results);
        int write = 0;
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].OverlapPoint(point))
            {
                // Keeps the matches by moving them forward in place: if B fails in [A, B, C], C
                // moves to index 1 and the last entry is cut off. This allocates nothing.
                results[write++] = results[i];
            }
        }
        results.RemoveRange(write, results.Count - write);
        results.Sort(_byDepth);
        return results.Count;
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapCircle(center, radius, _found, layerMask, minDepth, maxDepth);
        return _found.Count > 0 ? _found[0] : null;
    }

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapCircle(center, radius, _found, layerMask, minDepth, maxDepth);
        return [.. _found];
    }

    /// <summary>Every collider overlapping a circle, lowest z first; returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        // Cleared before the checks, so bad input gives an empty list and not the previous
        // results.
        results.Clear();
        if (!float.IsFinite(radius) || radius < 0f || !float.IsFinite(center.X) || !float.IsFinite(center.Y))
        {
            return 0;
        }
        // Radius 0 is allowed and acts as a very small circle. The shared shape is changed here,
        // so its radius means nothing between queries.
        _queryCircle.Radius = MathF.Max(radius, 1e-5f);
        var xf = new AetherTransform(new AVector2(center.X, center.Y), 0f);
        return OverlapShape(_queryCircle, xf, layerMask, minDepth, maxDepth, results);
    }

    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapBox(center, size, angle, _found, layerMask, minDepth, maxDepth);
        return _found.Count > 0 ? _found[0] : null;
    }

    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        OverlapBox(center, size, angle, _found, layerMask, minDepth, maxDepth);
        return [.. _found];
    }

    /// <summary>Every collider overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees, lowest z first.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        results.Clear();
        // A negative size counts as its absolute value: (-2, 1) gives half extents 1 and 0.5. Zero
        // is raised to a tiny width below, because a polygon needs an area.
        float hx = MathF.Abs(size.X) * 0.5f, hy = MathF.Abs(size.Y) * 0.5f;
        if (!float.IsFinite(hx) || !float.IsFinite(hy) || !float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(angle))
        {
            return 0;
        }
        (float X, float Y) half = (MathF.Max(hx, 1e-4f), MathF.Max(hy, 1e-4f));
        if (_queryBox == null || _queryBoxHalf != half)
        {
            _queryBox = new PolygonShape(PolygonTools.CreateRectangle(half.X, half.Y), 0f);
            _queryBoxHalf = half;
        }
        var xf = new AetherTransform(new AVector2(center.X, center.Y), angle * Mathf.Deg2Rad);
        return OverlapShape(_queryBox, xf, layerMask, minDepth, maxDepth, results);
    }

    private int OverlapShape(Shape shape, AetherTransform xf, int layerMask, float minDepth, float maxDepth, List<Collider2D> results)
    {
        // The bounding box of the placed shape narrows the search through the engine's tree; the
        // exact shape test then removes those whose boxes alone met.
        shape.ComputeAABB(out AABB box, ref xf, 0);
        Candidates(box, layerMask, minDepth, maxDepth, results);
        int write = 0;
        for (int i = 0; i < results.Count; i++)
        {
            if (Overlaps(results[i], shape, ref xf))
            {
                results[write++] = results[i];
            }
        }
        results.RemoveRange(write, results.Count - write);
        results.Sort(_byDepth);
        return results.Count;
    }

    private static bool Overlaps(Collider2D c, Shape shape, ref AetherTransform xf)
    {
        foreach (Fixture f in c.Fixtures)
        {
            // Fixture shapes are stored in the space of their body, so the body's pose places them
            // in the world. One touching piece is enough.
            f.Body.GetTransform(out AetherTransform bodyXf);
            if (Touches(shape, ref xf, f.Shape, ref bodyXf))
            {
                return true;
            }
        }
        return false;
    }

    // The query shape (a circle or a polygon) against a fixture's shape. The narrow-phase contact
    // functions allocate nothing, where the general overlap test copies both shapes' outlines each call.
    private static bool Touches(Shape query, ref AetherTransform xf, Shape other, ref AetherTransform otherXf)
    {
        var m = new Manifold();
        // The engine's functions fix which kind of shape comes first, so some cases swap the two
        // shapes together with their transforms. That would flip the normal, but just the number
        // of contact points is used.
        switch (query, other)
        {
            case (CircleShape q, CircleShape o):
                AetherCollision.CollideCircles(ref m, o, ref otherXf, q, ref xf);
                return m.PointCount > 0;
            case (CircleShape q, PolygonShape o):
                AetherCollision.CollidePolygonAndCircle(ref m, o, ref otherXf, q, ref xf);
                return m.PointCount > 0;
            case (CircleShape q, EdgeShape o):
                AetherCollision.CollideEdgeAndCircle(ref m, o, ref otherXf, q, ref xf);
                return m.PointCount > 0;
            case (PolygonShape q, CircleShape o):
                AetherCollision.CollidePolygonAndCircle(ref m, q, ref xf, o, ref otherXf);
                return m.PointCount > 0;
            case (PolygonShape q, PolygonShape o):
                AetherCollision.CollidePolygons(ref m, q, ref xf, o, ref otherXf);
                return m.PointCount > 0;
            case (PolygonShape q, EdgeShape o):
                AetherCollision.CollideEdgeAndPolygon(ref m, o, ref otherXf, q, ref xf);
                return m.PointCount > 0;
        }
        // Other pairings take the general test, one child at a time, since a shape may be made of
        // many pieces.
        for (int child = 0; child < other.ChildCount; child++)
        {
            if (AetherCollision.TestOverlap(query, 0, other, child, ref xf, ref otherXf))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first collider along a ray (one the ray starts inside counts, at distance 0).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        Raycast(origin, direction, distance, _rayHits, layerMask, minDepth, maxDepth);
        return _rayHits.Count > 0 ? _rayHits[0] : default;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        Raycast(origin, direction, distance, _rayHits, layerMask, minDepth, maxDepth);
        return [.. _rayHits];
    }

    /// <summary>
    /// Fills <paramref name="results"/> with every collider along a ray, nearest first. A ray of length
    /// zero (or without direction) finds the colliders containing its origin.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, List<RaycastHit2D> results, int layerMask = DefaultRaycastLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        results.Clear();
        // An infinite distance is accepted and capped below; just NaN is refused.
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || float.IsNaN(distance) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
        {
            return 0;
        }
        Vector2 dir = direction.SqrMagnitude > 0f ? direction.Normalized : Vector2.Zero;
        // An endless ray reaches far beyond any content rather than to infinity, which the engine cannot take.
        float length = dir == Vector2.Zero ? 0f : MathF.Min(MathF.Max(distance, 0f), 1e6f);
        // Finds the colliders around the origin, which are hits at distance 0, and for a ray
        // without length the whole answer. It also runs Prepare, so the ray cast below sees an
        // up-to-date world.
        OverlapPoint(origin, _found, layerMask, minDepth, maxDepth);
        // A fresh mark is needed because the search above also marked candidates that turned out
        // not to contain the origin. Those must stay open to the ray; just the ones in _found are
        // marked, so that CollectRay skips them.
        int mark = ++_queryMark;
        foreach (Collider2D c in _found)
        {
            c.QueryMark = mark;
            results.Add(new RaycastHit2D { Collider = c, Point = origin, Normal = -dir, Distance = 0f, Fraction = 0f });
        }
        if (length > 0f)
        {
            _rayStart = origin;
            _rayDelta = dir * length;
            _mask = layerMask;
            _minDepth = minDepth;
            _maxDepth = maxDepth;
            _rayHits2 = results;
            _world.RayCast(_collectRay, new AVector2(origin.X, origin.Y), new AVector2(origin.X + _rayDelta.X, origin.Y + _rayDelta.Y));
            // Lets go of the caller's list once the engine is done with it.
            _rayHits2 = null;
            // Several pieces of one collider can be hit; keep its nearest.
            results.Sort(_byDistance);
            // Another fresh mark, so that hits at the origin pass this filter too. As the list is
            // sorted, the first hit of each collider is its nearest and later ones are dropped.
            ++_queryMark;
            int write = 0;
            for (int i = 0; i < results.Count; i++)
            {
                Collider2D c = results[i].Collider!;
                if (c.QueryMark != _queryMark)
                {
                    c.QueryMark = _queryMark;
                    results[write++] = results[i];
                }
            }
            results.RemoveRange(write, results.Count - write);
        }
        return results.Count;
    }

    /// <summary>
    /// The list being filled, for CollectRay; set around the engine's ray cast.
    /// </summary>
    private List<RaycastHit2D>? _rayHits2;

    private float CollectRay(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // Does not mark the collider: the engine reports fixtures in no order of distance, so a
        // later piece may be nearer.
        if (fixture.Tag is Collider2D c && c.QueryMark != _queryMark && Accept(c, _mask, _minDepth, _maxDepth))
        {
            // The engine gives the hit as a part of the ray: fraction 0.25 on a ray of length 8 is
            // distance 2.
            float length = _rayDelta.Magnitude;
            _rayHits2!.Add(new RaycastHit2D
            {
                Collider = c,
                Point = new Vector2(point.X, point.Y),
                Normal = new Vector2(normal.X, normal.Y),
                Fraction = fraction,
                Distance = fraction * length,
            });
        }
        // Go on to the end of the ray: every hit is wanted, then sorted.
        return 1f;
    }

    /// <summary>The colliders whose boxes meet <paramref name="box"/> and that pass the mask and depth range, each once.</summary>
    private void Candidates(AABB box, int layerMask, float minDepth, float maxDepth, List<Collider2D> results)
    {
        // Lets a query see what scripts changed since the last step, without waiting for the next.
        Prepare();
        results.Clear();
        _mask = layerMask;
        _minDepth = minDepth;
        _maxDepth = maxDepth;
        _candidates = results;
        // A new number makes all earlier marks stale at once.
        _queryMark++;
        _world.QueryAABB(_collect, ref box);
        _candidates = null;
    }

    private List<Collider2D>? _candidates;

    private bool Collect(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && c.QueryMark != _queryMark && Accept(c, _mask, _minDepth, _maxDepth))
        {
            // A collider with several fixtures in the box is reported once for each, so the first
            // report marks it. Returning true makes the engine go on searching.
            c.QueryMark = _queryMark;
            _candidates!.Add(c);
        }
        return true;
    }

    private bool Accept(Collider2D c, int mask, float minDepth, float maxDepth)
    {
        // Each layer is one bit of the mask: mask 5 takes layers 0 and 2.
        if (!c.IsAlive || !c.IsActiveAndEnabled || (mask & (1 << c.SceneObject.Layer)) == 0 || (c.IsTrigger && !QueriesHitTriggers))
        {
            return false;
        }
        float z = Depth(c);
        // Both ends are included, and a depth that is not a number fails both comparisons.
        return z >= minDepth && z <= maxDepth;
    }

    /// <summary>
    /// The z part of the translation in the world matrix, so parents' positions count as well.
    /// </summary>
    private static float Depth(Collider2D c) => c.Transform.LocalToWorldMatrix.M23;

    // ---- helpers ----

    /// <summary>The angle of a transform in the plane, radians (its rotation about z).</summary>
    internal static float AngleOf(Transform t)
    {
        // Uses where the object's right side points in the plane. A quarter turn about z gives (0,
        // 1) and so pi/2; half a turn about y points it left and reads as a half turn, because a
        // body has no other angle.
        Vector3 right = t.Rotation * Vector3.Right;
        return MathF.Atan2(right.Y, right.X);
    }

    /// <summary>World to the frame of a body placed at <paramref name="t"/>: its position and plane angle, no scale.</summary>
    private static Matrix4x4 FrameInverse(Transform t)
    {
        Vector3 p = t.Position;
        // Z is set to 0 and scale to 1, so the collider's scale stays in the product and ends up
        // in its shapes.
        Matrix4x4 frame = Matrix4x4.TRS(new Vector3(p.X, p.Y, 0f), Quaternion.AngleAxis(AngleOf(t) * Mathf.Rad2Deg, Vector3.Forward), Vector3.One);
        return frame.Inverse;
    }

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        // Compares just the six entries that affect x and y, so a change of depth causes no
        // rebuild. The tolerance absorbs rounding, without which a moving body's colliders would
        // be rebuilt over and over.
        return MathF.Abs(a.M00 - b.M00) < e && MathF.Abs(a.M01 - b.M01) < e && MathF.Abs(a.M03 - b.M03) < e
            && MathF.Abs(a.M10 - b.M10) < e && MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M13 - b.M13) < e;
    }

    private static bool Finite(Vector3 p, string name, string kind)
    {
        // Z is not checked because the engine does not use it. A failure is logged here, so
        // callers just choose what to do instead.
        if (float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            return true;
        }
        Log.Error($"{kind} on {name}: position {p} is not finite; the body was not moved");
        return false;
    }
}

/// <summary>Two colliders in contact: the engine's contacts between their pieces and the records each side receives.</summary>
internal sealed class ContactPair2D : ContactPair<Collider2D>
{
    public readonly List<Contact> Contacts = new(2);
    /// <summary>
    /// One record for each side, filled again for each event, so a handler that needs the data
    /// later must copy it.
    /// </summary>
    public readonly Collision2D ForA = new();
    public readonly Collision2D ForB = new();

    public override void Clear()
    {
        // Drops the engine's contacts so that a cleared pair does not count as touching.
        Contacts.Clear();
        base.Clear();
    }
}
