using System.Text;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tests.Audio;

namespace Vorn.Engine.Tests.Bundles;

public sealed class BundleTests
{
    private const string PrefabJson = """{"name": "Door", "children": [{"name": "Knob"}]}""";

    private static AssetBundleWriter Sample() => new AssetBundleWriter()
        .AddText("readme", "héllo wörld")
        .AddBytes("blob", [0, 1, 2, 255])
        .AddPrefab("door", PrefabJson)
        .AddAudioClip("beep", TestSounds.Wav(0.5))
        .AddManifest(new Dictionary<string, string[]> { ["a.vorn3d"] = ["b.vorn3d"] });

    // Every kind the engine reads comes back from the writer's bytes with its content intact.
    [Fact]
    public void RoundTripGivesEveryAssetBack()
    {
        using var log = new LogCapture();
        AssetBundle? bundle = AssetBundle.LoadFromMemory(Sample().ToArray(), "sample.vorn3d");
        Assert.NotNull(bundle);
        Assert.Equal("héllo wörld", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        Prefab door = bundle.LoadAsset<Prefab>("door")!;
        Assert.Equal("door", door.Name);
        Assert.Equal(PrefabJson, door.Json);
        AudioClip beep = bundle.LoadAsset<AudioClip>("beep")!;
        Assert.Equal(0.5f, beep.Length, 3);
        Assert.Equal(8000, beep.Frequency);
        Assert.Equal(1, beep.Channels);
        Assert.Equal(["b.vorn3d"], bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!.GetAllDependencies("a.vorn3d"));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    // Loading is by name and type: the same object each time, case-insensitive names, null for a wrong type or a missing name.
    [Fact]
    public void LoadAssetMatchesNameAndType()
    {
        AssetBundle bundle = AssetBundle.LoadFromMemory(Sample().ToArray())!;
        TextAsset first = bundle.LoadAsset<TextAsset>("readme")!;
        Assert.Same(first, bundle.LoadAsset("README", typeof(TextAsset)));
        Assert.Same(first, bundle.LoadAsset("readme", typeof(Asset)));
        Assert.Null(bundle.LoadAsset<AudioClip>("readme"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.True(bundle.Contains("Door"));
        Assert.False(bundle.Contains("window"));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Equal(5, bundle.LoadAllAssets().Length);
    }

    // The same assets give the same bytes whatever order they were added in.
    [Fact]
    public void OutputIsDeterministic()
    {
        byte[] a = Sample().ToArray();
        byte[] b = new AssetBundleWriter()
            .AddManifest(new Dictionary<string, string[]> { ["a.vorn3d"] = ["b.vorn3d"] })
            .AddAudioClip("beep", TestSounds.Wav(0.5))
            .AddPrefab("door", PrefabJson)
            .AddBytes("blob", [0, 1, 2, 255])
            .AddText("readme", "héllo wörld")
            .ToArray();
        Assert.Equal(a, b);
        var file = Path.Combine(Path.GetTempPath(), "vorn-bundle-" + Guid.NewGuid().ToString("N") + ".vorn3d");
        try
        {
            Sample().WriteFile(file);
            Assert.Equal(a, File.ReadAllBytes(file));
            Assert.NotNull(AssetBundle.LoadFromFile(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // One name may serve two kinds; a name used twice for one kind is refused by the writer.
    [Fact]
    public void NamesAreUniquePerKind()
    {
        var writer = new AssetBundleWriter().AddText("x", "text").AddPrefab("x", """{"name": "X"}""");
        Assert.Throws<ArgumentException>(() => writer.AddBytes("X", [1]));
        AssetBundle bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        Assert.Equal("text", bundle.LoadAsset<TextAsset>("x")!.Text);
        Assert.Equal("X", bundle.LoadAsset<Prefab>("x")!.Json[10..11]);
    }

    // The manifest answers direct and indirect dependencies, deepest first, each once, without cycles or the bundle itself.
    [Theory]
    [InlineData("a.vorn3d", "d.vorn3d,b.vorn3d,c.vorn3d")]
    [InlineData("b.vorn3d", "d.vorn3d")]
    [InlineData("d.vorn3d", "")]
    [InlineData("unknown.vorn3d", "")]
    [InlineData("x.vorn3d", "y.vorn3d")]
    public void ManifestAnswersAllDependencies(string bundle, string expected)
    {
        byte[] data = new AssetBundleWriter().AddManifest(new Dictionary<string, string[]>
        {
            ["a.vorn3d"] = ["b.vorn3d", "c.vorn3d"],
            ["b.vorn3d"] = ["d.vorn3d"],
            ["c.vorn3d"] = ["d.vorn3d"],
            ["d.vorn3d"] = [],
            ["x.vorn3d"] = ["y.vorn3d"],
            ["y.vorn3d"] = ["x.vorn3d"],
        }).ToArray();
        AssetBundleManifest manifest = AssetBundle.LoadFromMemory(data)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(expected, string.Join(",", manifest.GetAllDependencies(bundle)));
        Assert.Equal(["a.vorn3d", "b.vorn3d", "c.vorn3d", "d.vorn3d", "x.vorn3d", "y.vorn3d"], manifest.GetAllAssetBundles());
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "truncated" },
        { "half header", b => b[..20], "truncated" },
        { "cut data", b => b[..^7], "truncated" },
        { "trailing bytes", b => [.. b, 1, 2], "unexpected bytes" },
        { "wrong magic", b => { byte[] c = (byte[])b.Clone(); c[0] = (byte)'X'; return c; }, "magic" },
        { "newer version", b => { byte[] c = (byte[])b.Clone(); c[4] = 9; return c; }, "version" },
        { "flipped data byte", b => { byte[] c = (byte[])b.Clone(); c[^3] ^= 0x40; return c; }, "checksum" },
        { "huge entry count", b => { byte[] c = (byte[])b.Clone(); c[10] = 0xFF; return c; }, "entries" },
    };

    // A corrupt or truncated bundle gives null and a logged reason, synchronously and as a request, never an exception.
    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedBundlesAreRefused(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var log = new LogCapture();
        byte[] bad = damage(Sample().ToArray());
        Assert.Null(AssetBundle.LoadFromMemory(bad, what));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(reason, StringComparison.OrdinalIgnoreCase));

        using Player player = TestPlayers.Create();
        AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(bad, what);
        PlayerWait.RunUntil(player, () => request.IsDone);
        Assert.Null(request.AssetBundle);
    }

    // A bad index entry (a blob pointing outside the data) is refused even when the checksum is recomputed to match.
    [Fact]
    public void EntriesOutsideTheDataAreRefused()
    {
        using var log = new LogCapture();
        byte[] data = new AssetBundleWriter().AddText("t", "abc").ToArray();
        // The entry's data length sits in the last 8 bytes of the index, just before the data.
        int lengthAt = data.Length - 3 - 8;
        data[lengthAt] = 200;
        uint crc = Crc32.Compute(data.AsSpan(32));
        BitConverter.TryWriteBytes(data.AsSpan(24), crc);
        Assert.Null(AssetBundle.LoadFromMemory(data));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("outside"));
    }

    // Unloading with objects destroys what was taken; without, the objects live on; either way the bundle gives nothing more.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadKeepsOrDestroysObjects(bool withObjects)
    {
        using var log = new LogCapture();
        AssetBundle bundle = AssetBundle.LoadFromMemory(Sample().ToArray())!;
        TextAsset text = bundle.LoadAsset<TextAsset>("readme")!;
        AudioClip clip = bundle.LoadAsset<AudioClip>("beep")!;
        bundle.Unload(withObjects);
        Assert.True(bundle.IsUnloaded);
        Assert.Equal(!withObjects, EngineObject.Alive(text));
        Assert.Equal(!withObjects, EngineObject.Alive(clip));
        Assert.False(EngineObject.Alive(bundle));
        Assert.Null(bundle.LoadAsset<TextAsset>("blob"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("unloaded"));
        bundle.Unload(true);
    }

    // The load request reads off the main thread and finishes on it; a task can wait on it.
    [Fact]
    public void AsyncLoadFinishesOnTheMainThread()
    {
        using Player player = TestPlayers.Create();
        byte[] data = Sample().ToArray();
        AssetBundleCreateRequest request = AssetBundle.LoadFromMemoryAsync(data, "async.vorn3d");
        bool completedOnMain = false;
        request.Completed += _ => completedOnMain = player.IsMainThread;
        PlayerWait.RunUntil(player, () => request.IsDone);
        Assert.True(completedOnMain);
        Assert.Equal("async.vorn3d", request.AssetBundle!.Name);
        Assert.Contains(request.AssetBundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal("héllo wörld", request.AssetBundle.LoadAsset<TextAsset>("readme")!.Text);
        request.AssetBundle.Unload(true);
        Assert.DoesNotContain(request.AssetBundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    // A prefab from a bundle names other assets of loaded bundles with {"asset": name}.
    [Fact]
    public void PrefabsResolveBundleAssets()
    {
        using Player player = TestPlayers.Create();
        ComponentTypes.Register(typeof(Assets.AssetHolder));
        byte[] data = new AssetBundleWriter()
            .AddText("greeting", "hi")
            .AddPrefab("holder", """{"name": "Holder", "components": [{"type": "AssetHolder", "fields": {"text": {"asset": "greeting"}}}]}""")
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(data, "p.vorn3d")!;
        SceneObject obj = bundle.LoadAsset<Prefab>("holder")!.Instantiate();
        Assert.Equal("hi", obj.GetComponent<Assets.AssetHolder>()!.text!.Text);
        bundle.Unload(true);
    }

    // An entry whose data does not decode gives null and an error naming it, while the rest of the bundle stays usable.
    [Fact]
    public void UnreadableEntryIsLoggedAndSkipped()
    {
        using var log = new LogCapture();
        byte[] data = new AssetBundleWriter()
            .Add("noise", BundleAssetKind.AudioClip, Encoding.ASCII.GetBytes("RIFF....WAVEjunk"), """{"format":"wav"}""")
            .AddText("ok", "fine")
            .ToArray();
        AssetBundle bundle = AssetBundle.LoadFromMemory(data)!;
        Assert.Null(bundle.LoadAsset<AudioClip>("noise"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("noise"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("ok")!.Text);
    }
}
