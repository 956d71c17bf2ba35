/*
 * Runs small Lua modules on scene objects through LuaBehaviour and LuaComponent and checks which
 * Lua functions were called, in what order and with what arguments. A test creates a ScriptPackage
 * from the scripts table, takes LuaManager.Instance, binds objects to module paths and steps the
 * player. The Lua functions append to one global list, events, which the C# side reads back as a
 * comma-joined string. The other evidence is the captured log, which shows whether a missing
 * function or a failing script was reported.
 */
using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace VornHost.Tests.LuaHost;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the tests
/// reach the Lua host through the static LuaManager.Instance.
/// </summary>
[Collection("LuaHost")]
public class BridgeTests
{
    /// <summary>
    /// Module sources by script path. Comm/Main.lua defines the globals events and ev that the
    /// other modules write through. Comp.New numbers its instances from a counter local to the
    /// module, so the ids in the expected strings tell which object was called.
    /// </summary>
    private static readonly Dictionary<string, string> Scripts = new()
    {
        ["Comm/Main.lua"] = "events = {} function Main() end function ev(s) events[#events + 1] = s end",
        ["Bridge/Beh.lua"] = """
            Beh = {}
            function Beh.Awake(go, refs) ev("Beh.Awake:" .. go.Name .. ":" .. refs.values.Length) end
            function Beh.OnEnable() ev("Beh.OnEnable") end
            function Beh.Start() ev("Beh.Start") end
            function Beh.OnDisable() ev("Beh.OnDisable") end
            function Beh.OnDestroy() ev("Beh.OnDestroy") end
            function Beh.Ping() ev("Beh.Ping") end
            return Beh
            """,
        ["Bridge/Comp.lua"] = """
            Comp = {}
            Comp.__index = Comp
            local count = 0
            function Comp.New() count = count + 1 return setmetatable({ id = count }, Comp) end
            function Comp:Awake(go, refs) ev("Awake" .. self.id .. ":" .. go.Name) end
            function Comp:OnEnable() ev("OnEnable" .. self.id) end
            function Comp:Start() ev("Start" .. self.id) end
            function Comp:OnDisable() ev("OnDisable" .. self.id) end
            function Comp:OnDestroy() ev("OnDestroy" .. self.id) end
            function Comp:OnCSCall(p) ev("OnCSCall" .. self.id .. ":" .. p) end
            return Comp
            """,
        ["Bridge/Other.lua"] = """
            Other = {}
            Other.__index = Other
            function Other.New() return setmetatable({ id = "other" }, Other) end
            return Other
            """,
        ["Bridge/NoNew.lua"] = "NoNew = {} function NoNew.Awake() ev('NoNew.Awake') end return NoNew",
        ["Bridge/Bad.lua"] = "Bad = {} function Bad.Awake() error('awake failed') end function Bad.Start() ev('Bad.Start') end return Bad",
        ["Bridge/Quiet.lua"] = "Quiet = {} return Quiet",
    };

    /// <summary>
    /// table.concat keeps call order, so one string comparison checks both which functions ran and
    /// their sequence.
    /// </summary>
    private static string Events(LuaManager host) => host.DoLuaString("return table.concat(events, ',')")?[0] as string ?? "";

    /// <summary>
    /// Builds an object with one script component and returns it after Awake and OnEnable have run.
    /// Start is still pending then and needs a player step. The values array is used for
    /// LuaBehaviour only.
    /// </summary>
    private static SceneObject Bind<T>(string name, string path, bool useRequire = true, params string[] values) where T : Behaviour, new()
    {
        var go = new SceneObject(name);
        // Keeps the component asleep until its fields are set; on an active object Awake would run
        // before luaPath is known.
        go.SetActive(false);
        var c = new T();
        // The two components declare luaPath and useRequireLua separately, so the fields are set
        // per type. A new component type needs its own case here, or it is added without a path.
        switch (c)
        {
            case LuaBehaviour b:
                b.luaPath = path;
                b.useRequireLua = useRequire;
                b.assetsRef.values = values;
                break;
            case LuaComponent lc:
                lc.luaPath = path;
                lc.useRequireLua = useRequire;
                break;
        }
        go.AddComponent(c);
        go.SetActive(true);
        return go;
    }

    // Guards LuaBehaviour's events in order with the object and references, CallLuaFun, and silence of CSCallLuaFun without OnCSCall.
    [Fact]
    public void BehaviourForwardsLifeEvents()
    {
        using var pkg = new ScriptPackage(Scripts);
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        // The two values are what Beh.Awake counts, which gives the "hero:2" in the expected
        // string.
        SceneObject go = Bind<LuaBehaviour>("hero", "Bridge/Beh", true, "a", "b");
        pkg.Player.Step();
        var beh = go.GetComponent<LuaBehaviour>()!;
        beh.CallLuaFun("Ping");
        beh.CSCallLuaFun("x");
        // Deactivating first produces OnDisable on its own; the destruction that follows then adds
        // only OnDestroy, so OnDisable appears once.
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.Equal("Beh.Awake:hero:2,Beh.OnEnable,Beh.Start,Beh.Ping,Beh.OnDisable,Beh.OnDestroy", Events(host));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    // Guards LuaComponent: one instance per object, methods called with the instance, Get by class table, and OnDestroy releasing only its own instance.
    [Fact]
    public void ComponentsGetTheirOwnInstances()
    {
        using var pkg = new ScriptPackage(Scripts);
        LuaManager host = LuaManager.Instance;
        // Binding order fixes the ids: "a" gets instance 1 and "b" instance 2.
        SceneObject a = Bind<LuaComponent>("a", "Bridge/Comp");
        SceneObject b = Bind<LuaComponent>("b", "Bridge/Comp");
        pkg.Player.Step();
        LuaComponent ca = a.GetComponent<LuaComponent>()!;
        ca.CSCallLuaFun("hi");
        using Vorn.Lua.LuaTable? classTable = host.Lua!.GetTable("Comp");
        // Lua numbers arrive in C# as doubles, hence 1.0 and not 1.
        Assert.Equal(1.0, LuaComponent.Get(a, classTable!)?["id"]);
        Assert.Equal(2.0, LuaComponent.Get(b, classTable!)?["id"]);
        // The object is still active here, so destroying it gives OnDisable1 and then OnDestroy1.
        // It happens at once, which lets the next lines check that only this component's luaTable
        // is gone.
        EngineObject.DestroyImmediate(a);
        Assert.Null(ca.luaTable);
        Assert.NotNull(b.GetComponent<LuaComponent>()!.luaTable);
        // Each Bind wakes its object fully before the next one, while both Start calls wait for
        // the single step. That is why Start1 and Start2 stand together after both OnEnable
        // entries.
        Assert.Equal("Awake1:a,OnEnable1,Awake2:b,OnEnable2,Start1,Start2,OnCSCall1:hi,OnDisable1,OnDestroy1", Events(host));
    }

    // Guards LuaComponent.Get telling classes apart by the instance's metatable: one object with a Comp and an Other gives each class its own instance, and a class it does not carry gives null.
    [Fact]
    public void GetFindsTheInstanceOfTheAskedClass()
    {
        using var pkg = new ScriptPackage(Scripts);
        LuaManager host = LuaManager.Instance;
        var go = new SceneObject("both");
        go.SetActive(false);
        // Other is added before Comp, so a lookup that simply took the first LuaComponent would
        // return the wrong instance for Comp.
        foreach (string path in new[] { "Bridge/Other", "Bridge/Comp" })
        {
            go.AddComponent(new LuaComponent { luaPath = path, useRequireLua = true });
        }
        go.SetActive(true);
        pkg.Player.Step();
        using Vorn.Lua.LuaTable? comp = host.Lua!.GetTable("Comp");
        using Vorn.Lua.LuaTable? other = host.Lua!.GetTable("Other");
        using Vorn.Lua.LuaTable? notAClass = host.Lua!.GetTable("events");
        Assert.Equal("other", LuaComponent.Get(go, other!)?["id"]);
        Assert.Equal(1.0, LuaComponent.Get(go, comp!)?["id"]);
        // events is a real Lua table but not the metatable of either instance, so it matches
        // neither.
        Assert.Null(LuaComponent.Get(go, notAClass!));
    }

    // Guards the silent cases: no "New" means no calls and no warning; missing functions on a bound component warn with the exact texts.
    [Fact]
    public void UnboundAndMissingFunctions()
    {
        using var pkg = new ScriptPackage(Scripts);
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        SceneObject noNew = Bind<LuaComponent>("n", "Bridge/NoNew");
        // NoNew does define Awake, so an empty event list shows that neither the life event nor
        // this direct call reached it.
        noNew.GetComponent<LuaComponent>()!.CallLuaFun("Awake");
        SceneObject empty = Bind<LuaComponent>("e", "Bridge/Quiet", useRequire: false);
        Assert.Null(empty.GetComponent<LuaComponent>()!.luaTable);
        // Must come before the Nope call below, which logs on purpose.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal("", Events(host));

        SceneObject comp = Bind<LuaComponent>("c", "Bridge/Comp");
        comp.GetComponent<LuaComponent>()!.CallLuaFun("Nope");
        // The message names the script with its .lua ending, although luaPath was given without
        // it.
        Assert.Contains("Bridge/Comp.lua中不能找到Nope方法", log.Texts);
    }

    // Guards an error in a script's Awake: logged, and the object goes on to Start.
    [Fact]
    public void ErrorInAwakeIsLoggedAndObjectGoesOn()
    {
        using var pkg = new ScriptPackage(Scripts);
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        // Awake runs inside Bind, so a Lua error that escaped as an exception would end the test
        // here.
        SceneObject go = Bind<LuaBehaviour>("bad", "Bridge/Bad");
        pkg.Player.Step();
        Assert.True(go.IsAlive);
        // Lua's error function puts the source position before the message, so the text is
        // searched for and not compared whole.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("awake failed"));
        Assert.Equal("Bad.Start", Events(host));
    }

    // Guards teardown: after Close and destruction of the host object, deactivating or destroying bound objects calls nothing.
    [Fact]
    public void AfterCloseBoundObjectsCallNothing()
    {
        using var pkg = new ScriptPackage(Scripts);
        using var log = new VornHost.Tests.Platform.LogCapture();
        LuaManager host = LuaManager.Instance;
        SceneObject beh = Bind<LuaBehaviour>("b", "Bridge/Beh");
        SceneObject comp = Bind<LuaComponent>("c", "Bridge/Comp");
        // Both objects pass through Start first, so they are fully bound when the host goes away.
        pkg.Player.Step();
        host.Close();
        EngineObject.DestroyImmediate(host.SceneObject);
        beh.SetActive(false);
        comp.SetActive(false);
        EngineObject.DestroyImmediate(beh);
        EngineObject.DestroyImmediate(comp);
        Assert.False(LuaManager.IsInited);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    // Guards wiring scripts from a scene file: luaPath, useRequireLua and assetsRef (with an object reference) set in the document reach the script.
    [Fact]
    public void SceneFilesBindScripts()
    {
        // Copies the shared table, so the extra module stays out of the other tests.
        var scripts = new Dictionary<string, string>(Scripts)
        {
            ["Bridge/FromScene.lua"] = """
                FromScene = {}
                function FromScene.Awake(go, refs) ev("FromScene:" .. go.Name .. ":" .. refs.gameObjects[0].Name .. ":" .. refs.values[0]) end
                return FromScene
                """,
        };
        using var pkg = new ScriptPackage(scripts);
        LuaManager host = LuaManager.Instance;
        // The two entries name their type differently, one with its namespace and one without, and
        // both must resolve. "Page/Button" is a path to a child that the document declares after
        // the field referring to it.
        pkg.Player.Scenes.Register("Wired", () => """
            { "objects": [
              { "name": "Page", "components": [ { "type": "LuaFramework.LuaBehaviour", "fields": {
                  "luaPath": "Bridge/FromScene", "useRequireLua": true,
                  "assetsRef": { "gameObjects": [ { "ref": "Page/Button" } ], "values": ["hello"] } } } ],
                "children": [ { "name": "Button" } ] },
              { "name": "Thing", "components": [ { "type": "LuaComponent", "fields": { "luaPath": "Bridge/Comp" } } ] }
            ] }
            """);
        pkg.Player.Scenes.LoadScene("Wired", LoadSceneMode.Additive);
        // No player step has run, so the load alone delivered these events and Start1 is absent.
        // The order follows the objects in the document.
        Assert.Equal("FromScene:Page:Button:hello,Awake1:Thing,OnEnable1", Events(host));
    }
}
