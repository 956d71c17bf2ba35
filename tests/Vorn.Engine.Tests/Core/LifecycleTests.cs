using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call into a shared journal as "name.Method".</summary>
    private sealed class Probe : Behaviour
    {
        public List<string> Journal = [];
        public string Label = "";
        public Action<Probe>? OnUpdate;

        private void Note(string what) => Journal.Add(Label + "." + what);

        protected internal override void Awake()
        {
            Note("Awake");
        }

        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");

        protected internal override void Update()
        {
            Note("Update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => Note("Pause:" + paused);
        protected internal override void OnApplicationFocus(bool focus) => Note("Focus:" + focus);
    }

    private static Probe Add(SceneObject obj, List<string> journal, string label)
    {
        var p = new Probe { Journal = journal, Label = label };
        obj.AddComponent(p);
        return p;
    }

    // Guards the order of one frame: awake/enable at once, then start, fixed, update, late; disable and destroy at the end.
    [Fact]
    public void FrameOrderFromCreationToDestruction()
    {
        using Player player = TestPlayers.Create(delta: 0.02);
        var journal = new List<string>();
        var obj = new SceneObject("a");
        Add(obj, journal, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], journal);

        player.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);

        journal.Clear();
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        player.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.False(obj.IsAlive);
        Assert.False(EngineObject.Alive(obj));
    }

    // Guards the fixed-step cap: a frame far behind (0.3 s of 0.02 s steps) runs at most MaximumFixedStepsPerFrame fixed steps and drops the rest instead of spiralling.
    [Theory]
    [InlineData(0.3, 5, 5)]
    [InlineData(0.3, 3, 3)]
    [InlineData(0.04, 5, 2)]
    public void FixedStepsPerFrameAreCapped(double delta, int cap, int expected)
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(delta), FixedDeltaTime = 0.02f, MaximumFixedStepsPerFrame = cap });
        var journal = new List<string>();
        Add(new SceneObject("a"), journal, "a");
        player.Step();
        journal.Clear();
        player.Step();
        Assert.Equal(expected, journal.Count(j => j == "a.FixedUpdate"));
    }

    // Over a long session the clocks keep step with the frame clock: frame, unscaled and fixed time
    // are sums of the exact deltas and steps (float ones would fall behind by their rounding, and
    // events at exact multiples of the step would come a frame late).
    [Theory]
    [InlineData(0.02, 1f, 3000)]
    [InlineData(1.0 / 60, 0.5f, 6000)]
    public void ClocksDoNotDriftOverALongSession(double delta, float timeScale, int frames)
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(delta), FixedDeltaTime = 0.02f });
        player.TimeState.TimeScale = timeScale;
        int fixedSteps = 0;
        player.AddSystem(FramePhase.FixedStep, () => fixedSteps++);
        player.RunFrames(frames);
        double seconds = frames * delta;
        Assert.Equal(seconds, player.TimeState.UnscaledTime, 1e-9);
        Assert.Equal(seconds * timeScale, player.TimeState.Time, 1e-9);
        Assert.Equal((int)Math.Round(seconds * timeScale / 0.02), fixedSteps);
        Assert.Equal(fixedSteps * 0.02, player.TimeState.FixedTime, 1e-9);
    }

    // Guards that components under an inactive parent wait for activation, then wake top-down, and that Start comes before their first update.
    [Fact]
    public void InactiveParentDefersAwakeUntilActivated()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(child, journal, "child");
        Add(parent, journal, "parent");
        player.Step();
        Assert.Empty(journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable"], journal);
        journal.Clear();
        player.Step();
        Assert.Equal(["parent.Start", "child.Start"], journal.Take(2));

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], journal);
        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(["parent.OnEnable", "child.OnEnable"], journal);
    }

    // Guards destroying an object from inside Update: the rest of the frame runs, the object goes at the end, others keep updating.
    [Fact]
    public void DestroyInsideUpdateIsDeferredToFrameEnd()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Add(a, journal, "a").OnUpdate = p => EngineObject.Destroy(b);
        Add(b, journal, "b");
        player.Step();
        Assert.Contains("b.Update", journal);
        Assert.Contains("b.LateUpdate", journal);
        Assert.Equal("b.OnDestroy", journal[^1]);
        journal.Clear();
        player.Step();
        Assert.DoesNotContain(journal, j => j.StartsWith("b.", StringComparison.Ordinal));
        Assert.Contains("a.Update", journal);
    }

    // Guards one frame's destruction of many objects: children and roots, a child scheduled before its parent and twice, each destroyed once, in scheduling order, and gone from the parent's children and the scene's roots afterwards.
    [Fact]
    public void ManyDestroysInOneFrameLeaveTheListsRight()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var children = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var child = new SceneObject("c" + i);
            child.Transform.SetParent(parent.Transform);
            Add(child, journal, "c" + i);
            children.Add(child);
        }
        var roots = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var root = new SceneObject("r" + i);
            Add(root, journal, "r" + i);
            roots.Add(root);
        }
        player.Step();
        journal.Clear();
        Scene scene = player.Scenes.ActiveScene;

        EngineObject.Destroy(children[1]);
        EngineObject.Destroy(children[3]);
        EngineObject.Destroy(children[3]);
        EngineObject.Destroy(roots[0]);
        EngineObject.Destroy(roots[2]);
        player.Step();
        Assert.Equal(["c1.OnDestroy", "c3.OnDestroy", "r0.OnDestroy", "r2.OnDestroy"], journal.Where(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal(["c0", "c2", "c4", "c5"], parent.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(["parent", "r1", "r3"], scene.RootObjects.Select(o => o.Name));

        // A child destroyed before its parent in the same frame is destroyed once.
        journal.Clear();
        EngineObject.Destroy(children[4]);
        EngineObject.Destroy(parent);
        EngineObject.Destroy(roots[3]);
        player.Step();
        Assert.Equal(["c4.OnDestroy", "c0.OnDestroy", "c2.OnDestroy", "c5.OnDestroy", "r3.OnDestroy"], journal.Where(j => j.EndsWith(".OnDestroy", StringComparison.Ordinal)));
        Assert.Equal(["r1"], scene.RootObjects.Select(o => o.Name));
        Assert.False(children[0].IsAlive);
    }

    // Guards DestroyImmediate inside Update: the destroyed behaviour gets no further calls in the same frame.
    [Fact]
    public void DestroyImmediateStopsFurtherCallsThisFrame()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Add(a, journal, "a").OnUpdate = p => EngineObject.DestroyImmediate(b);
        Add(b, journal, "b");
        player.Step();
        Assert.DoesNotContain("b.Update", journal);
        Assert.DoesNotContain("b.LateUpdate", journal);
        Assert.Contains("b.OnDestroy", journal);
    }

    // Guards a component added during Update: it awakes at once, starts next frame and only then updates.
    [Fact]
    public void ComponentAddedDuringFrameStartsNextFrame()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var host = new SceneObject("host");
        bool added = false;
        Add(host, journal, "host").OnUpdate = p =>
        {
            if (!added)
            {
                added = true;
                Add(p.SceneObject, journal, "late");
            }
        };
        player.Step();
        Assert.Contains("late.Awake", journal);
        Assert.DoesNotContain("late.Start", journal);
        Assert.DoesNotContain("late.Update", journal);
        journal.Clear();
        player.Step();
        Assert.True(journal.IndexOf("late.Start") < journal.IndexOf("late.Update"));
        Assert.True(journal.IndexOf("late.Start") >= 0);
    }

    // Guards the enabled flag: a disabled behaviour is awoken but neither enabled nor updated; enabling it runs OnEnable and Start.
    [Fact]
    public void DisabledBehaviourIsAwokenButNotUpdated()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var obj = new SceneObject("o");
        obj.SetActive(false);
        Probe p = Add(obj, journal, "p");
        p.Enabled = false;
        obj.SetActive(true);
        player.Step();
        Assert.Equal(["p.Awake"], journal);
        p.Enabled = true;
        player.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], journal);
    }

    // Guards an exception in Awake or Update: logged, and the frame and other behaviours go on.
    [Fact]
    public void ExceptionInCallbackIsLoggedAndFrameContinues()
    {
        using Player player = TestPlayers.Create();
        using var log = new LogCapture();
        var journal = new List<string>();
        var obj = new SceneObject("o");
        Add(obj, journal, "bad").OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(obj, journal, "good");
        player.Step();
        player.Step();
        Assert.Equal(2, journal.Count(j => j == "good.Update"));
        Assert.Equal(2, log.Texts(LogLevel.Exception).Count(t => t.Contains("boom")));
    }

    // Guards focus and pause notifications reaching enabled behaviours only.
    [Fact]
    public void FocusAndPauseReachEnabledBehaviours()
    {
        using Player player = TestPlayers.Create();
        var journal = new List<string>();
        var obj = new SceneObject("o");
        Add(obj, journal, "on");
        Add(obj, journal, "off").Enabled = false;
        journal.Clear();
        player.SetPaused(true);
        player.SetFocus(false);
        Assert.Equal(["on.Pause:True", "on.Focus:False"], journal);
    }

    // Guards hierarchy lookups: relative paths, components in children and parents, sibling order.
    [Fact]
    public void HierarchyLookups()
    {
        using Player player = TestPlayers.Create();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(b.Transform);
        var probe = new Probe();
        c.AddComponent(probe);

        Assert.Same(c.Transform, root.Transform.Find("b/c"));
        Assert.Null(root.Transform.Find("a/c"));
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, c.GetComponentInParent<Probe>());
        Assert.Null(a.GetComponentInParent<Probe>());
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        b.Transform.SetSiblingIndex(0);
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        Assert.Equal("root/b/c", c.Transform.GetPath());
        b.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(c.Transform));
    }

    // Guards world transforms through the hierarchy and re-parenting with and without keeping the world pose.
    [Fact]
    public void WorldTransformsFollowParents()
    {
        using Player player = TestPlayers.Create();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.Euler(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);

        child.Transform.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 0, 0), child.Transform.LocalPosition);
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True((expected - actual).Magnitude < eps, $"expected {expected}, got {actual}");
    }
}
