// The 3D physics of one player, over Jitter2. On every fixed step it rebuilds changed colliders
// and joints, moves bodies whose transforms scripts moved, steps the engine on the main thread,
// writes the bodies back into their transforms, breaks overloaded joints and delivers contact and
// trigger events. Pairs are seen through the engine's narrow phase: a pair met on a step touches
// (triggers let it pass without a contact), a pair of resting bodies keeps its state while they sleep.
// Ray casts go through the engine's bounding-volume tree, exact against each shape and triangle.
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Physics;

/// <summary>The 3D physics world of a player (<see cref="Player.Physics3D"/>).</summary>
public sealed class PhysicsWorld3D : INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    private readonly Player _player;
    private readonly World _world;
    private readonly INarrowPhaseFilter? _edgeFilter;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _dirty = [];
    private readonly List<Collider> _moved = [];
    private readonly List<Rigidbody> _movedBodies = [];
    private readonly List<Joint> _joints = [];
    private readonly List<(Joint Joint, float Force)> _broken = [];
    private readonly Dictionary<RigidBodyShape, Collider> _owners = new(ReferenceEqualityComparer.Instance);
    private readonly ContactPairs<Collider, ContactPair3D> _pairs = new();
    private readonly Func<ContactPair3D, bool> _dispatchPair;
    private readonly List<RigidBodyShape> _shapes = [];
    private readonly List<(Rigidbody Body, JVector Velocity, JVector Angular)> _moveKept = [];
    private readonly List<Rigidbody> _movers = [];
    private readonly List<IDynamicTreeProxy> _proxies = [];
    private readonly List<RaycastHit> _hits = [];
    private readonly Comparison<RaycastHit> _byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    // The pairs the narrow phase met lately, by their two shapes' ids, in buckets of four: the next
    // step finds them without asking which colliders own the shapes. A miss looks the pair up.
    private RecentPair[] _recent = new RecentPair[256];
    private int _recentShift = 64 - 6;
    private PairStep[] _steps = new PairStep[64];
    private int _pairObjects;
    private int _triggerEpoch;
    private int _stepIndex;
    private int _queryMark;
    private bool _writingBack;
    private float _lastDt = 0.02f;
    private int _rayMask;

    internal PhysicsWorld3D(Player player)
    {
        _dispatchPair = DispatchPair;
        _player = player;
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        _edgeFilter = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = this;
        LayerCollisions.Changed += () =>
        {
            // Without ignored layer pairs every pair collides: the engine need not ask.
            _world.BroadPhaseFilter = LayerCollisions.IgnoresAny ? this : null;
            _colliders.ForEach(MarkDirty);
        };
        player.AddSystem(FramePhase.FixedStep, Step);
    }

    public Vector3 Gravity
    {
        get => ToVector(_world.Gravity);
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
            {
                _world.Gravity = ToJitter(value);
            }
            else
            {
                Log.Error($"Physics: gravity {value} is not finite; ignored");
            }
        }
    }

    public LayerCollisionMatrix LayerCollisions { get; } = new();

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether bodies at rest fall asleep (and cost nothing until something wakes them).</summary>
    public bool AllowSleeping
    {
        get => _world.AllowDeactivation;
        set => _world.AllowDeactivation = value;
    }

    public int BodyCount => _bodies.Count;

    public int ContactCount => _pairs.Count;

    internal float FixedDeltaTime => _player.TimeState.FixedDeltaTime;

    /// <summary>The engine's world, for measurements beside it.</summary>
    internal World Native => _world;

    public void Step()
    {
        float dt = _player.TimeState.FixedDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        _lastDt = dt;
        Prepare();
        ApplyMoves(dt);
        _stepIndex++;
        try
        {
            _world.Step(dt, false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Physics: the step failed: " + ex.Message);
        }
        RestoreMoveVelocities();
        WriteBack();
        BreakJoints(dt);
        DispatchContacts();
        DeliverBreaks();
    }

    internal void Prepare()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            Collider c = _dirty[i];
            c.Dirty = false;
            if (c.World == this)
            {
                Build(c);
            }
        }
        _dirty.Clear();
        for (int i = 0; i < _movedBodies.Count; i++)
        {
            Rigidbody rb = _movedBodies[i];
            rb.PoseDirty = false;
            if (rb.Body != null)
            {
                Teleport(rb.Body, rb.Transform, rb.Name);
            }
        }
        _movedBodies.Clear();
        for (int i = 0; i < _moved.Count; i++)
        {
            Collider c = _moved[i];
            c.PoseDirty = false;
            if (c.World == this && !c.Dirty)
            {
                Follow(c);
            }
        }
        _moved.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            if (_joints[i].Dirty)
            {
                _joints[i].Dirty = false;
                BuildJoint(_joints[i]);
            }
        }
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.BodyData = body.Handle;
        Place(body, rb.Transform, rb.Name);
        rb.OnBodyCreated();
        _bodies.Add(rb);
        if (rb.HasPendingMove)
        {
            MoveRequested(rb);
        }
        rb.Transform.Moved += rb.MovedHandler;
        foreach (Collider c in _colliders)
        {
            if (c.Transform.IsChildOf(rb.Transform))
            {
                MarkDirty(c);
            }
        }
        foreach (Joint j in _joints)
        {
            j.Dirty |= j.SceneObject == rb.SceneObject || j.ConnectedBody == rb;
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        rb.Transform.Moved -= rb.MovedHandler;
        _bodies.Remove(rb);
        foreach (Joint j in _joints)
        {
            if (j.IsCreated && (j.SceneObject == rb.SceneObject || j.ConnectedBody == rb))
            {
                j.Remove(_world);
                j.Dirty = true;
            }
        }
        foreach (Collider c in _colliders)
        {
            if (c.Body == rb)
            {
                ForgetShapes(c);
                c.Body = null;
                MarkDirty(c);
            }
        }
        if (rb.Body != null)
        {
            _world.Remove(rb.Body);
            rb.Body = null;
            rb.BodyData = default;
        }
    }

    // Only bodies told to move are visited, not every body on every step.
    internal void MoveRequested(Rigidbody rb)
    {
        if (!rb.MoveQueued)
        {
            rb.MoveQueued = true;
            _movers.Add(rb);
        }
    }

    private void ApplyMoves(float dt)
    {
        _moveKept.Clear();
        for (int i = 0; i < _movers.Count; i++)
        {
            Rigidbody rb = _movers[i];
            rb.MoveQueued = false;
            // A body taken out of the world keeps its move for when it comes back.
            if (rb.Body != null && rb.ApplyMoves(dt, out JVector v, out JVector w))
            {
                _moveKept.Add((rb, v, w));
            }
        }
        _movers.Clear();
    }

    private void RestoreMoveVelocities()
    {
        foreach (var (rb, v, w) in _moveKept)
        {
            if (rb.Body != null && rb.IsKinematic)
            {
                rb.Body.Velocity = v;
                rb.Body.AngularVelocity = w;
            }
        }
        _moveKept.Clear();
    }

    private void Place(RigidBody body, Transform t, string name)
    {
        Vector3 p = t.Position;
        if (!Finite(p))
        {
            Log.Error($"{body.Tag?.GetType().Name ?? "Collider"} on {name}: position {p} is not finite; the body was not moved");
            return;
        }
        body.Position = ToJitter(p);
        body.Orientation = ToJitter(t.Rotation);
        if (body.Tag is Rigidbody rb)
        {
            rb.WrittenPosition = body.Position;
            rb.WrittenOrientation = body.Orientation;
        }
    }

    private void Teleport(RigidBody body, Transform t, string name)
    {
        Place(body, t, name);
        body.SetActivationState(true);
        // Queries before the next step see the body where it now is.
        foreach (RigidBodyShape s in body.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            _world.DynamicTree.Update(s);
        }
    }

    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                Rigidbody rb = _bodies[i];
                // The engine's data of the body, without its object.
                ref RigidBodyData data = ref rb.BodyData.Data;
                if (!data.IsActive)
                {
                    continue;
                }
                JVector p = data.Position;
                JQuaternion q = data.Orientation;
                if (p.Equals(rb.WrittenPosition) && q.Equals(rb.WrittenOrientation))
                {
                    continue;
                }
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(q.W))
                {
                    Log.Error($"Rigidbody on {rb.Name}: its position became infinite or not a number; it was put back at rest");
                    RigidBody body = rb.Body!;
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    Place(body, rb.Transform, rb.Name);
                    continue;
                }
                rb.WrittenPosition = p;
                rb.WrittenOrientation = q;
                Transform t = rb.Transform;
                // When the body is the transform's only follower, it need not hear of its own write.
                t.SetPositionAndRotation(new Vector3(p.X, p.Y, p.Z), ToQuaternion(q), tellFollowers: !ReferenceEquals(t.Moved, rb.MovedHandler));
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        _colliders.Add(c);
        c.Transform.Moved += c.MovedHandler;
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        _colliders.Remove(c);
        RemoveShapes(c);
        c.Transform.Moved -= c.MovedHandler;
        if (c.Dirty)
        {
            _dirty.Remove(c);
            c.Dirty = false;
        }
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.Dirty && c.World == this)
        {
            c.Dirty = true;
            _dirty.Add(c);
        }
    }

    internal void TransformMoved(Collider c)
    {
        if (!_writingBack && !c.PoseDirty)
        {
            c.PoseDirty = true;
            _moved.Add(c);
        }
    }

    internal void TransformMoved(Rigidbody rb)
    {
        if (_writingBack)
        {
            return;
        }
        if (!rb.PoseDirty)
        {
            rb.PoseDirty = true;
            _movedBodies.Add(rb);
        }
        foreach (Collider c in rb.Colliders)
        {
            if (c.HearsViaBody)
            {
                TransformMoved(c);
            }
        }
    }

    // A collider on its body's own object hears of moves through the body: writing a body back
    // then calls one follower, not two.
    private static void HearViaBody(Collider c, bool viaBody)
    {
        if (c.HearsViaBody == viaBody)
        {
            return;
        }
        c.HearsViaBody = viaBody;
        if (viaBody)
        {
            c.Transform.Moved -= c.MovedHandler;
        }
        else
        {
            c.Transform.Moved += c.MovedHandler;
        }
    }

    private void Build(Collider c)
    {
        RemoveShapes(c);
        Rigidbody? rb = c.SceneObject.GetComponentInParent<Rigidbody>();
        if (rb != null && rb.Body == null)
        {
            rb = null;
        }
        Transform frame = rb?.Transform ?? c.Transform;
        if (!Finite(frame.Position))
        {
            Log.Error($"{c.GetType().Name} on {c.Name}: position {frame.Position} is not finite; it collides with nothing");
            return;
        }
        Matrix4x4 toBody = FrameInverse(frame) * c.Transform.LocalToWorldMatrix;
        _shapes.Clear();
        if (!c.BuildShapes(toBody, _shapes, out string? error))
        {
            _shapes.Clear();
            Refused(c, toBody, error);
            return;
        }
        RigidBody body;
        if (rb != null)
        {
            body = rb.Body!;
            c.Body = rb;
            rb.Colliders.Add(c);
            rb.SoleCollider = rb.Colliders.Count == 1 ? c : null;
            HearViaBody(c, rb.Transform == c.Transform);
        }
        else
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            Place(body, frame, c.Name);
            body.MotionType = MotionType.Static;
            c.OwnBody = body;
        }
        c.BuiltToBody = toBody;
        foreach (RigidBodyShape s in _shapes)
        {
            _owners[s] = c;
            c.Shapes.Add(s);
        }
        body.AddShapes(_shapes, MassInertiaUpdateMode.Preserve);
        _shapes.Clear();
        if (c.SharedMaterial is PhysicMaterial m)
        {
            body.Friction = m.Friction;
            body.Restitution = m.Bounciness;
        }
        rb?.UpdateMass();
    }

    // A shape the content made unusable is logged once, until it changes. One that is only scaled
    // to nothing (a tween shrinking a sprite to zero and back) collides with nothing, quietly, until
    // it has a size again: it builds at its own unscaled size.
    private void Refused(Collider c, in Matrix4x4 toBody, string? error)
    {
        if (c.RefusalTold)
        {
            return;
        }
        bool scaledAway = toBody.IsFinite && c.BuildShapes(Matrix4x4.Identity, _shapes, out _);
        _shapes.Clear();
        if (!scaledAway)
        {
            c.RefusalTold = true;
            Log.Error($"{c.GetType().Name} on {c.Name}: {error}; it collides with nothing");
        }
    }

    private void RemoveShapes(Collider c)
    {
        if (c.OwnBody != null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Body?.Body is RigidBody body && c.Shapes.Count > 0)
        {
            body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
            c.Body.UpdateMass();
        }
        ForgetShapes(c);
        c.Body = null;
    }

    private void ForgetShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            _owners.Remove(s);
        }
        c.Shapes.Clear();
        if (c.Body is Rigidbody rb && rb.Colliders.Remove(c))
        {
            rb.SoleCollider = rb.Colliders.Count == 1 ? rb.Colliders[0] : null;
        }
        HearViaBody(c, false);
    }

    private void Follow(Collider c)
    {
        Transform frame = c.OwnBody != null ? c.Transform : c.Body?.Transform ?? c.Transform;
        Matrix4x4 toBody = FrameInverse(frame) * c.Transform.LocalToWorldMatrix;
        if (c.Shapes.Count == 0 || !Same(toBody, c.BuiltToBody))
        {
            Build(c);
        }
        else if (c.OwnBody != null)
        {
            Teleport(c.OwnBody, c.Transform, c.Name);
        }
    }

    /// <summary>The collider that owns a shape, or null.</summary>
    internal Collider? OwnerOf(RigidBodyShape shape) => shape.RigidBody?.Tag switch
    {
        // Most bodies carry one collider: the body's tag names it without a look-up.
        Rigidbody { SoleCollider: Collider sole } => sole,
        Collider own => own,
        _ => _owners.GetValueOrDefault(shape),
    };

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || OwnerOf(a) is not Collider ca || OwnerOf(b) is not Collider cb)
        {
            return true;
        }
        return LayerCollisions.Collide(ca.SceneObject.Layer, cb.SceneObject.Layer);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The engine's edge filter acts only on pairs with one triangle.
        if (_edgeFilter != null && (shapeA is TriangleShape) != (shapeB is TriangleShape)
            && !_edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
        {
            return false;
        }
        ulong idA = shapeA.ShapeId, idB = shapeB.ShapeId;
        int bucket = (int)((idA * 0x9E3779B97F4A7C15UL ^ idB) * 0xC2B2AE3D27D4EB4FUL >> _recentShift) * 4;
        for (int i = bucket; i < bucket + 4; i++)
        {
            ref RecentPair r = ref _recent[i];
            // Ended pairs count on: a slot of one of them is out of date.
            if (r.IdA != idA || r.IdB != idB || r.Pair == null || _steps[r.Index].Generation != r.Generation)
            {
                continue;
            }
            ref PairStep step = ref _steps[r.Index];
            step.Seen = _stepIndex;
            if (step.IdA != idA || step.IdB != idB)
            {
                // Another pair of the same two colliders' shapes was met last: the manifold is this one's now.
                Touch(r.Pair, shapeA, shapeB, r.FirstOwnsA ? r.Pair.A : r.Pair.B, ref step);
            }
            if (r.TriggerEpoch != _triggerEpoch)
            {
                r.PassThrough = r.Pair.A.IsTrigger || r.Pair.B.IsTrigger;
                r.TriggerEpoch = _triggerEpoch;
            }
            return !r.PassThrough;
        }
        if (OwnerOf(shapeA) is not Collider a || OwnerOf(shapeB) is not Collider b)
        {
            return true;
        }
        bool trigger = a.IsTrigger || b.IsTrigger;
        ContactPair3D pair = _pairs.Meet(a, b, trigger);
        if (pair.Index < 0)
        {
            pair.Index = _pairObjects++;
            if (pair.Index == _steps.Length)
            {
                Array.Resize(ref _steps, _steps.Length * 2);
            }
        }
        ref PairStep seen = ref _steps[pair.Index];
        seen.Seen = _stepIndex;
        Touch(pair, shapeA, shapeB, a, ref seen);
        Remember(bucket, new RecentPair
        {
            IdA = idA,
            IdB = idB,
            Pair = pair,
            Index = pair.Index,
            Generation = seen.Generation,
            FirstOwnsA = pair.A == a,
            PassThrough = trigger,
            TriggerEpoch = _triggerEpoch,
        });
        return !trigger;
    }

    /// <summary>The shapes the pair was last met by, whose manifold its records show.</summary>
    private static void Touch(ContactPair3D pair, RigidBodyShape shapeA, RigidBodyShape shapeB, Collider ownerOfA, ref PairStep step)
    {
        pair.ShapeA = shapeA;
        pair.ShapeB = shapeB;
        pair.IdA = step.IdA = shapeA.ShapeId;
        pair.IdB = step.IdB = shapeB.ShapeId;
        pair.OwnerOfShapeA = ownerOfA;
    }

    /// <summary>A collider became a trigger or stopped being one: pairs look at their colliders again.</summary>
    internal void TriggerChanged() => _triggerEpoch++;

    // Into the bucket's slot of these ids, else a free or out-of-date one, else the first.
    private void Remember(int bucket, in RecentPair entry)
    {
        int slot = bucket;
        for (int i = bucket; i < bucket + 4; i++)
        {
            ref RecentPair r = ref _recent[i];
            if ((r.IdA == entry.IdA && r.IdB == entry.IdB) || r.Pair == null || _steps[r.Index].Generation != r.Generation)
            {
                slot = i;
                break;
            }
        }
        _recent[slot] = entry;
    }

    // Room for about twice the pairs in contact, so that buckets rarely fill.
    private void SizeRecentPairs()
    {
        if (_pairs.Count * 2 > _recent.Length)
        {
            _recent = new RecentPair[_recent.Length * 2];
            _recentShift--;
        }
    }

    /// <summary>A pair met lately: its shapes' ids, the pair and its generation then, whether the engine lets the shapes pass.</summary>
    private struct RecentPair
    {
        public ulong IdA;
        public ulong IdB;
        public ContactPair3D? Pair;
        public int Index;
        public int Generation;
        public int TriggerEpoch;
        public bool PassThrough;
        // Whether the first shape is the pair's collider A's.
        public bool FirstOwnsA;
    }

    /// <summary>
    /// What the narrow phase leaves of a pair object (by its index) on a step, kept apart from the
    /// objects so that it touches only this array and the recent table: the step it was last met, the
    /// ids of the shapes, and a generation that grows whenever the pair object ends a contact.
    /// </summary>
    private struct PairStep
    {
        public int Seen;
        public int Generation;
        public ulong IdA;
        public ulong IdB;
    }

    // ---- contacts ----

    private void DispatchContacts()
    {
        _pairs.Dispatch(_dispatchPair);
        SizeRecentPairs();
    }

    /// <summary>Tells both sides how the pair stands this step; false once it has ended.</summary>
    private bool DispatchPair(ContactPair3D pair)
    {
        bool alive = pair.A.IsAlive && pair.B.IsAlive && pair.A.World == this && pair.B.World == this;
        bool touching = alive && (_steps[pair.Index].Seen == _stepIndex || Resting(pair));
        if (!touching)
        {
            // The pair object goes back to the pool: its slots in the recent table are out of date.
            _steps[pair.Index].Generation++;
        }
        if (pair.New)
        {
            pair.New = false;
            Deliver(pair, ContactPhase.Enter);
            if (!touching)
            {
                Deliver(pair, ContactPhase.Exit);
            }
        }
        else
        {
            Deliver(pair, touching ? ContactPhase.Stay : ContactPhase.Exit);
        }
        return touching;
    }

    /// <summary>Sleeping bodies skip the narrow phase; their pairs go on touching until one wakes.</summary>
    private static bool Resting(ContactPair3D pair)
    {
        RigidBody? a = pair.ShapeA?.RigidBody, b = pair.ShapeB?.RigidBody;
        return a != null && b != null && !a.IsActive && !b.IsActive;
    }

    private void Deliver(ContactPair3D pair, ContactPhase phase)
    {
        if (pair.IsTrigger)
        {
            DeliverTrigger(pair.A, pair.B, phase);
            DeliverTrigger(pair.B, pair.A, phase);
            return;
        }
        // The second side's record mirrors the first's when both listen: one read of the manifold.
        bool filled = DeliverCollision(pair, pair.ForA, pair.A, pair.B, phase, null);
        DeliverCollision(pair, pair.ForB, pair.B, pair.A, phase, filled ? pair.ForA : null);
    }

    private static readonly Action<ITriggerHandler, Collider>[] s_trigger =
    [
        static (h, other) => h.OnTriggerEnter(other),
        static (h, other) => h.OnTriggerStay(other),
        static (h, other) => h.OnTriggerExit(other),
    ];

    private static readonly Action<ICollisionHandler, Collision>[] s_collision =
    [
        static (h, c) => h.OnCollisionEnter(c),
        static (h, c) => h.OnCollisionStay(c),
        static (h, c) => h.OnCollisionExit(c),
    ];

    /// <summary>The collider's object hears it, and its body's object when that is another.</summary>
    private static void DeliverTrigger(Collider self, Collider other, ContactPhase phase)
    {
        if (!self.IsAlive)
        {
            return;
        }
        self.TriggerHandlers.Notify(self.SceneObject, other, s_trigger[(int)phase]);
        if (self.BodyElsewhere is { IsAlive: true } rb)
        {
            rb.TriggerHandlers.Notify(rb.SceneObject, other, s_trigger[(int)phase]);
        }
    }

    /// <summary>True when the record was filled from the engine's manifold this call.</summary>
    private bool DeliverCollision(ContactPair3D pair, Collision record, Collider self, Collider other, ContactPhase phase, Collision? mirror)
    {
        if (!self.IsAlive)
        {
            return false;
        }
        SceneObject obj = self.SceneObject;
        Rigidbody? rb = self.BodyElsewhere is { IsAlive: true } b ? b : null;
        if (!self.CollisionHandlers.Any(obj) && (rb == null || !rb.CollisionHandlers.Any(rb.SceneObject)))
        {
            return false;
        }
        bool filled = false;
        // A pair of sleeping bodies keeps the contact it had; its record needs no refill.
        if (phase == ContactPhase.Exit || _steps[pair.Index].Seen == _stepIndex || record.Collider != other)
        {
            if (mirror != null)
            {
                record.MirrorOf(mirror);
            }
            else
            {
                Fill(pair, record, self, other, phase != ContactPhase.Exit);
                filled = true;
            }
        }
        self.CollisionHandlers.Notify(obj, record, s_collision[(int)phase]);
        rb?.CollisionHandlers.Notify(rb.SceneObject, record, s_collision[(int)phase]);
        return filled;
    }

    /// <summary>Fills the record <paramref name="self"/> receives from the engine's contact manifold of the pair's last shapes.</summary>
    private void Fill(ContactPair3D pair, Collision record, Collider self, Collider other, bool withPoints)
    {
        record.Reset(other, self);
        if (withPoints && Manifold(pair) is Arbiter arbiter)
        {
            ref ContactData data = ref arbiter.Handle.Data;
            // The engine's normal points from the body of its first shape (the key's first id) to the other.
            bool selfFirst = (self == pair.OwnerOfShapeA ? pair.IdA : pair.IdB) == data.Key.Key1;
            float sign = selfFirst ? -1f : 1f;
            ref RigidBodyData body1 = ref data.Body1.Data, body2 = ref data.Body2.Data;
            JVector origin = body1.Position;
            // The points the solver used this step (the high bits), also those that broke after it, as on an impact.
            uint used = (data.UsageMask | data.UsageMask >> 4) & ContactData.MaskContactAll;
            float impulse = 0f;
            AddContact(record, ref data.Contact0, used & ContactData.MaskContact0, origin, sign, ref impulse);
            AddContact(record, ref data.Contact1, used & ContactData.MaskContact1, origin, sign, ref impulse);
            AddContact(record, ref data.Contact2, used & ContactData.MaskContact2, origin, sign, ref impulse);
            AddContact(record, ref data.Contact3, used & ContactData.MaskContact3, origin, sign, ref impulse);
            if (record.ContactCount > 0)
            {
                record.Impulse = record.GetContact(0).Normal * impulse;
            }
            // The manifold's bodies are the colliders' own; a collider without a rigidbody (a static body) stands still.
            Vector3 v1 = body1.MotionType == MotionType.Static ? default : ToVector(body1.Velocity);
            Vector3 v2 = body2.MotionType == MotionType.Static ? default : ToVector(body2.Velocity);
            Vector3 own = selfFirst ? v1 : v2, their = !other.IsAlive ? default : selfFirst ? v2 : v1;
            record.RelativeVelocity = their - own;
            return;
        }
        Vector3 mine = self.Body is { Body: not null } a ? a.Velocity : default;
        Vector3 theirs = other.IsAlive && other.Body is { Body: not null } o ? o.Velocity : default;
        record.RelativeVelocity = theirs - mine;
    }

    private static void AddContact(Collision record, ref ContactData.Contact c, uint used, JVector origin, float sign, ref float impulse)
    {
        if (used == 0)
        {
            return;
        }
        JVector p = origin + c.RelativePosition1;
        JVector n = c.Normal;
        record.AddPoint(new Vector3(p.X, p.Y, p.Z), new Vector3(n.X * sign, n.Y * sign, n.Z * sign), 0f);
        impulse += c.Impulse;
    }

    /// <summary>The engine's arbiter of the pair's last shapes, or null. It is kept in the pair while the engine keeps it for those shapes.</summary>
    private Arbiter? Manifold(ContactPair3D pair)
    {
        if (pair.ShapeA == null || pair.ShapeB == null)
        {
            return null;
        }
        // The engine keys a pair's arbiter by the lower shape id first.
        (ulong low, ulong high) = pair.IdA < pair.IdB ? (pair.IdA, pair.IdB) : (pair.IdB, pair.IdA);
        // A removed arbiter loses its handle; a reused one carries another pair's key.
        if (pair.Arbiter is Arbiter kept && !kept.Handle.IsZero && kept.Handle.Data.Key.Key1 == low && kept.Handle.Data.Key.Key2 == high)
        {
            return kept;
        }
        pair.Arbiter = _world.GetArbiter(low, high, out Arbiter? arbiter) || _world.GetArbiter(high, low, out arbiter) ? arbiter : null;
        return pair.Arbiter;
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        _joints.Add(j);
        j.Dirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        _joints.Remove(j);
        if (j.IsCreated)
        {
            j.Remove(_world);
        }
    }

    private void BuildJoint(Joint j)
    {
        if (j.IsCreated)
        {
            j.Remove(_world);
        }
        if (j.Broken)
        {
            return;
        }
        Rigidbody? own = j.GetComponent<Rigidbody>();
        if (own?.Body == null)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: the object has no active Rigidbody; the joint holds nothing");
            return;
        }
        Rigidbody? other = j.ConnectedBody;
        if (other is not null && !other.IsAlive)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: its connected body was destroyed; the joint holds nothing");
            return;
        }
        if (other is not null && other.Body == null)
        {
            return;
        }
        if (other == own)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: a joint cannot connect a body to itself");
            return;
        }
        Vector3 anchor = j.WorldAnchor, axis = j.WorldAxis;
        if (!Finite(anchor) || !Finite(axis) || axis.SqrMagnitude < 0.5f)
        {
            Log.Error($"{j.GetType().Name} on {j.Name}: its anchor or axis is not usable; the joint holds nothing");
            return;
        }
        j.Create(_world, own.Body, other?.Body ?? _world.NullBody, ToJitter(anchor), ToJitter(axis));
    }

    private void BreakJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint j = _joints[i];
            if (!j.IsCreated)
            {
                continue;
            }
            (float force, float torque) = j.Measure(dt);
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                j.Remove(_world);
                j.Broken = true;
                _broken.Add((j, force));
            }
        }
    }

    private void DeliverBreaks()
    {
        if (_broken.Count == 0)
        {
            return;
        }
        foreach (var (j, force) in _broken)
        {
            if (!j.IsAlive || j.Reported)
            {
                continue;
            }
            j.Reported = true;
            HandlerCalls.Notify<IJointBreakHandler, float>(j.SceneObject, force, static (h, f) => h.OnJointBreak(f));
            EngineObject.Destroy(j);
        }
        _broken.Clear();
    }

    // ---- ray casts ----

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = RaycastAll(ray, maxDistance, _hits, layerMask) > 0 ? _hits[0] : default;
        _hits.Clear();
        return hit.Collider != null;
    }

    /// <summary>Every collider along the ray within <paramref name="maxDistance"/>, nearest first (each once).</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        RaycastAll(ray, maxDistance, _hits, layerMask);
        RaycastHit[] all = [.. _hits];
        _hits.Clear();
        return all;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with every collider along the ray, nearest first; returns the
    /// count. The engine's tree gives the shapes whose boxes the ray crosses; each is then tested
    /// exactly, a mesh triangle by its own test so that a ray along an edge between two triangles hits.
    /// </summary>
    public int RaycastAll(Ray ray, float maxDistance, List<RaycastHit> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        Prepare();
        if (!Finite(ray.Origin) || !Finite(ray.Direction) || ray.Direction.SqrMagnitude < 0.5f || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return 0;
        }
        _rayMask = layerMask;
        JVector origin = ToJitter(ray.Origin), direction = ToJitter(ray.Direction);
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, origin, direction);
        foreach (IDynamicTreeProxy p in _proxies)
        {
            if (p is not RigidBodyShape shape || !RayFilter(shape) || OwnerOf(shape) is not Collider c)
            {
                continue;
            }
            float lambda;
            JVector normal;
            bool hit = shape is TriangleShape tri ? HitTriangle(tri, origin, direction, out normal, out lambda) : shape.RayCast(in origin, in direction, out normal, out lambda);
            if (hit && lambda <= maxDistance)
            {
                results.Add(MakeHit(c, shape, ray, lambda, normal));
            }
        }
        _proxies.Clear();
        if (results.Count > 1)
        {
            results.Sort(_byDistance);
            int mark = ++_queryMark;
            int write = 0;
            for (int i = 0; i < results.Count; i++)
            {
                Collider c = results[i].Collider!;
                if (c.QueryMark != mark)
                {
                    c.QueryMark = mark;
                    results[write++] = results[i];
                }
            }
            results.RemoveRange(write, results.Count - write);
        }
        return results.Count;
    }

    /// <summary>A ray against the front of a triangle, edges included (counter-clockwise corners face the viewer).</summary>
    private static bool HitTriangle(TriangleShape tri, JVector origin, JVector direction, out JVector normal, out float lambda)
    {
        tri.GetWorldVertices(out JVector a, out JVector b, out JVector c);
        JVector e1 = b - a, e2 = c - a;
        JVector pvec = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, pvec);
        normal = default;
        lambda = 0f;
        // det > 0 only for rays meeting the front face.
        float scale = MathF.Sqrt(e1.LengthSquared() * e2.LengthSquared());
        if (det <= 1e-7f * scale)
        {
            return false;
        }
        float inv = 1f / det;
        JVector tvec = origin - a;
        float u = JVector.Dot(tvec, pvec) * inv;
        const float edge = 1e-5f;
        if (u < -edge || u > 1f + edge)
        {
            return false;
        }
        JVector qvec = JVector.Cross(tvec, e1);
        float v = JVector.Dot(direction, qvec) * inv;
        if (v < -edge || u + v > 1f + edge)
        {
            return false;
        }
        lambda = JVector.Dot(e2, qvec) * inv;
        if (lambda < 0f)
        {
            return false;
        }
        normal = JVector.Cross(e1, e2);
        return true;
    }

    internal bool RaycastCollider(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        RaycastAll(ray, maxDistance, _hits, -1);
        foreach (RaycastHit h in _hits)
        {
            if (h.Collider == c)
            {
                hit = h;
                break;
            }
        }
        _hits.Clear();
        return hit.Collider != null;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || OwnerOf(shape) is not Collider c)
        {
            return false;
        }
        return c.IsActiveAndEnabled && (_rayMask & (1 << c.SceneObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);
    }

    /// <summary>A hit record; on a mesh, the triangle's index and the texture coordinate blended at the point.</summary>
    private static RaycastHit MakeHit(Collider c, RigidBodyShape shape, Ray ray, float distance, JVector normal)
    {
        Vector3 point = ray.GetPoint(distance);
        var hit = new RaycastHit
        {
            Collider = c,
            Point = point,
            Normal = ToVector(normal).Normalized,
            Distance = distance,
            TriangleIndex = -1,
        };
        if (shape is TriangleShape tri && c is MeshCollider mesh && (uint)tri.Index < (uint)mesh.TriangleOfShape.Length)
        {
            int t = mesh.TriangleOfShape[tri.Index];
            tri.GetWorldVertices(out JVector a, out JVector b, out JVector cc);
            Vector3 w = Barycentric(point, ToVector(a), ToVector(b), ToVector(cc));
            hit.TriangleIndex = t;
            hit.BarycentricCoordinate = w;
            int[] triangles = mesh.Triangles;
            Vector2[] uv = mesh.Uv;
            int i0 = triangles[t * 3], i1 = triangles[t * 3 + 1], i2 = triangles[t * 3 + 2];
            if (uv.Length > Math.Max(i0, Math.Max(i1, i2)))
            {
                hit.TextureCoord = uv[i0] * w.X + uv[i1] * w.Y + uv[i2] * w.Z;
            }
        }
        return hit;
    }

    /// <summary>Weights of a triangle's corners at a point on it.</summary>
    internal static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f)
        {
            return new Vector3(1f, 0f, 0f);
        }
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1f - v - w, v, w);
    }

    // ---- helpers ----

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Matrix4x4 FrameInverse(Transform t) => Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One).Inverse;

    private static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-5f;
        return MathF.Abs(a.M00 - b.M00) < e && MathF.Abs(a.M01 - b.M01) < e && MathF.Abs(a.M02 - b.M02) < e && MathF.Abs(a.M03 - b.M03) < e
            && MathF.Abs(a.M10 - b.M10) < e && MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e
            && MathF.Abs(a.M20 - b.M20) < e && MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Two 3D colliders met by the narrow phase: the step they were last seen and the records each side receives.</summary>
internal sealed class ContactPair3D : ContactPair<Collider>
{
    // The pair object's number in its world's per-step records (-1 until met).
    public int Index = -1;
    public RigidBodyShape? ShapeA;
    public RigidBodyShape? ShapeB;
    public Arbiter? Arbiter;
    public Collider? OwnerOfShapeA;
    // The shapes' ids, read without touching the shapes.
    public ulong IdA;
    public ulong IdB;
    public readonly Collision ForA = new();
    public readonly Collision ForB = new();

    public override void Clear()
    {
        base.Clear();
        ShapeA = null;
        ShapeB = null;
        Arbiter = null;
        OwnerOfShapeA = null;
        ForA.Reset(null, null);
        ForB.Reset(null, null);
    }
}
