/*
 * Checks that JSON scene documents and prefabs become live scene objects with their fields,
 * references and load events in place. Create builds a player with two registered scenes and one
 * asset, the tests load by index or name, and SceneFixture holds the field values that are then
 * compared with the document. The cases cover field reading, preparing documents on another
 * thread, single and additive loads, faulty documents, and copies of prefabs and objects.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Core;

/// <summary>A component with fields of every kind a scene document sets.</summary>
public sealed class SceneFixture : Behaviour
{
    /// <summary>
    /// Off is the zero value a new fixture starts with, so reading On afterwards proves that the
    /// document set the field.
    /// </summary>
    public enum Mode
    {
        Off,
        On,
    }

    public int Count;
    public float Speed;
    public string Title = "";
    public bool Flag;
    public Mode Kind;
    public Vector3 Offset;
    public Color Tint;
    public int[] Numbers = [];
    public List<string> Words = [];
    public SceneObject? Target;
    public SceneFixture? Peer;
    public Prefab? Asset;
    /// <summary>
    /// Static, so fixtures from all tests add to it and nothing here clears it. Hold its lock when
    /// reading, and look for an expected entry instead of comparing the whole list.
    /// </summary>
    public static List<string> AwakeLog = [];

    protected internal override void Awake()
    {
        lock (AwakeLog)
        {
            // References are resolved before any object of the document awakes.
            AwakeLog.Add(Name + ":" + (Target?.Name ?? "-") + ":" + (Peer?.Name ?? "-"));
        }
    }
}

public class SceneTests
{
    /// <summary>
    /// Root refers to Other, which comes later in the document, so references can't be resolved
    /// while objects are still being read in order. The component type appears once by short name
    /// and once with its namespace, and both must find SceneFixture.
    /// </summary>
    private const string LaunchScene = """
    {
      "objects": [
        { "name": "Root", "position": [1, 2, 3], "components": [
            { "type": "SceneFixture", "fields": {
              "Count": 7, "Speed": 2.5, "Title": "hello", "Flag": true, "Kind": "On",
              "Offset": [1, 2, 3], "Tint": "#FF000080", "Numbers": [1, 2, 3], "Words": ["a", "b"],
              "Target": { "ref": "Root/Child" }, "Peer": { "ref": "Other" }, "Asset": { "asset": "thing" } } } ],
          "children": [ { "name": "Child", "active": false } ] },
        { "name": "Other", "components": [ { "type": "Vorn.Engine.Tests.Core.SceneFixture" } ] }
      ]
    }
    """;

    private const string SecondScene = """{ "objects": [ { "name": "Second" } ] }""";

    /// <summary>
    /// The order in buildScenes gives the build indices, Launch 0 and Second 1, while Register
    /// supplies the text for a name. The caller owns the player and must dispose it.
    /// </summary>
    private static Player Create()
    {
        Player player = TestPlayers.Create(buildScenes: ["Launch", "Second"]);
        player.Scenes.Register("Launch", () => LaunchScene);
        player.Scenes.Register("Second", () => SecondScene);
        var prefab = new Prefab("thing", """{ "name": "Thing" }""");
        // Answers when a Prefab fits the requested type, and returns null for any other name or
        // type.
        player.AssetResolvers.Add((name, type) => name == "thing" && type.IsAssignableFrom(typeof(Prefab)) ? prefab : null);
        return player;
    }

    // Guards reading every field kind, object references by path and asset references, with awakening after the document is built.
    [Fact]
    public void SceneDocumentSetsFieldsAndReferences()
    {
        using Player player = Create();
        player.Scenes.LoadScene(0);
        SceneObject root = SceneObject.Find("Root")!;
        SceneFixture f = root.GetComponent<SceneFixture>()!;
        Assert.Equal((7, 2.5f, "hello", true, SceneFixture.Mode.On), (f.Count, f.Speed, f.Title, f.Flag, f.Kind));
        Assert.Equal(new Vector3(1, 2, 3), f.Offset);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // The last hex pair is alpha: 80 is 128. Comparing as Color32 checks whole bytes instead
        // of floating point values.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)f.Tint);
        Assert.Equal([1, 2, 3], f.Numbers);
        Assert.Equal(["a", "b"], f.Words);
        // Child is inactive, yet the path "Root/Child" must still resolve to it.
        Assert.Same(root.Transform.Find("Child")!.SceneObject, f.Target);
        Assert.False(f.Target!.ActiveSelf);
        Assert.Same(SceneObject.Find("Other")!.GetComponent<SceneFixture>(), f.Peer);
        Assert.Equal("thing", f.Asset!.Name);
        lock (SceneFixture.AwakeLog)
        {
            Assert.Contains("Root:Child:Other", SceneFixture.AwakeLog);
        }
        Assert.Equal(0, player.Scenes.ActiveScene.BuildIndex);
    }

    // Guards preparing documents ahead of a load on another thread: bad and good ones alike make nothing and throw nothing, and the load after is the same.
    [Fact]
    public void PreparingADocumentMakesNothing()
    {
        using Player player = Create();
        // Taken before preparing, so that an object made by any of the three calls would show up
        // as a higher count.
        int roots = player.Scenes.ActiveScene.RootCount;
        // The player's thread waits, so that the load after runs on it.
        var other = new Thread(() =>
        {
            // An exception escaping this thread would end the test process, so all three calls
            // have to return normally: text that doesn't parse, then unknown type and field names,
            // then a good document.
            SceneDocument.Prepare("{ not json");
            SceneDocument.Prepare("""{ "objects": [ { "name": "Ok", "components": [ { "type": "NoSuchType" }, { "type": "SceneFixture", "fields": { "Nope": 1 } } ] } ] }""");
            SceneDocument.Prepare(LaunchScene);
        });
        other.Start();
        other.Join();
        Assert.Equal(roots, player.Scenes.ActiveScene.RootCount);
        player.Scenes.LoadScene(0);
        Assert.Equal(7, SceneObject.Find("Root")!.GetComponent<SceneFixture>()!.Count);
    }

    // Guards the load modes: single replaces everything but kept objects; additive keeps the active scene; the event gives scene and mode.
    [Fact]
    public void LoadModesAndKeptObjects()
    {
        using Player player = Create();
        var events = new List<string>();
        // Records name, build index and mode, for example "Second:1:Additive", so that one list
        // comparison at the end checks content and order of the loads.
        player.Scenes.SceneLoaded += (s, m) => events.Add($"{s.Name}:{s.BuildIndex}:{m}");
        player.Scenes.LoadScene("Launch");
        var kept = new SceneObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        SceneObject root = SceneObject.Find("Root")!;

        player.Scenes.LoadScene(1, LoadSceneMode.Additive);
        Assert.NotNull(SceneObject.Find("Root"));
        Assert.NotNull(SceneObject.Find("Second"));
        Assert.Equal("Launch", player.Scenes.ActiveScene.Name);

        // Inside a frame the load waits for the end of the frame.
        var loader = new SceneObject("loader");
        // The component asks for a single load of Second during the coming Step. Afterwards Root
        // and the loader itself must be gone, while the kept object survives.
        loader.AddComponent(new LoadOnUpdate());
        player.Step();
        Assert.False(root.IsAlive);
        Assert.False(loader.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Equal("Second", player.Scenes.ActiveScene.Name);
        Assert.Single(player.Scenes.LoadedScenes);
        // Second appears twice because it was loaded additively first and then again by the single
        // load, which leaves one loaded scene.
        Assert.Equal(["Launch:0:Single", "Second:1:Additive", "Second:1:Single"], events);
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        protected internal override void Update()
        {
            // Root being found right after the call shows that the load has not replaced the scene
            // while the update is still running.
            Player.Current!.Scenes.LoadScene("Second");
            Assert.NotNull(SceneObject.Find("Root"));
        }
    }

    // Guards bad documents and unknown names: logged, never thrown at the caller, the rest of the scene still loads.
    [Fact]
    public void BadScenesAreLoggedNotThrown()
    {
        using Player player = Create();
        using var log = new LogCapture();
        player.Scenes.Register("Broken", () => "{ not json");
        // Three faults in one document: an unknown component type, text for an integer field and
        // an unknown field. The object and its second component must be made regardless.
        player.Scenes.Register("Partial", () => """{ "objects": [ { "name": "Ok", "components": [ { "type": "NoSuchType" }, { "type": "SceneFixture", "fields": { "Count": "x", "Nope": 1 } } ] } ] }""");
        player.Scenes.LoadScene("Broken");
        player.Scenes.LoadScene("Missing");
        // Past the two build scenes, whose indices are 0 and 1.
        player.Scenes.LoadScene(9);
        player.Scenes.LoadScene("Partial");
        Assert.NotNull(SceneObject.Find("Ok")?.GetComponent<SceneFixture>());
        List<string> errors = log.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, e => e.Contains("Broken") && e.Contains("malformed"));
        Assert.Contains(errors, e => e.Contains("Missing"));
        Assert.Contains(errors, e => e.Contains("build index 9"));
        Assert.Contains(errors, e => e.Contains("NoSuchType"));
        Assert.Contains(errors, e => e.Contains("Count"));
        // An unknown field is logged as a warning, unlike a value of the wrong kind, which is an
        // error.
        Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("Nope"));
    }

    // Guards prefabs and copies: each instance is a fresh tree under the parent, with internal references pointing into the copy.
    [Fact]
    public void PrefabsAndCopiesAreIndependent()
    {
        using Player player = Create();
        var parent = new SceneObject("Parent");
        // The reference path starts at the prefab's own root, so it must resolve inside the new
        // instance even when a sibling is also made from Item.
        var prefab = new Prefab("p", """
            { "name": "Item", "components": [ { "type": "SceneFixture", "fields": { "Count": 3, "Target": { "ref": "Item/Part" } } } ],
              "children": [ { "name": "Part" } ] }
            """);
        SceneObject a = prefab.Instantiate(parent.Transform);
        SceneObject b = prefab.Instantiate(parent.Transform);
        Assert.Equal(2, parent.Transform.ChildCount);
        Assert.NotSame(a.GetComponent<SceneFixture>()!.Target, b.GetComponent<SceneFixture>()!.Target);
        Assert.Same(a.Transform.Find("Part")!.SceneObject, a.GetComponent<SceneFixture>()!.Target);

        // Changed on the live instance so the copy's 11 shows that it was taken from the object's
        // current state and not from the prefab, which says 3.
        a.GetComponent<SceneFixture>()!.Count = 11;
        SceneObject copy = SceneObject.Instantiate(a, parent.Transform);
        SceneFixture cf = copy.GetComponent<SceneFixture>()!;
        Assert.Equal(11, cf.Count);
        // The copied reference must lead to the copy's own Part, not to the one under the source
        // object.
        Assert.Same(copy.Transform.Find("Part")!.SceneObject, cf.Target);
        Assert.Equal("Item(Clone)", copy.Name);
    }
}
