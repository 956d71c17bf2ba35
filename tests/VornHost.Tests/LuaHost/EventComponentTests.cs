/*
 * Checks that physics, rendering, pointer, drag and animator events reach the Lua instance bound
 * to an object, mostly on both the LuaJit and the Puc runtime. A Session holds the script package,
 * the log capture and the host for one test. Tests build a small scene, bind components through
 * the Session, then either run the player or call the handler interfaces directly. The Lua
 * functions append to the global list events, and the joined list is compared with the expected
 * sequence. The log is checked as well, since an event without a Lua function should pass
 * silently.
 */
using LuaFramework;
using Vorn.Engine.Animation;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using Vorn.Lua;

namespace VornHost.Tests.LuaHost;

/// <summary>
/// Shares its collection name with the bridge tests, so xUnit does not run the two classes in
/// parallel against the static LuaManager.
/// </summary>
[Collection("LuaHost")]
public class EventComponentTests
{
    /// <summary>
    /// Ev counts OnTriggerStay2D in the global stays and keeps it out of the list, because the
    /// number of stay calls depends on the frames run. It defines no OnCollisionStay2D, so a ball
    /// resting on the ground exercises the missing-function path.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Comm/Main.lua"] = "events = {} stays = 0 function Main() end function ev(s) events[#events + 1] = s end",
        // Records what it hears; it has no stay functions, so a long contact must stay silent.
        ["Events/Ev.lua"] = """
            Ev = {}
            Ev.__index = Ev
            function Ev.New() return setmetatable({}, Ev) end
            function Ev:OnCollisionEnter2D(c) ev("CollisionEnter2D:" .. c.Collider.Name .. ":" .. c.ContactCount .. ":" .. c.ThisCollider.Name) end
            function Ev:OnCollisionExit2D(c) ev("CollisionExit2D:" .. c.Collider.Name) end
            function Ev:OnTriggerEnter2D(other) ev("TriggerEnter2D:" .. other.Name) end
            function Ev:OnTriggerStay2D(other) stays = stays + 1 end
            function Ev:OnTriggerExit2D(other) ev("TriggerExit2D:" .. other.Name) end
            function Ev:OnJointBreak2D(joint) ev("JointBreak2D:" .. joint.Name) end
            function Ev:OnCollisionEnter(c) ev("CollisionEnter:" .. c.Collider.Name .. ":" .. (c.ContactCount > 0 and "points" or "none")) end
            function Ev:OnTriggerEnter(other) ev("TriggerEnter:" .. other.Name) end
            function Ev:OnTriggerExit(other) ev("TriggerExit:" .. other.Name) end
            function Ev:OnJointBreak(force) ev("JointBreak:" .. (force > 2 and "over" or "under")) end
            function Ev:OnBecameVisible() ev("Visible") end
            function Ev:OnBecameInvisible() ev("Invisible") end
            function Ev:OnWillRenderObject() ev("WillRender") end
            function Ev:OnPreCull() ev("PreCull") end
            function Ev:OnPreRender() ev("PreRender") end
            function Ev:OnPostRender() ev("PostRender") end
            function Ev:OnRenderObject() ev("RenderObject") end
            function Ev:OnPointerDown(d) ev("Down") end
            function Ev:OnPointerUp(d) ev("Up") end
            function Ev:OnPointerEnter(d) ev("Enter") end
            function Ev:OnPointerClick(d) ev("Click:" .. d.PointerId) end
            function Ev:OnPointerExit(d) ev("Exit") end
            function Ev:OnBeginDrag(d) ev("BeginDrag") end
            function Ev:OnDrag(d) ev("Drag") end
            function Ev:OnEndDrag(d) ev("EndDrag") end
            function Ev:OnAnimatorIK(layer) ev("IK" .. layer) end
            function Ev:OnAnimatorMove() ev("Move") end
            return Ev
            """,
        ["Events/Quiet.lua"] = "Quiet = {} Quiet.__index = Quiet function Quiet.New() return setmetatable({}, Quiet) end return Quiet",
        ["Events/NoNew.lua"] = "NoNew = {} function NoNew:OnCollisionEnter2D(c) ev('NoNew') end function NoNew:OnPointerDown(d) ev('NoNew') end return NoNew",
    };

    /// <summary>
    /// One test's Lua host on a chosen runtime. It owns the package and the log capture and must be
    /// disposed, which the tests do with using.
    /// </summary>
    private sealed class Session : IDisposable
    {
        private readonly ScriptPackage _pkg;
        /// <summary>
        /// A field initializer runs before the constructor body, so messages logged while the
        /// package and the host start are captured too.
        /// </summary>
        public readonly VornHost.Tests.Platform.LogCapture Log = new();

        public Session(LuaRuntimeKind runtime)
        {
            _pkg = new ScriptPackage(Scripts);
            // The runtime is chosen after the package has created the player and before
            // LuaManager.Instance is first read. The assertion below stops the test if the host
            // came up on another runtime.
            LuaManager.UseRuntime(_pkg.Player, runtime);
            Host = LuaManager.Instance;
            Assert.Equal(runtime, Host.Lua!.Runtime.Kind);
        }

        public LuaManager Host { get; }

        public Player Player => _pkg.Player;

        public string Events => Host.DoLuaString("return table.concat(events, ',')")?[0] as string ?? "";

        /// <summary>
        /// Adds a component to an object that may already be active and carry bodies or colliders.
        /// The object is switched off while luaPath is set, so Awake sees the path, and then
        /// returns to its earlier active state.
        /// </summary>
        public T Bind<T>(SceneObject go, string path) where T : LuaComponent, new()
        {
            bool active = go.ActiveSelf;
            go.SetActive(false);
            T c = go.AddComponent<T>();
            c.luaPath = path;
            go.SetActive(active);
            return c;
        }

        /// <summary>Nothing at warning level or above, other than the JSON module's absence on a second runtime.</summary>
        public void AssertQuiet() =>
            Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning && !e.Text.Contains("JSON module", StringComparison.Ordinal));

        public void Dispose()
        {
            Log.Dispose();
            _pkg.Dispose();
        }
    }

    /// <summary>
    /// Builds a body at x = 0. Without dynamic it has a collider but no Rigidbody2D and stays put
    /// as a platform 10 wide and 1 high; with dynamic it falls and its box is 1 by 1. A circle has
    /// radius 0.25 in either case.
    /// </summary>
    private static SceneObject Body2D(string name, float y, bool dynamic, bool circle = false)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0, y, 0);
        if (dynamic)
        {
            go.AddComponent<Rigidbody2D>();
        }
        if (circle)
        {
            go.AddComponent<CircleCollider2D>().Radius = 0.25f;
        }
        else
        {
            go.AddComponent<BoxCollider2D>().Size = dynamic ? Vector2.One : new Vector2(10, 1);
        }
        return go;
    }

    // 2D collisions, triggers and a joint break reach Lua with their records; the missing stay functions make no call and no log.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void Collision2DEventsReachLua(LuaRuntimeKind runtime)
    {
        using var s = new Session(runtime);
        Body2D("Ground", 0, dynamic: false);
        SceneObject zone = Body2D("Zone", 2, dynamic: false);
        // As a trigger the zone reports the ball without stopping it. It spans y 1.5 to 2.5,
        // between the ball's start at 4 and the ground's top at 0.5.
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        SceneObject ball = Body2D("Ball", 4, dynamic: true, circle: true);
        s.Bind<LuaCollision2DComponent>(ball, "Events/Ev");
        var hanger = new SceneObject("Hanger");
        // Far to the side, so the hanger never meets the ground, the zone or the ball.
        hanger.Transform.Position = new Vector3(20, 0, 0);
        hanger.AddComponent<Rigidbody2D>();
        hanger.AddComponent<BoxCollider2D>();
        // The limit is low enough for the hanging body to break the joint early. The ball's lower
        // edge must first fall from 3.75 to 2.5 to touch the zone, so the break is first in the
        // list.
        hanger.AddComponent<HingeJoint2D>().BreakForce = 1f;
        s.Bind<LuaCollision2DComponent>(hanger, "Events/Ev");
        s.Player.RunSeconds(3);
        // The collision entry holds the other collider, the contact count and the own collider: a
        // circle on a flat top touches at one point.
        Assert.Equal("JointBreak2D:Hanger,TriggerEnter2D:Zone,TriggerExit2D:Zone,CollisionEnter2D:Ground:1:Ball", s.Events);
        // Only a count above zero is required, since the exact number depends on how many steps
        // the ball spends in the zone.
        Assert.True((double)s.Host.DoLuaString("return stays")![0]! > 0);
        s.AssertQuiet();
    }

    // 3D collisions, triggers and a joint break (with the force) reach Lua.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void Collision3DEventsReachLua(LuaRuntimeKind runtime)
    {
        using var s = new Session(runtime);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 4, 0);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        s.Bind<LuaCollision3DComponent>(ball, "Events/Ev");
        var hanger = new SceneObject("Hanger");
        hanger.Transform.Position = new Vector3(20, 0, 0);
        hanger.AddComponent<Rigidbody>();
        hanger.AddComponent<SphereCollider>();
        // Ev:OnJointBreak compares the force it receives with this same 2, so "over" shows that
        // the force passed to Lua exceeds the limit.
        hanger.AddComponent<FixedJoint>().BreakForce = 2f;
        s.Bind<LuaCollision3DComponent>(hanger, "Events/Ev");
        s.Player.RunSeconds(3);
        // The contact count is reduced to "points" or "none" in Lua, so the test does not depend
        // on how many points the 3D solver reports.
        Assert.Equal("JointBreak:over,TriggerEnter:Zone,TriggerExit:Zone,CollisionEnter:Ground:points", s.Events);
        s.AssertQuiet();
    }

    // Each rendering event reaches its Lua function; camera passes only when the component sits on the camera.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void RenderEventsReachLua(LuaRuntimeKind runtime)
    {
        using var s = new Session(runtime);
        var camObj = new SceneObject("Cam");
        Camera camera = camObj.AddComponent<Camera>();
        var sprite = new SceneObject("Sprite");
        // The handlers are called through their interfaces and no frame is drawn, so the order of
        // events is exactly the order of the calls below.
        var onCamera = (ICameraRenderHandler)s.Bind<LuaRenderComponent>(camObj, "Events/Ev");
        LuaRenderComponent onSprite = s.Bind<LuaRenderComponent>(sprite, "Events/Ev");
        var visibility = (IRendererVisibilityHandler)onSprite;
        visibility.OnBecameVisible();
        visibility.OnWillRenderObject(camera);
        ((ICameraRenderHandler)onSprite).OnPreCull(camera);
        ((ICameraRenderHandler)onSprite).OnRenderObject(camera);
        onCamera.OnPreCull(camera);
        onCamera.OnPreRender(camera);
        onCamera.OnPostRender(camera);
        visibility.OnBecameInvisible();
        // Seven entries from eight calls: OnPreCull on the sprite's component is dropped because
        // that object has no camera, while its OnRenderObject is forwarded. The single PreCull
        // comes from the camera's component.
        Assert.Equal("Visible,WillRender,RenderObject,PreCull,PreRender,PostRender,Invisible", s.Events);
        s.AssertQuiet();
    }

    // Pointer and drag events reach Lua from the event system; pointer exit only from a script call; the combined component does both.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void PointerAndDragEventsReachLua(LuaRuntimeKind runtime)
    {
        using var s = new Session(runtime);
        RectTransform canvas = RectTransform.Create("Canvas");
        canvas.SceneObject.AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        // The elements cover x 0–100, 300–400 and 600–700 with gaps between, so each scripted
        // press hits exactly one of them.
        SceneObject button = Element("Button", canvas, 0);
        SceneObject handle = Element("Handle", canvas, 300);
        SceneObject both = Element("Both", canvas, 600);
        LuaUGUIComponent pointer = s.Bind<LuaUGUIComponent>(button, "Events/Ev");
        s.Bind<LuaUGUIDragerComponent>(handle, "Events/Ev");
        s.Bind<LuaUGUIPointerAndDragerComponent>(both, "Events/Ev");
        // Each line is a time, an action and a point. Button gets a press and release in place,
        // which is a click. The move to 500 1000 leaves it for empty space. Handle is then dragged
        // by 30 and Both by 40, each staying inside its own element.
        InputScript.Parse("""
            0.1 press 50 50
            0.2 release 50 50
            0.3 move 500 1000
            0.4 press 350 50
            0.5 move 380 50
            0.6 release 380 50
            0.7 press 650 50
            0.8 move 690 50
            0.9 release 690 50
            """).Install(s.Player);
        // Runs past the last scripted release at 0.9 seconds.
        s.Player.RunSeconds(1.1);
        // Button gives Enter to Click, and no Exit although the pointer left it. Handle forwards
        // only the three drag events. Both forwards pointer and drag events, with Up before
        // EndDrag and no Click, since the press became a drag.
        Assert.Equal("Enter,Down,Up,Click:-1,BeginDrag,Drag,EndDrag,Enter,Down,BeginDrag,Drag,Up,EndDrag", s.Events);
        // ev looks up the global events on each call, so later entries go into this new table.
        s.Host.DoLuaString("events = {}");
        pointer.OnPointerExit(new PointerEventData());
        Assert.Equal("Exit", s.Events);
        s.AssertQuiet();
    }

    /// <summary>
    /// Places a 100 by 100 element with its lower-left corner at x on the canvas's bottom edge. The
    /// Image gives the raycaster a graphic to hit.
    /// </summary>
    private static SceneObject Element(string name, RectTransform canvas, float x)
    {
        RectTransform rt = RectTransform.Create(name, canvas);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(100, 100));
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject;
    }

    // The animator calls the IK function for each layer with the pass on, and hands root motion to the script, which then moves the object itself.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit, "Events/Ev")]
    [InlineData(LuaRuntimeKind.Puc, "Events/Ev")]
    [InlineData(LuaRuntimeKind.LuaJit, "Events/Quiet")]
    public void AnimatorEventsReachLua(LuaRuntimeKind runtime, string script)
    {
        using var s = new Session(runtime);
        var walker = new SceneObject("Walker");
        Animator animator = walker.AddComponent<Animator>();
        var walk = new AnimationClip("Walk") { Loop = true };
        // The clip moves x by 2 units per second, so half a second of play amounts to 1 unit of
        // root motion.
        walk.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2));
        animator.AddClip(walk);
        animator.ApplyRootMotion = true;
        // The added layer has index 1 and is the only one set up here with the IK pass, so IK1 is
        // expected and IK0 is not.
        animator.AddLayer("Arms", 1f, ikPass: true);
        s.Bind<LuaAnimatorComponent>(walker, script);
        animator.Play("Walk");
        s.Player.RunSeconds(0.5);
        if (script == "Events/Ev")
        {
            string[] events = s.Events.Split(',');
            // Distinct yields values in the order first met, so this also checks that Move comes
            // before IK1. The equal counts on the next line show that the two calls come in pairs.
            Assert.Equal(["Move", "IK1"], events.Distinct());
            Assert.Equal(events.Count(e => e == "Move"), events.Count(e => e == "IK1"));
            // The script takes the motion and does not move the object.
            Assert.Equal(0f, walker.Transform.Position.X, 3);
            // The motion is still available to the script as a per-frame delta: 2 units per second
            // over a 0.02 second frame is 0.04.
            Assert.Equal(0.04f, animator.DeltaPosition.X, 3);
        }
        else
        {
            // Without "OnAnimatorMove" the animator moves the object by the clip's motion.
            Assert.Equal(1f, walker.Transform.Position.X, 1);
        }
        s.AssertQuiet();
    }

    // A module without "New" forwards nothing; after the Lua host is closed, no component forwards anything.
    [Theory]
    [InlineData(LuaRuntimeKind.LuaJit)]
    [InlineData(LuaRuntimeKind.Puc)]
    public void UnboundOrClosedForwardsNothing(LuaRuntimeKind runtime)
    {
        using var s = new Session(runtime);
        Body2D("Ground", 0, dynamic: false);
        SceneObject unbound = Body2D("Unbound", 2, dynamic: true);
        LuaCollision2DComponent noNew = s.Bind<LuaCollision2DComponent>(unbound, "Events/NoNew");
        SceneObject bound = Body2D("Bound", 2, dynamic: true);
        // Moves this body clear of the other, which also starts at x = 0. At x = 3 it is still
        // above the ground, which reaches from -5 to 5.
        bound.Transform.Position = new Vector3(3, 2, 0);
        s.Bind<LuaCollision2DComponent>(bound, "Events/Ev");
        var ui = new SceneObject("Ui");
        LuaUGUIComponent pointer = s.Bind<LuaUGUIComponent>(ui, "Events/Ev");
        // The module has event functions but no New, so there is no instance to call them on.
        Assert.Null(noNew.luaTable);
        // The bodies have not moved yet, so their collisions happen only after the host is gone.
        s.Host.Close();
        EngineObject.DestroyImmediate(s.Host.SceneObject);
        s.Player.RunSeconds(2);
        pointer.OnPointerDown(new PointerEventData());
        Assert.False(LuaManager.IsInited);
        // A 1 by 1 box resting on the ground's top at 0.5 has its centre at 1.0. Being below 1.1
        // shows that the body landed, so a collision took place with no Lua host to receive it.
        Assert.True(bound.Transform.Position.Y < 1.1f);
        // Looks at errors only, whereas AssertQuiet also counts warnings.
        Assert.DoesNotContain(s.Log.Entries, e => e.Level >= LogLevel.Error && !e.Text.Contains("JSON module", StringComparison.Ordinal));
    }
}
