/*
 * Exercises the loose-file script loader and the static Util helpers through their visible
 * effects: files in temporary folders, recorded Java calls and a small scene. Tests that depend on
 * engine paths or frames build their own Player with a simulated clock, and do so before creating
 * the loader or textures that work under it. The event-map test instead starts the Lua host from a
 * script package, since its tables come from a script. Temporary files are removed in finally
 * blocks, so a failed assertion leaves nothing behind.
 */
using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Tests.Platform;

namespace VornHost.Tests.LuaHost;

[Collection("LuaHost")]
public class LoaderAndUtilTests
{
    // Guards the not-found text of the loose-file loader for the listed case.
    [Fact]
    public void FindFileErrorListsEveryPlace()
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(), App = new ApplicationInfo { PersistentDataPath = "/p" } });
        using var loader = new LuaResLoader();
        loader.AddSearchPath("/data/?.lua");
        // The places are listed in the reverse of the order in which ReadFile prefers them: search
        // path, built-in, download folder. The name already ends in ".lua" and so does the pattern
        // "/data/?.lua", yet the extension appears once.
        Assert.Equal(
            "\n\tno file '/data/ui/main.lua'\n\tno file './Resources/ui/main.lua'\n\tno file '/p/Android/Lua/ui/main.lua'",
            loader.FindFileError("ui/main.lua"));
        // A rooted path comes back unchanged, with no list of places.
        Assert.Equal("/abs/x.lua", loader.FindFileError("/abs/x.lua"));
    }

    /// <summary>
    /// The two positive ties work as a pair: rounding halves away from zero would turn 2.5 into 3,
    /// and truncating would turn 3.5 into 3. 7.49 rules out rounding up.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(7.49, 7)]
    // Guards rounding to the nearest integer with ties to even.
    public void IntRoundsTiesToEven(double value, int expected) => Assert.Equal(expected, Util.Int(value));

    // Guards the other number and text helpers: Float to 2 decimals, Uid, RandomInt's exclusive max, md5, GUID and the time string's shape.
    [Fact]
    public void NumberAndTextHelpers()
    {
        // 0.125 lies exactly between two results, and the lower one, 0.12, is expected.
        Assert.Equal(0.12f, Util.Float(0.125));
        // 3,000,000,000 is above the int maximum of 2,147,483,647, so a conversion passing through
        // int would not give this value.
        Assert.Equal(3_000_000_000L, Util.Long(3e9));
        // The part after the underscore is returned; a text without one comes back whole.
        Assert.Equal("12", Util.Uid("item_12"));
        Assert.Equal("plain", Util.Uid("plain"));
        // With an exclusive maximum, 0 is the sole legal result for the range 0 to 1. An inclusive
        // one could return 1, which a hundred draws would almost surely show.
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(0, Util.RandomInt(0, 1));
        }
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("ed076287532e86365e841e92bfc50d8c", Util.md5("Hello World!"));
        // Only the shape is checked for non-ASCII text: 32 lowercase hex digits, so leading zeros
        // of a byte must be kept.
        Assert.Matches("^[0-9a-f]{32}$", Util.md5("中文"));
        Assert.Equal(36, Util.GUID().Length);
        Assert.Matches(@"^\d{13}(\.\d{1,2})?$", Util.GetTimeString());
    }

    // Guards md5file: the digest of a file, and a missing file raising for the script.
    [Fact]
    public void Md5File()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "Hello World!");
            Assert.Equal("ed076287532e86365e841e92bfc50d8c", Util.md5file(file));
        }
        finally
        {
            File.Delete(file);
        }
        // The file was deleted just above, so the same path now stands for a missing file.
        Assert.Throws<FileNotFoundException>(() => Util.md5file(file));
    }

    // Guards SendEventMap on a device: an empty table sends an empty map, no table sends the empty label.
    [Fact]
    public void SendEventMapWithEmptyTableSendsEmptyMap()
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        // Must be in place before the events are sent, because the assertions read the calls this
        // provider records.
        using var scope = Vorn.Engine.Interop.JavaInterop.Use(new RecordingJavaProvider());
        var provider = (RecordingJavaProvider)Vorn.Engine.Interop.JavaInterop.Provider!;
        LuaManager host = LuaManager.Instance;
        host.DoLuaString("LuaFramework.Util.SendEventMap('evt_empty', {}) LuaFramework.Util.SendEventMap('evt_map', { level = 3, name = 'cat' })");
        // Called from C# with a real null, whereas the script calls above pass tables.
        Util.SendEventMap("evt_none", null);
        List<JavaCallRecord> calls = provider.MethodCalls();
        // The length check comes first so that recorded calls without arguments don't break the
        // index. Single also fails if the event was sent twice.
        JavaCallRecord empty = Assert.Single(calls, c => c.Args.Length > 0 && Equals(c.Args[0], "evt_empty"));
        // The signature shows which Java overload was chosen: the one taking a map, even though
        // the table has no entries.
        Assert.Contains("HashMap", empty.Signature);
        JavaCallRecord none = Assert.Single(calls, c => c.Args.Length > 0 && Equals(c.Args[0], "evt_none"));
        Assert.Equal("", none.Args[1]);
        Assert.Empty(Util.ConvertTableToDic(null));
    }

    // Guards the texture file helpers: a PNG saved from a texture loads back from the persistent data folder with its pixels, as a linear texture; a missing file and a file that is not an image give null.
    [Fact]
    public void TextureFilesRoundTrip()
    {
        string dir = Directory.CreateTempSubdirectory("vorn-util").FullName;
        try
        {
            // The streaming folder is never created, so the images can only be found under the
            // persistent data path.
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(), App = new ApplicationInfo { PersistentDataPath = dir, StreamingAssetsPath = dir + "/none" } });
            var t = new Texture2D(3, 2);
            t.SetPixel(2, 1, new Color(1, 0, 0, 1));
            t.Apply();
            // Nothing has created the pics folder yet, so saving has to create it; the later write
            // of not.png relies on it too.
            Util.SaveTexture2D(dir + "/pics/a.png", t);
            Texture2D? back = Util.LoadTexture2D("pics/a.png", readOnly: false);
            Assert.NotNull(back);
            Assert.Equal((3, 2), (back!.Width, back.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(2, 1));
            Assert.True(back.IsLinear);
            // With readOnly set, the texture still loads but its pixels can't be read back, which
            // is why the pixel check uses the other copy.
            Assert.False(Util.LoadTexture2D("pics/a.png", readOnly: true)!.IsReadable);
            Assert.Null(Util.LoadTexture2D("pics/missing.png", false));
            File.WriteAllText(dir + "/pics/not.png", "<html>404</html>");
            Assert.Null(Util.LoadTexture2D("pics/not.png", false));
            Assert.Null(Util.RenderTextureToTexture2D(null, new Rect(0, 0, 1, 1)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Guards the loose-file loader's order: a downloaded script wins over a built-in one, which wins over the search paths.
    [Fact]
    public void LooseLoaderReadsDownloadsThenBuiltInsThenSearchPaths()
    {
        string dir = Directory.CreateTempSubdirectory("vorn-resloader").FullName;
        try
        {
            using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(), App = new ApplicationInfo { PersistentDataPath = dir } });
            Directory.CreateDirectory(Path.Combine(dir, "Android", "Lua", "ui"));
            Directory.CreateDirectory(Path.Combine(dir, "search", "ui"));
            // Each name drops one source: a exists in all three places, b only as built-in and
            // search file, c only in the search folder. The text of each file names its source, so
            // the content read shows which place won.
            File.WriteAllText(Path.Combine(dir, "search", "ui", "a.lua"), "search");
            File.WriteAllText(Path.Combine(dir, "search", "ui", "b.lua"), "search");
            File.WriteAllText(Path.Combine(dir, "search", "ui", "c.lua"), "search");
            File.WriteAllText(Path.Combine(dir, "Android", "Lua", "ui", "a.lua"), "downloaded");
            // Built-in scripts are stored under "Lua/" with their extension, while ReadFile is
            // asked for plain "ui/a".
            ResourceStore.For(player).Add("Lua/ui/a.lua", new TextAsset("a", "builtin"));
            ResourceStore.For(player).Add("Lua/ui/b.lua", new TextAsset("b", "builtin"));
            using var loader = new LuaResLoader();
            loader.AddSearchPath(Path.Combine(dir, "search") + "/?.lua");
            Assert.Equal("downloaded", System.Text.Encoding.UTF8.GetString(loader.ReadFile("ui/a")!));
            Assert.Equal("builtin", System.Text.Encoding.UTF8.GetString(loader.ReadFile("ui/b")!));
            Assert.Equal("search", System.Text.Encoding.UTF8.GetString(loader.ReadFile("ui/c")!));
            Assert.Null(loader.ReadFile("ui/none"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Has two events with different delegate types, so the test can clear one by name and see that
    /// the other keeps its handler.
    /// </summary>
    private sealed class EventSource
    {
        public event Action? Changed;
        public event Action<int>? Counted;

        /// <summary>
        /// Calls the handlers, then returns how many are attached to both events together. An event
        /// without handlers is null and counts as 0: two on Changed and one on Counted give 3, and
        /// 1 once Changed is cleared.
        /// </summary>
        public int Raise()
        {
            int n = 0;
            Changed?.Invoke();
            Counted?.Invoke(1);
            n += Changed?.GetInvocationList().Length ?? 0;
            n += Counted?.GetInvocationList().Length ?? 0;
            return n;
        }
    }

    /// <summary>
    /// Holds no state; the test tells instances apart by reference.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    // Guards the object helpers (child and peer paths, Add replacing components) and clearing events by reflection.
    [Fact]
    public void ObjectAndEventHelpers()
    {
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock() });
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // Builds root with children a and b, and c under b, so "b/c" needs a two-step path and b
        // is a sibling of a.
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(b.Transform);
        Assert.Same(c, Util.Child(root, "b/c"));
        Assert.Same(b, Util.Peer(a.Transform, "b"));
        Assert.Null(Util.Child(root, "nope"));
        var first = a.AddComponent<Marker>();
        Component? added = Util.Add(a, typeof(Marker));
        // The old component is dead as soon as Add returns, without a frame in between.
        Assert.False(first.IsAlive);
        Assert.Same(added, a.GetComponent<Marker>());
        Assert.Same(added, Util.Get(root, "a", typeof(Marker)));

        var source = new EventSource();
        source.Changed += () => { };
        source.Changed += () => { };
        source.Counted += _ => { };
        Assert.Equal(2, Util.GetObjectEventList(source, "Changed")!.Length);
        Util.ClearEvents(source, "Changed");
        // A cleared event gives null here, not an empty array.
        Assert.Null(Util.GetObjectEventList(source, "Changed"));
        Assert.Equal(1, source.Raise());
        Util.ClearAllEvents(source);
        Assert.Equal(0, source.Raise());
        Util.ClearChild(root.Transform);
        // One frame runs before the count is read, so children that only leave at the end of a
        // frame are gone by then.
        player.Step();
        Assert.Equal(0, root.Transform.ChildCount);
    }
}
