/*
 * Times the engine's physics and prints medians to the console, in four independent cases chosen
 * by Run. Each case opens its own Player and builds a fresh scene; all but MeshRay, which times
 * the engine alone, also build a matching raw world from the same positions and sizes. The two
 * pile cases warm up untimed, then step engine and raw world in turn and hand both arrays of times
 * to Report. They share one piece of state, the static counter in Counter, which the collision
 * callbacks raise and the report titles read.
 */
using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using nkast.Aether.Physics2D.Dynamics;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using JWorld = Jitter2.World;

namespace Vorn.Bench.Physics;

/// <summary>
/// Physics through the engine against the physics engines stepped raw, in the same run, steps
/// alternated, medians on both sides:
/// - 2D: 1,000 boxes falling into a pile (transforms synced, contact events delivered to a behaviour
///   on every box) against a raw Aether world of the same bodies;
/// - 3D: 500 boxes on a ground plane against a raw Jitter2 world of the same bodies, whose poses are
///   read back after each step as a user of the raw engine would;
/// - a ray cast against a 100,000-triangle mesh collider;
/// - 10,000 overlap-point queries against 1,000 colliders.
/// Also the bytes allocated per engine step once the pile has formed.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Put on every falling box so the engine has a listener to deliver contacts to; that delivery
    /// is part of the timed engine step. It handles both dimensions, so one type serves both pile
    /// cases. Two boxes touching each other both hear the contact, so a point between them can be
    /// counted twice, while one against the ground is heard by the box alone.
    /// </summary>
    private sealed class Counter : Behaviour, ICollision2DHandler, ICollisionHandler
    {
        /// <summary>
        /// Static, so it sums over every box and carries over from one case to the next. Boxes3D
        /// sets it to zero after its warm-up; Pile2D reads it as it stands, so its figure includes
        /// the warm-up steps.
        /// </summary>
        public static long Events;

        public void OnCollisionEnter2D(Collision2D c) => Events += c.ContactCount;

        public void OnCollisionStay2D(Collision2D c) => Events += c.ContactCount;

        public void OnCollisionEnter(Collision c) => Events += c.ContactCount;

        public void OnCollisionStay(Collision c) => Events += c.ContactCount;
    }

    /// <summary>
    /// With no argument the name is empty and each test below passes, so all four cases run in
    /// order. A name that matches none runs nothing. The result is 0 whether or not targets are
    /// met: the verdicts are only printed.
    /// </summary>
    public static int Run(string[] args)
    {
        // An optional case name ("2d", "3d", "ray", "overlap") runs that case alone.
        const float dt = 0.02f;
        string only = args.Length > 0 ? args[0] : "";
        if (only is "" or "2d")
        {
            Pile2D(dt);
        }
        if (only is "" or "3d")
        {
            Boxes3D(dt);
        }
        if (only is "" or "ray")
        {
            MeshRay();
        }
        if (only is "" or "overlap")
        {
            OverlapPoints();
        }
        return 0;
    }

    /// <summary>
    /// Rows of 40 boxes, 0.6 apart both ways, which leaves a gap of 0.1 between boxes of side 0.5.
    /// Box 0 is at (-12, 2), box 39 at (11.4, 2), box 40 starts the next row at (-12, 2.6) and box
    /// 999 is at (11.4, 16.4). That lies inside the walls, whose inner faces are at -15 and 15.
    /// </summary>
    private static (float X, float Y) Slot2D(int i) => (-12f + (i % 40) * 0.6f, 2f + (i / 40) * 0.6f);

    private static void Pile2D(float dt)
    {
        const int boxes = 1000, warmup = 300, steps = 600;
        // Made before the scene objects, which are created without naming a player. The clock and
        // the fixed step share dt, so the engine advances by the same time as raw.Step(dt).
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(dt), FixedDeltaTime = dt });
        PhysicsWorld2D engine = player.Physics2D;
        Ground2D("Ground", 0f, -0.5f, 30f, 1f);
        Ground2D("Left", -15.5f, 10f, 1f, 21f);
        Ground2D("Right", 15.5f, 10f, 1f, 21f);
        for (int i = 0; i < boxes; i++)
        {
            (float x, float y) = Slot2D(i);
            var go = new SceneObject("box" + i);
            go.Transform.Position = new Vector3(x, y, 0f);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            go.AddComponent<Counter>();
        }
        // One whole player frame before any timing keeps first-frame work out of the figures.
        // After it only the physics world is stepped, so the rest of the frame is not measured.
        player.Step();

        // The raw world repeats the scene by hand: same gravity direction, ground, walls and
        // slots. A change to a size, friction or damping on one side must be made on the other
        // too, or the ratio compares different work.
        var raw = new World(new AVector2(0f, -9.81f));
        RawGround2D(raw, 0f, -0.5f, 30f, 1f);
        RawGround2D(raw, -15.5f, 10f, 1f, 21f);
        RawGround2D(raw, 15.5f, 10f, 1f, 21f);
        for (int i = 0; i < boxes; i++)
        {
            (float x, float y) = Slot2D(i);
            Body b = raw.CreateBody(new AVector2(x, y), 0f, BodyType.Dynamic);
            b.AngularDamping = 0.05f;
            // Mass 1 on a quarter square unit, as the engine's default mass gives.
            Fixture f = b.CreateRectangle(0.5f, 0.5f, 4f, AVector2.Zero);
            f.Friction = 0.4f;
        }

        var engineTimes = new double[steps];
        var rawTimes = new double[steps];
        long allocated = 0, rawAllocated = 0;
        for (int i = 0; i < warmup + steps; i++)
        {
            // The allocation counter is read outside each timed span, so its own cost is not in
            // the times. The middle reading a1 ends the engine's share and begins the raw world's.
            // It counts this thread's allocations only.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            double e = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            raw.Step(dt);
            double r = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            // Steps 0 to 299 let the pile form and are dropped; step 300 fills slot 0 and step 899
            // fills slot 599.
            if (i >= warmup)
            {
                engineTimes[i - warmup] = e;
                rawTimes[i - warmup] = r;
                allocated += a1 - a0;
                rawAllocated += a2 - a1;
            }
        }
        Report($"2D: {boxes} boxes falling into a pile, {steps} steps after {warmup} (contacts now {engine.ContactCount}, contact points heard {Counter.Events})",
            "engine step (sync, events)", engineTimes, "raw Aether step", rawTimes, 1.2);
        Console.WriteLine($"allocated by engine steps: {allocated} bytes over {steps} steps ({(double)allocated / steps:F1} B/step); by raw Aether steps: {rawAllocated} bytes");
        Console.WriteLine();
    }

    private static void Ground2D(string name, float x, float y, float w, float h)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(w, h);
    }

    /// <summary>
    /// Mirrors Ground2D with a static body. The friction equals that of the raw boxes; the density
    /// of 1 has no effect on a body that cannot move.
    /// </summary>
    private static void RawGround2D(World world, float x, float y, float w, float h)
    {
        Body b = world.CreateBody(new AVector2(x, y), 0f, BodyType.Static);
        b.CreateRectangle(w, h, 1f, AVector2.Zero).Friction = 0.4f;
    }

    /// <summary>
    /// Layers of 10 by 10, filled along x, then z, then upwards, 1.1 apart so unit boxes start 0.1
    /// clear of each other and of the ground's top at y = 0. Box 123 has x index 3, z index 2 and
    /// layer 1, giving (-1.7, 1.7, -2.8). The 500 boxes make five layers.
    /// </summary>
    private static (float X, float Y, float Z) Slot3D(int i) => (-5f + (i % 10) * 1.1f, 0.6f + (i / 100) * 1.1f, -5f + (i / 10 % 10) * 1.1f);

    private static void Boxes3D(float dt)
    {
        const int boxes = 500, warmup = 100, steps = 300, resting = 300;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(dt), FixedDeltaTime = dt });
        PhysicsWorld3D engine = player.Physics3D;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        for (int i = 0; i < boxes; i++)
        {
            (float x, float y, float z) = Slot3D(i);
            var go = new SceneObject("box" + i);
            go.Transform.Position = new Vector3(x, y, z);
            go.AddComponent<Rigidbody>();
            go.AddComponent<BoxCollider>();
            go.AddComponent<Counter>();
        }
        player.Step();

        var raw = new JWorld();
        var rawBodies = new RigidBody[boxes];
        // Allocated once and overwritten after each raw step, so reading the poses back adds
        // copying but no garbage.
        var poses = new (JVector Position, JQuaternion Orientation)[boxes];
        RigidBody g = raw.CreateRigidBody();
        g.AddShape(new BoxShape(40f, 1f, 40f));
        g.Position = new JVector(0f, -0.5f, 0f);
        g.MotionType = MotionType.Static;
        for (int i = 0; i < boxes; i++)
        {
            (float x, float y, float z) = Slot3D(i);
            RigidBody b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector(x, y, z);
            b.SetMassInertia(1f);
            // No linear damping; the angular rate is scaled by the step, 0.05 × 0.02 = 0.001,
            // because this engine takes damping as a fraction per step rather than per second. A
            // different dt therefore still gives the same rate.
            b.Damping = (0f, 0.05f * dt);
            rawBodies[i] = b;
        }

        // A user of the raw engine steps it and reads the poses back to draw the boxes.
        double RawStep()
        {
            long t0 = Stopwatch.GetTimestamp();
            // The false keeps the raw step on the calling thread instead of spreading it over
            // workers.
            raw.Step(dt, false);
            for (int b = 0; b < rawBodies.Length; b++)
            {
                poses[b] = (rawBodies[b].Position, rawBodies[b].Orientation);
            }
            return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }

        // Awake (no sleeping on either side) after the boxes have landed, then asleep on both sides.
        engine.AllowSleeping = false;
        raw.AllowDeactivation = false;
        for (int i = 0; i < warmup; i++)
        {
            engine.Step();
            RawStep();
        }
        var engineTimes = new double[steps];
        var rawTimes = new double[steps];
        var engineRest = new double[resting];
        var rawRest = new double[resting];
        long allocated = 0;
        // Drops the contacts heard while landing. The total printed later covers both the awake
        // and the resting steps.
        Counter.Events = 0;
        for (int i = 0; i < steps + resting; i++)
        {
            // Each side goes first on every other step, so that neither finds the caches warmed by the other.
            double r = i % 2 == 1 ? RawStep() : 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step();
            double e = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // On odd steps the raw world has already run above, so its time is kept; on even steps
            // it runs now, after the engine. Either way it steps exactly once per pass.
            r = i % 2 == 0 ? RawStep() : r;
            // Switched after both sides have finished the last awake step, so step 299 is still
            // measured awake and step 300 is the first where sleeping is allowed.
            if (i == steps - 1)
            {
                engine.AllowSleeping = true;
                raw.AllowDeactivation = true;
            }
            if (i < steps)
            {
                engineTimes[i] = e;
                rawTimes[i] = r;
            }
            else
            {
                engineRest[i - steps] = e;
                rawRest[i - steps] = r;
                // Bytes are summed only in the resting phase, which is why the printout divides by
                // the resting steps.
                allocated += a1 - a0;
            }
        }
        Report($"3D: {boxes} boxes on a ground plane, kept awake, {steps} steps after {warmup} (contact pairs {engine.ContactCount}, contact points heard {Counter.Events})",
            "engine step (sync, events)", engineTimes, "raw Jitter2 step", rawTimes, 1.2);
        Console.WriteLine($"then {resting} steps with sleeping allowed, the boxes asleep: engine {Median(engineRest):F1} µs (stay events to 500 behaviours), raw {Median(rawRest):F1} µs");
        Console.WriteLine($"allocated by engine steps at rest: {allocated} bytes over {resting} steps ({(double)allocated / resting:F1} B/step)");
        Console.WriteLine();
    }

    /// <summary>
    /// Sorts the caller's array in place, so its step order is lost. For an even count it takes the
    /// upper middle value: index 150 of 300. The array must not be empty.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    private static void MeshRay()
    {
        const int side = 224, rays = 20_000;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02) });
        // A rippled sheet of side x side quads: 100,352 triangles.
        var vertices = new Vector3[(side + 1) * (side + 1)];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z <= side; z++)
        {
            for (int x = 0; x <= side; x++)
            {
                int i = z * (side + 1) + x;
                // The sheet spans 22.4 by 22.4 units and ripples within 0.2 of y = 0, so rays
                // starting at height 5 are clear of it.
                vertices[i] = new Vector3(x * 0.1f, MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f) * 0.2f, z * 0.1f);
                uv[i] = new Vector2((float)x / side, (float)z / side);
            }
        }
        var triangles = new int[side * side * 6];
        int t = 0;
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                // The quad's corners: b is one along x, c one row along z, d opposite a. The first
                // quad has a = 0, b = 1, c = 225 and d = 226, giving triangles (0, 225, 1) and (1,
                // 225, 226), which share the edge between b and c.
                int a = z * (side + 1) + x, b = a + 1, c = a + side + 1, d = c + 1;
                // Counter-clockwise seen from above.
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = b;
                triangles[t++] = b;
                triangles[t++] = c;
                triangles[t++] = d;
            }
        }
        var go = new SceneObject("Sheet");
        var mesh = new Mesh { Vertices = vertices, Uv = uv, Triangles = triangles };
        // The mesh goes on the filter before the collider is added, as the collider is handed no
        // mesh here.
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        // The build time runs from adding the collider to the end of a first ray, so it includes
        // any building put off until a query. That ray also keeps such work out of the per-ray
        // times.
        long b0 = Stopwatch.GetTimestamp();
        go.AddComponent<MeshCollider>();
        PhysicsWorld3D world = player.Physics3D;
        world.Raycast(new Ray(new Vector3(1, 5, 1), Vector3.Down), out _);
        double build = Stopwatch.GetElapsedTime(b0).TotalMilliseconds;

        // A fixed seed gives the same rays on each run, so results can be compared.
        var random = new Random(7);
        var times = new double[rays];
        var results = new List<RaycastHit>();
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            // Origins lie over the sheet, but directions lean by up to 0.1 sideways per unit down
            // on each axis, about half a unit by the time they reach it. A ray near an edge can
            // thus miss, and the hits are counted and printed.
            var origin = new Vector3((float)random.NextDouble() * side * 0.1f, 5f, (float)random.NextDouble() * side * 0.1f);
            var direction = new Vector3((float)random.NextDouble() * 0.2f - 0.1f, -1f, (float)random.NextDouble() * 0.2f - 0.1f).Normalized;
            long t0 = Stopwatch.GetTimestamp();
            bool hit = world.Raycast(new Ray(origin, direction), out RaycastHit h);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            hits += hit && h.TriangleIndex >= 0 ? 1 : 0;
        }
        _ = results;
        Array.Sort(times);
        Console.WriteLine($"ray cast against a mesh collider of {triangles.Length / 3} triangles ({rays} rays from above, {hits} hit a triangle; collider built in {build:F0} ms)");
        Console.WriteLine($"{"",-32}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{"Physics3D ray cast (first hit)",-32}{times[rays / 2],12:F2}{times[rays * 99 / 100],12:F2}");
        Console.WriteLine($"target: under 20 µs median -> {(times[rays / 2] < 20 ? "met" : "NOT met")}");
        Console.WriteLine();
    }

    private static void OverlapPoints()
    {
        // One query is very short beside the cost and resolution of a timestamp, so 100 are timed
        // together and divided. That gives 100 samples for each kind of query.
        const int colliders = 1000, queries = 10_000, batch = 100;
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.02) });
        // Never stepped, so gravity is irrelevant; the world only answers point tests.
        var raw = new World(AVector2.Zero);
        var random = new Random(11);
        for (int i = 0; i < colliders; i++)
        {
            // Sizes run from 0.5 to 1.5. A box takes s as its side and a circle takes it as its
            // diameter, so the two shapes are alike in extent and the raw world gets the same
            // ones.
            float x = (float)random.NextDouble() * 50f, y = (float)random.NextDouble() * 50f, s = 0.5f + (float)random.NextDouble();
            var go = new SceneObject("c" + i);
            go.Transform.Position = new Vector3(x, y, (float)random.NextDouble());
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider2D>().Size = new Vector2(s, s);
                raw.CreateBody(new AVector2(x, y), 0f, BodyType.Static).CreateRectangle(s, s, 1f, AVector2.Zero);
            }
            else
            {
                go.AddComponent<CircleCollider2D>().Radius = s * 0.5f;
                raw.CreateBody(new AVector2(x, y), 0f, BodyType.Static).CreateCircle(s * 0.5f, 1f);
            }
        }
        PhysicsWorld2D world = player.Physics2D;
        var points = new Vector2[queries];
        for (int i = 0; i < queries; i++)
        {
            points[i] = new Vector2((float)random.NextDouble() * 50f, (float)random.NextDouble() * 50f);
        }
        var found = new List<Collider2D>();
        // An untimed query first, so set-up done on first use stays out of the first batch.
        world.OverlapPoint(points[0], found);
        var all = new double[queries / batch];
        var first = new double[queries / batch];
        var rawFirst = new double[queries / batch];
        long hitsAll = 0;
        for (int b = 0; b < queries / batch; b++)
        {
            // The three kinds of query take turns on the same 100 points, so each batch compares
            // them on equal positions and under similar load.
            long t0 = Stopwatch.GetTimestamp();
            for (int i = b * batch; i < (b + 1) * batch; i++)
            {
                hitsAll += world.OverlapPoint(points[i], found);
            }
            all[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
            t0 = Stopwatch.GetTimestamp();
            for (int i = b * batch; i < (b + 1) * batch; i++)
            {
                _ = world.OverlapPoint(points[i]);
            }
            first[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
            t0 = Stopwatch.GetTimestamp();
            for (int i = b * batch; i < (b + 1) * batch; i++)
            {
                _ = raw.TestPoint(new AVector2(points[i].X, points[i].Y));
            }
            rawFirst[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / batch;
        }
        Array.Sort(all);
        Array.Sort(first);
        Array.Sort(rawFirst);
        int m = all.Length / 2;
        Console.WriteLine($"{queries} overlap-point queries against {colliders} colliders ({hitsAll} colliders found in all), µs per query, median of batches of {batch}");
        Console.WriteLine($"{"",-40}{"median µs",12}");
        Console.WriteLine($"{"engine OverlapPoint, all (into a list)",-40}{all[m],12:F3}");
        Console.WriteLine($"{"engine OverlapPoint, first",-40}{first[m],12:F3}");
        Console.WriteLine($"{"raw Aether TestPoint (first)",-40}{rawFirst[m],12:F3}");
    }

    /// <summary>
    /// Sorts both arrays in place, then reads the median at n / 2 and the 99th percentile at n × 99
    /// / 100: for 600 steps, indexes 300 and 594. Both arrays must be the same length and not
    /// empty, as the engine's length indexes both. The verdict compares the ratio of medians with
    /// the limit, so a few slow steps do not sway it.
    /// </summary>
    private static void Report(string title, string engineName, double[] engine, string rawName, double[] raw, double limit)
    {
        Array.Sort(engine);
        Array.Sort(raw);
        int n = engine.Length;
        double ratio = engine[n / 2] / raw[n / 2];
        Console.WriteLine(title);
        Console.WriteLine($"{"",-30}{"median µs",12}{"p99 µs",12}");
        Console.WriteLine($"{engineName,-30}{engine[n / 2],12:F1}{engine[n * 99 / 100],12:F1}");
        Console.WriteLine($"{rawName,-30}{raw[n / 2],12:F1}{raw[n * 99 / 100],12:F1}");
        Console.WriteLine($"ratio engine / raw: {ratio:F2} (target at most {limit:F1}) -> {(ratio <= limit ? "met" : "NOT met")}");
    }
}
