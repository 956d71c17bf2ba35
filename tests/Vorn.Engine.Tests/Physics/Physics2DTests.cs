/*
 * Runs small 2D scenes through the engine and checks what the physics does to them: resting,
 * events, layers, queries, joints, pointer input and refused input. A test creates a player first,
 * because new objects join the current player's scene and the static queries answer from its
 * world. It then builds objects with the Box, Circle or Sprite helpers, steps the player, and
 * reads transforms, a Journal of heard events, captured log errors or query results. The query
 * table is written as short text commands, which Run turns into calls. Expected positions follow
 * from box sizes and free fall at 9.81 units per second squared.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;

namespace Vorn.Engine.Tests.Physics;

public class Physics2DTests
{
    /// <summary>Writes the contact and trigger events it hears, with the other collider's name.</summary>
    private sealed class Journal : Behaviour, ICollision2DHandler, ITrigger2DHandler, IJointBreak2DHandler
    {
        /// <summary>
        /// Holds one entry per event in the order heard, so a lasting contact adds a stay for each
        /// report; Folded makes such lists comparable without knowing the number of steps.
        /// </summary>
        public readonly List<string> Entries = [];
        /// <summary>
        /// These two keep the values of the latest event that had contact points; an event without
        /// points leaves them as they were.
        /// </summary>
        public Vector2 LastNormal;
        public int LastPoints;

        public void OnCollisionEnter2D(Collision2D c) => Note("CollisionEnter", c);
        public void OnCollisionStay2D(Collision2D c) => Note("CollisionStay", c);
        public void OnCollisionExit2D(Collision2D c) => Note("CollisionExit", c);
        public void OnTriggerEnter2D(Collider2D other) => Entries.Add("TriggerEnter:" + other.Name);
        public void OnTriggerStay2D(Collider2D other) => Entries.Add("TriggerStay:" + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Entries.Add("TriggerExit:" + other.Name);
        public void OnJointBreak2D(Joint2D joint) => Entries.Add("JointBreak:" + joint.GetType().Name);

        /// <summary>
        /// Records the event even when it carries no points, and reads the first contact only after
        /// checking the count, since there may be none to read.
        /// </summary>
        private void Note(string what, Collision2D c)
        {
            Entries.Add(what + ":" + c.Collider!.Name);
            if (c.ContactCount > 0)
            {
                LastNormal = c.GetContact(0).Normal;
                LastPoints = c.ContactCount;
            }
        }

        /// <summary>The entries with runs of the same entry folded into one.</summary>
        public List<string> Folded() => Entries.Where((e, i) => i == 0 || Entries[i - 1] != e).ToList();
    }

    /// <summary>
    /// Makes a box centred on (x, y), so it reaches w / 2 and h / 2 to each side. Without a
    /// Rigidbody2D it stays put as scenery; z matters only for the order and depth range of
    /// queries.
    /// </summary>
    private static SceneObject Box(string name, float x, float y, float w, float h, bool dynamic, float z = 0f, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(x, y, z);
        if (dynamic)
        {
            obj.AddComponent<Rigidbody2D>();
        }
        obj.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
        return obj;
    }

    /// <summary>
    /// The round counterpart of Box: r is the radius, and the same rules hold for dynamic, z and
    /// layer.
    /// </summary>
    private static SceneObject Circle(string name, float x, float y, float r, bool dynamic, float z = 0f, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = new Vector3(x, y, z);
        if (dynamic)
        {
            obj.AddComponent<Rigidbody2D>();
        }
        obj.AddComponent<CircleCollider2D>().Radius = r;
        return obj;
    }

    // A box dropped on the ground comes to rest on it; the transform follows the body; one enter, then stays, with the normal up.
    [Fact]
    public void BoxRestsOnTheGround()
    {
        using Player player = TestPlayers.Create();
        Box("Ground", 0, 0, 10, 1, dynamic: false);
        SceneObject box = Box("Box", 0, 3, 1, 1, dynamic: true);
        Journal journal = box.AddComponent<Journal>();
        // The box falls 2 units, which takes about 0.64 seconds, so 3 seconds leave plenty of time
        // for it to settle.
        player.RunSeconds(3);
        Assert.Equal(1f, box.Transform.Position.Y, 1);
        // The ground's top is at 0.5 and the box is 0.5 from centre to bottom, so it rests at 1.
        // The check above rounds to one decimal; this one narrows it to 0.03 either way.
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.03f);
        Assert.Equal(0f, box.Transform.Position.X, 3);
        Assert.True(box.GetComponent<Rigidbody2D>()!.Velocity.Magnitude < 0.01f);
        Assert.Equal(["CollisionEnter:Ground", "CollisionStay:Ground"], journal.Folded());
        Assert.Equal(0f, journal.LastNormal.X, 3);
        Assert.Equal(1f, journal.LastNormal.Y, 3);
        // The flat underside touches with its two corners, hence two points.
        Assert.Equal(2, journal.LastPoints);
    }

    // A ball falling through a trigger hears enter, stays, exit, naming the trigger; the trigger hears the same of the ball; nothing blocks it.
    [Fact]
    public void TriggerReportsEnterStayExitInOrder()
    {
        using Player player = TestPlayers.Create();
        SceneObject zone = Box("Zone", 0, 0, 4, 1, dynamic: false);
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Journal zoneJournal = zone.AddComponent<Journal>();
        SceneObject ball = Circle("Ball", 0, 2, 0.25f, dynamic: true);
        Journal ballJournal = ball.AddComponent<Journal>();
        player.RunSeconds(2);
        // Free fall from 2 for 2 seconds ends near -17.6, so passing -3 shows the zone did not
        // hold the ball up.
        Assert.True(ball.Transform.Position.Y < -3f);
        Assert.Equal(["TriggerEnter:Zone", "TriggerStay:Zone", "TriggerExit:Zone"], ballJournal.Folded());
        Assert.Equal(["TriggerEnter:Ball", "TriggerStay:Ball", "TriggerExit:Ball"], zoneJournal.Folded());
        // Compares the unfolded lists: both sides must have heard equally many stays, not just the
        // same kinds of event.
        Assert.Equal(ballJournal.Entries.Count, zoneJournal.Entries.Count);
    }

    // Layers told not to collide pass through each other without events; other layers still collide.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void IgnoredLayersPassThrough(bool ignore, bool rests)
    {
        using Player player = TestPlayers.Create();
        // Set before the objects exist, so the pair of layers is already ignored when the box
        // first reaches the ground.
        player.Physics2D.LayerCollisions.IgnoreLayerCollision(8, 9, ignore);
        Box("Ground", 0, 0, 10, 1, dynamic: false, layer: 9);
        SceneObject box = Box("Box", 0, 3, 1, 1, dynamic: true, layer: 8);
        Journal journal = box.AddComponent<Journal>();
        player.RunSeconds(2);
        // A resting box sits at 1; one that passes through is near -16.6 after 2 seconds, so 0.9
        // separates the two clearly.
        Assert.Equal(rests, box.Transform.Position.Y > 0.9f);
        Assert.Equal(rests, journal.Entries.Count > 0);
        // Asks with the layers swapped: the setting belongs to the pair, whichever is named first.
        Assert.Equal(!ignore, !player.Physics2D.LayerCollisions.GetIgnoreLayerCollision(9, 8));
    }

    /// <summary>
    /// Each query is a shape word, its numbers, then optionally "mask" with a bit mask (256 is 1
    /// &lt;&lt; 8) or "depth" with a lowest and highest z. Overlaps list the lowest z first, rays
    /// the nearest first. For example, "circleAll 3.5 0 1.1" is 1.0 from C's left edge at 4.5 but
    /// 2.5 from A's right edge at 1, so it finds C alone. The ray from x -10 meets A at -1, B at
    /// -0.5 and C at 4.5, hence distances 9, 9.5 and 14.5.
    /// </summary>
    public static TheoryData<string, string, string> QueryCases => new()
    {
        // name, query, expected names in order
        { "point, all, lowest z first", "pointAll 0 0", "B A" },
        { "point, first", "point 0 0", "B" },
        { "point, mask of layer 8", "pointAll 0 0 mask 256", "B" },
        { "point, depth range leaves out B", "pointAll 0 0 depth -0.5 10", "A" },
        { "point, depth range ends inclusive", "pointAll 5 0 depth 5 5", "C" },
        { "point on nothing", "pointAll 3 0", "" },
        { "trigger found by default", "pointAll 0 3", "D" },
        { "circle reaches C only", "circleAll 3.5 0 1.1", "C" },
        { "circle, first", "circle 3.5 0 1.1", "C" },
        { "long box across all", "boxAll 2.5 0 6 0.2 0", "B A C" },
        { "box turned upright misses all", "boxAll 2.5 0 6 0.2 90", "" },
        { "box, first", "box 2.5 0 6 0.2 0", "B" },
        { "box reaching the circle B", "boxAll 0 -0.7 0.2 0.6 0", "B A" },
        { "circle reaching the circle B", "circleAll 0 -0.8 0.35", "B A" },
        { "circle short of the circle B", "circleAll -0.8 0.8 0.3", "A" },
        { "ray through all, nearest first", "rayAll -10 0 1 0 inf", "A@9 B@9.5 C@14.5" },
        { "ray, first", "ray -10 0 1 0 inf", "A@9" },
        { "ray too short", "rayAll -10 0 1 0 8", "" },
        { "ray masked to layer 8", "rayAll -10 0 1 0 inf mask 256", "B@9.5" },
        { "ray from inside a collider finds it at 0", "rayAll 0.8 0 1 0 inf", "A@0 C@3.7" },
        { "zero-length ray at a point", "rayAll 0 0 1 0 0", "B@0 A@0" },
        { "zero-length ray on nothing", "rayAll 10 10 1 0 0", "" },
        { "ray without direction", "rayAll 0 0 0 0 5", "B@0 A@0" },
    };

    // The query table: point, circle, box and ray queries; first and all; layer masks; depth ranges; zero-length rays.
    [Theory]
    [MemberData(nameof(QueryCases))]
    public void QueriesFindCollidersByShapeMaskAndDepth(string name, string query, string expected)
    {
        // The name only labels the case in the test output; the discard marks it as used.
        _ = name;
        using Player player = TestPlayers.Create();
        // The scene the table is worked out from: A spans -1 to 1, the circle B lies inside it at
        // a lower z and on layer 8, C stands apart at z 5, and D is a trigger above them. Moving
        // or resizing one of these changes many expected rows.
        Box("A", 0, 0, 2, 2, dynamic: false, z: 0);
        Circle("B", 0, 0, 0.5f, dynamic: false, z: -1, layer: 8);
        Box("C", 5, 0, 1, 1, dynamic: false, z: 5);
        Box("D", 0, 3, 1, 1, dynamic: false).GetComponent<BoxCollider2D>()!.IsTrigger = true;
        Assert.Equal(expected, Run(query));
    }

    private static string Run(string query)
    {
        string[] w = query.Split(' ');
        // Reads word i as a number. "inf" is handled by hand, and the invariant culture keeps the
        // decimal point from depending on the machine's language.
        float F(int i) => w[i] == "inf" ? float.PositiveInfinity : float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        // IndexOf gives -1 when the word is absent, and word 0 is the shape, so a position above 0
        // means the option was given. Otherwise the default layers or an unlimited depth apply.
        int at = Array.IndexOf(w, "mask");
        int mask = at > 0 ? int.Parse(w[at + 1], System.Globalization.CultureInfo.InvariantCulture) : Physics2D.DefaultRaycastLayers;
        at = Array.IndexOf(w, "depth");
        float min = at > 0 ? F(at + 1) : float.NegativeInfinity, max = at > 0 ? F(at + 2) : float.PositiveInfinity;
        // Single queries are wrapped in a one-element list to share this code; a miss arrives as
        // null and is dropped, leaving an empty string.
        static string Names(IEnumerable<Collider2D?> cs) => string.Join(" ", cs.Where(c => c != null).Select(c => c!.Name));
        // A hit counts as true only when it struck something, so misses drop out before the
        // collider's name is read. Distances show at most two decimals and no trailing zeros: 9
        // and 9.5.
        static string Hits(IEnumerable<RaycastHit2D> hs) => string.Join(" ", hs.Where(h => h).Select(h => FormattableString.Invariant($"{h.Collider!.Name}@{h.Distance:0.##}")));
        var p = new Vector2(F(1), F(2));
        return w[0] switch
        {
            "point" => Names([Physics2D.OverlapPoint(p, mask, min, max)]),
            "pointAll" => Names(Physics2D.OverlapPointAll(p, mask, min, max)),
            "circle" => Names([Physics2D.OverlapCircle(p, F(3), mask, min, max)]),
            "circleAll" => Names(Physics2D.OverlapCircleAll(p, F(3), mask, min, max)),
            "box" => Names([Physics2D.OverlapBox(p, new Vector2(F(3), F(4)), F(5), mask, min, max)]),
            "boxAll" => Names(Physics2D.OverlapBoxAll(p, new Vector2(F(3), F(4)), F(5), mask, min, max)),
            "ray" => Hits([Physics2D.Raycast(p, new Vector2(F(3), F(4)), F(5), mask, min, max)]),
            "rayAll" => Hits(Physics2D.RaycastAll(p, new Vector2(F(3), F(4)), F(5), mask, min, max)),
            _ => throw new ArgumentException(query),
        };
    }

    // Circle and box queries of one size, repeated (a drag's trigger every frame), allocate nothing once the first has run.
    [Fact]
    public void RepeatedShapeQueriesAllocateNothing()
    {
        using Player player = TestPlayers.Create();
        Box("A", 0, 0, 2, 2, dynamic: false);
        Circle("B", 3, 0, 0.5f, dynamic: false);
        // One list serves all the queries, so a fresh result list per call cannot add to the
        // count.
        var found = new List<Collider2D>();
        PhysicsWorld2D world = player.Physics2D;
        // The sizes stay fixed while only x moves. The queries go to the world itself and fill the
        // given list, unlike the static calls that return arrays or single colliders.
        void Queries(float x)
        {
            world.OverlapCircle(new Vector2(x, 0), 0.4f, found);
            world.OverlapBox(new Vector2(x, 0), new Vector2(0.5f, 0.5f), 30f, found);
            world.OverlapPoint(new Vector2(x, 0), found);
        }
        int i = 0;
        // x runs from 0 to 4.95 in steps of 0.05 and starts over, so the queries pass over A, the
        // gap between, B and the empty space beyond.
        Assert.True(Vorn.Tests.Support.Allocations.PerCall(() => Queries(i++ % 100 * 0.05f)) < 1);
    }

    // Triggers are left out of queries when the world is told so; a collider moved by a script is found where it went.
    [Fact]
    public void QueriesFollowMovedCollidersAndTriggerSetting()
    {
        using Player player = TestPlayers.Create();
        SceneObject d = Box("D", 0, 3, 1, 1, dynamic: false);
        d.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        player.Physics2D.QueriesHitTriggers = false;
        // The point is D's centre, so only the trigger setting can hide it; the same collider is
        // looked for again once the setting is back on.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3)));
        player.Physics2D.QueriesHitTriggers = true;
        // No step runs between the changes below and the queries, so a query has to take in moved,
        // scaled and disabled colliders by itself.
        d.Transform.Position = new Vector3(7, 7, 0);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 3)));
        Assert.Equal("D", Physics2D.OverlapPoint(new Vector2(7, 7))?.Name);
        // Scaled by 4, the unit box reaches 2 units from its centre, to x 9, so 8.9 is inside;
        // unscaled it would end at 7.5.
        d.Transform.LocalScale = new Vector3(4, 4, 1);
        Assert.Equal("D", Physics2D.OverlapPoint(new Vector2(8.9f, 7))?.Name);
        d.GetComponent<BoxCollider2D>()!.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(7, 7)));
    }

    // A joint over its break force breaks on the first step, reports once and is destroyed; one under it holds.
    [Theory]
    [InlineData(5f, true)]
    [InlineData(50f, false)]
    public void JointBreaksOnceOverItsBreakForce(float breakForce, bool breaks)
    {
        using Player player = TestPlayers.Create();
        SceneObject weight = Box("Weight", 0, 0, 0.5f, 0.5f, dynamic: true);
        Journal journal = weight.AddComponent<Journal>();
        DistanceJoint2D joint = weight.AddComponent<DistanceJoint2D>();
        joint.Anchor = new Vector2(0, 0);
        // No connected body is set, so this anchor is a point in the world, 2 units above where
        // the weight starts.
        joint.ConnectedAnchor = new Vector2(0, 2);
        // The weight pulls with 9.81 newtons, which lies between the two limits tested: over 5,
        // under 50.
        joint.BreakForce = breakForce;
        player.RunSeconds(2);
        // The weight touches nothing, so the journal holds the break alone, or nothing at all if
        // the joint held.
        Assert.Equal(breaks ? ["JointBreak:DistanceJoint2D"] : [], journal.Entries);
        Assert.Equal(!breaks, joint.IsAlive);
        if (breaks)
        {
            // Once free it falls about 19 units in the 2 seconds; a joint that still held would
            // keep it near 0.
            Assert.True(weight.Transform.Position.Y < -5f);
        }
        else
        {
            // Hangs 2 units below the anchor, pulled by its weight of 9.81 newtons.
            Assert.Equal(0f, weight.Transform.Position.Y, 1);
            // Zero decimals rounds both sides to whole numbers, so a force that rounds to 10
            // passes.
            Assert.Equal(9.81f, joint.ReactionForce.Magnitude, 0);
        }
    }

    // Hinge, spring and fixed joints hold a body to the world at their anchors.
    [Theory]
    [InlineData(typeof(HingeJoint2D))]
    [InlineData(typeof(SpringJoint2D))]
    [InlineData(typeof(FixedJoint2D))]
    public void JointsHoldTheirBodies(Type kind)
    {
        using Player player = TestPlayers.Create();
        SceneObject weight = Box("Weight", 0, 0, 0.5f, 0.5f, dynamic: true);
        var joint = (Joint2D)weight.AddComponent(kind);
        // A damping ratio of 1 lets the spring settle without swinging, so the position read after
        // 3 seconds is a steady one.
        if (joint is SpringJoint2D spring)
        {
            spring.Frequency = 5f;
            spring.DampingRatio = 1f;
        }
        player.RunSeconds(3);
        // A spring carries weight only by stretching, so it may sag up to 0.1; the other joints
        // may give just 0.02.
        Assert.InRange(weight.Transform.Position.Y, kind == typeof(SpringJoint2D) ? -0.1f : -0.02f, 0.02f);
    }

    // Pointer events reach a sprite's collider through the 2D ray caster; of two overlapping sprites the one drawn on top takes them.
    [Fact]
    public void PointerEventsReachSpriteColliders()
    {
        using Player player = TestPlayers.Create(0.1);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera cam = camObj.AddComponent<Camera>();
        // In an orthographic camera the size is half the visible height, so 5 shows 10 units from
        // top to bottom.
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        camObj.AddComponent<Physics2DRaycaster>();
        // Both sprites write to this one list, which is what lets the test check the order between
        // objects.
        var journal = new List<string>();
        SceneObject under = Sprite("Under", 0, 0, order: 0, journal);
        Sprite("Over", 0.5f, 0, order: 5, journal);
        // World x is (pixel - 360) / 128: the clicks fall at 0, -0.5 and 1.875. Under spans -0.5
        // to 0.5 and Over 0 to 1, so the first two clicks lie on a sprite's left edge; shifting a
        // sprite or a click slightly can change who is hit.
        InputScript.Parse("0.1 click 360 640\n0.3 click 296 640\n0.5 click 600 640").Install(player);
        player.RunSeconds(0.7);
        // 128 pixels a unit: x 296 is world -0.5, inside Under only; x 600 is outside both.
        Assert.Equal(["Over:Down", "Over:Click", "Under:Down", "Under:Click"], journal);
        Assert.True(under.IsAlive);
    }

    /// <summary>
    /// Notes the pointer events its object receives, with the object's name in front. A press and
    /// release on one object give Down, then Click.
    /// </summary>
    private sealed class Clicks : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        /// <summary>
        /// Starts as a list of its own; the Sprite helper replaces it with the test's shared one.
        /// </summary>
        public List<string> Journal = [];

        public void OnPointerDown(PointerEventData e) => Journal.Add(Name + ":Down");

        public void OnPointerClick(PointerEventData e) => Journal.Add(Name + ":Click");
    }

    /// <summary>
    /// Makes a clickable one-unit sprite whose clicks go to the given journal. A higher order draws
    /// it further on top, which decides who gets a click where sprites overlap.
    /// </summary>
    private static SceneObject Sprite(string name, float x, float y, int order, List<string> journal)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, y, 0);
        var texture = new Texture2D(100, 100);
        SpriteRenderer sr = obj.AddComponent<SpriteRenderer>();
        // The full name is needed because this method hides the Sprite type here. 100 pixels at
        // 100 a unit make the sprite 1 unit wide, centred on its position.
        sr.Sprite = Vorn.Engine.Rendering.Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 100f);
        sr.SortingOrder = order;
        obj.AddComponent<BoxCollider2D>();
        obj.AddComponent<Clicks>().Journal = journal;
        return obj;
    }

    // A collider scaled to nothing and back (a tween shrinking its sprite) collides with nothing
    // meanwhile and logs nothing; back at its size it is found again. A shape made with no size logs
    // its error once, however often its object moves.
    [Theory]
    [InlineData("scaled to zero", 0)]
    [InlineData("zero size", 1)]
    public void ZeroScaleIsQuietAndZeroSizeIsToldOnce(string kind, int errors)
    {
        using Player player = TestPlayers.Create();
        // Made before the collider, so that errors logged during setup are counted too.
        using var log = new LogCapture();
        var obj = new SceneObject("Shrinking");
        obj.AddComponent<CircleCollider2D>().Radius = kind == "zero size" ? 0f : 0.5f;
        for (int i = 0; i <= 30; i++)
        {
            // Goes from 1 down to 0 and back: i = 0 gives 1.5 - 0.5 = 1, i = 5 gives 0.5, i from
            // 10 to 20 is clamped to exactly 0, and i = 30 gives 1 again. The exact comparison
            // with 0 below relies on that clamp.
            float scale = kind == "zero size" ? 1f : Math.Clamp(Math.Abs(i - 15) / 10f - 0.5f, 0f, 1f);
            obj.Transform.LocalScale = new Vector3(scale, scale, 1f);
            // The small shift makes the object move on every step, even while its scale stays the
            // same, so an error repeated on each move would show in the count.
            obj.Transform.Position = new Vector3(i * 0.001f, 0f, 0f);
            player.Step();
            if (scale == 0f)
            {
                Assert.Null(Physics2D.OverlapPoint(new Vector2(i * 0.001f, 0f)));
            }
        }
        Assert.Equal(errors, log.Texts(LogLevel.Error).Count());
        // The object ends at x 0.03, so this point is 0.2 above its centre: inside the restored
        // radius of 0.5, but not found for the collider that never had a size.
        Assert.Equal(kind == "scaled to zero", Physics2D.OverlapPoint(new Vector2(0.03f, 0.2f)) != null);
    }

    // Bad shapes and numbers are refused with an error naming the object; the world keeps stepping and other bodies fall.
    [Theory]
    [InlineData("zero box", "BoxCollider2D on Bad: size")]
    [InlineData("zero circle", "CircleCollider2D on Bad: radius")]
    [InlineData("two-point polygon", "PolygonCollider2D on Bad: a polygon needs at least 3 points")]
    [InlineData("crossing polygon", "PolygonCollider2D on Bad: the outline crosses itself")]
    [InlineData("one-point edge", "EdgeCollider2D on Bad: an edge needs at least 2 points")]
    [InlineData("infinite position", "Rigidbody2D on Bad: position")]
    [InlineData("NaN velocity", "Rigidbody2D on Bad: velocity")]
    [InlineData("joint to destroyed body", "HingeJoint2D on Bad: its connected body was destroyed")]
    public void BadInputIsLoggedAndTheWorldGoesOn(string kind, string expected)
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        Box("Ground", 0, -5, 20, 1, dynamic: false);
        // Stands away from the bad object at the origin, as the witness that the world still
        // steps.
        SceneObject faller = Box("Faller", 3, 3, 1, 1, dynamic: true);
        var bad = new SceneObject("Bad");
        switch (kind)
        {
            case "zero box":
                bad.AddComponent<BoxCollider2D>().Size = Vector2.Zero;
                break;
            case "zero circle":
                bad.AddComponent<CircleCollider2D>().Radius = 0f;
                break;
            case "two-point polygon":
                bad.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(1, 0)];
                break;
            case "crossing polygon":
                // The first edge, from (0, 0) to (2, 2), and the third, from (2, 0) to (0, 1),
                // cross at x = y = 2/3.
                bad.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 2), new(2, 0), new(0, 1)];
                break;
            case "one-point edge":
                bad.AddComponent<EdgeCollider2D>().Points = [new(0, 0)];
                break;
            case "infinite position":
                bad.AddComponent<Rigidbody2D>();
                bad.AddComponent<CircleCollider2D>();
                // Steps once with good values, so the infinite position arrives as a change of the
                // transform of a body already in the world.
                player.Step();
                bad.Transform.Position = new Vector3(float.PositiveInfinity, 0, 0);
                break;
            case "NaN velocity":
                bad.AddComponent<Rigidbody2D>().Velocity = new Vector2(float.NaN, 1);
                break;
            case "joint to destroyed body":
                var other = new SceneObject("Other");
                Rigidbody2D otherBody = other.AddComponent<Rigidbody2D>();
                bad.AddComponent<Rigidbody2D>();
                bad.AddComponent<HingeJoint2D>().ConnectedBody = otherBody;
                // The joint gets a step with both bodies alive; only then is the other one
                // destroyed, so the loss is met by a joint already in use.
                player.Step();
                EngineObject.DestroyImmediate(other);
                break;
        }
        player.RunSeconds(1);
        // Compares only the start of the message, which names the component, the object and the
        // problem; the wording after it is free to change.
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith(expected, StringComparison.Ordinal));
        // In one second of free fall the faller drops about 4.9 units from 3, so it is well under
        // 2 and has not reached the ground's top at -4.5.
        Assert.True(faller.Transform.Position.Y < 2f);
        // A NaN would already fail the comparison above, but negative infinity would pass it.
        Assert.True(float.IsFinite(faller.Transform.Position.Y));
    }

    // Bodies, kinematic moves, gravity scale and a concave polygon behave as set.
    [Fact]
    public void BodySettingsTakeEffect()
    {
        using Player player = TestPlayers.Create();
        SceneObject floating = Box("Floating", 0, 0, 1, 1, dynamic: true);
        floating.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        SceneObject mover = Box("Mover", 5, 0, 1, 1, dynamic: true);
        Rigidbody2D moverBody = mover.GetComponent<Rigidbody2D>()!;
        moverBody.BodyType = RigidbodyType2D.Kinematic;
        var l = new SceneObject("L");
        l.Transform.Position = new Vector3(-5, 0, 0);
        // An L with its corner at the object's position: a foot 2 wide and 1 high, and an arm 1
        // wide and 2 high. The inward corner at (1, 1) makes it concave.
        l.AddComponent<PolygonCollider2D>().Points = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        player.Step();
        moverBody.MovePosition(new Vector2(6, 1));
        // The move is carried out while stepping. The rest of the second shows that the kinematic
        // body stays at its target, without falling or drifting on.
        player.RunSeconds(1);
        Assert.Equal(0f, floating.Transform.Position.Y, 3);
        Assert.Equal(6f, mover.Transform.Position.X, 2);
        Assert.Equal(1f, mover.Transform.Position.Y, 2);
        // The L's notch is empty; its arms are not.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-3.5f, 1.5f)));
        // In the L's own coordinates the points tested are (1.5, 1.5) in the notch, (0.5, 1.5) in
        // the arm and (1.5, 0.5) in the foot. A collider that filled in the hull would also
        // contain (1.4, 1.4), near the notch.
        Assert.Equal("L", Physics2D.OverlapPoint(new Vector2(-4.5f, 1.5f))?.Name);
        Assert.Equal("L", Physics2D.OverlapPoint(new Vector2(-3.5f, 0.5f))?.Name);
    }

    // Two players keep two worlds: a body in one is not seen by the other.
    [Fact]
    public void EachPlayerHasItsOwnWorld()
    {
        using Player first = TestPlayers.Create();
        // Has to be made before the second player, since creating a player makes it the current
        // one and new objects go there.
        Box("Only", 0, 0, 1, 1, dynamic: false);
        using Player second = TestPlayers.Create();
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        // The static queries follow the current player, so switching back brings the first world's
        // box into view again.
        first.MakeCurrent();
        Assert.Equal("Only", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        Assert.NotSame(first.Physics2D, second.Physics2D);
    }
}
