/*
 * Checks what entering the loading scene does to a player in which a sub-app has left bundles,
 * sounds, Lua state, messenger listeners, a banner and skeletal data behind. The single test first
 * builds that state, then loads the scene and asserts on the teardown at once, before any further
 * frame. After that it runs frames until the loading canvas has come out of its bundle and follows
 * the fade of its block. Much of the state is reached through static instances, so the order of
 * setup, scene load and checks matters.
 */
using LuaFramework;
using Vorn.Engine.Audio;
using Vorn.Engine.Bundles;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using Vorn.Engine.Skeletal;
using VornHost.Common;
using VornHost.Launch;
using VornHost.Tests.LuaHost;

namespace VornHost.Tests.Launch;

/// <summary>The loading page's teardown of a sub-app, with real bundles, audio, the Lua host and the messenger.</summary>
[Collection("LuaHost")]
public class LoadingPageTests
{
    /// <summary>
    /// Five bundles that must go; with the six in KeptBundles they make the 11 loads the test waits
    /// for.
    /// </summary>
    private static readonly string[] s_subAppBundles = ["paint/paint_a.vorn3d", "paint/paint_b.vorn3d", "paint/paint_c.vorn3d", "paint/paint_d.vorn3d", "paint/paint_e.vorn3d"];

    /// <summary>
    /// The page is checked through these names: Block needs an Image to fade, and Script starts
    /// inactive so that its waking can be seen.
    /// </summary>
    private const string CanvasJson = """
        { "name": "LoadingCanvas", "transform": "RectTransform", "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Block", "transform": "RectTransform", "components": [ { "type": "Image" } ] },
            { "name": "Script", "active": false, "transform": "RectTransform" } ] }
        """;

    /// <summary>
    /// Each bundle holds a text asset with its own url as content; `fill` adds whatever else a
    /// bundle needs. Folders in the url are created first, because the file write doesn't create
    /// them.
    /// </summary>
    private static void WriteBundle(string dataDir, string url, Action<AssetBundleWriter>? fill = null)
    {
        var writer = new AssetBundleWriter().AddText("x", url);
        fill?.Invoke(writer);
        string path = Path.Combine(dataDir, url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
    }

    /// <summary>
    /// One second of mono silence: 44100 samples at 44100 Hz.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, 44100, 1, 44100, new float[44100]);

    // Leaving a sub-app that loaded five bundles: the five are unloaded and the six host bundles stay,
    // the background music plays on while every music channel and sound effect stops, the Lua state is
    // closed and its object gone, the messenger keeps only permanent events, the banner and the skeletal runtime's armatures and data go, and the loading canvas shows, its block fading out before its Script child wakes. Without a Lua host
    // alive the audio is not touched.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingASubAppTearsItDown(bool luaAlive)
    {
        using var pkg = new ScriptPackage(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
        Player player = pkg.Player;
        // Not registered globally; the scope below puts its provider in use instead. The scope is
        // disposed before the SDK, as `using` variables are released in reverse order.
        using var sdk = new Vorn.DesktopSdk.DesktopPlatformSdk(player, new Vorn.DesktopSdk.DesktopSdkSettings(), register: false);
        using IDisposable scope = Vorn.Engine.Interop.JavaInterop.Use(sdk.Provider);
        using var log = new VornHost.Tests.Platform.LogCapture();
        player.Options.BuildScenes.Add(LoadingPageScene.Name);
        LoadingPageScene.Register(player);
        foreach (string url in MainAppLoadingPage.KeptBundles.Concat(s_subAppBundles))
        {
            WriteBundle(pkg.DataDir, url);
        }
        // Written after the plain bundles, so this content is the one on disk if the loop has
        // already written the same url.
        WriteBundle(pkg.DataDir, MainAppLoadingPage.LoadingBundle, w => w.AddPrefab(MainAppLoadingPage.CanvasAsset, CanvasJson));
        AssetBundleManager bundles = AssetBundleManager.Instance;
        int loaded = 0;
        foreach (string url in MainAppLoadingPage.KeptBundles.Concat(s_subAppBundles))
        {
            bundles.LoadAsset(url, _ => loaded++, null);
        }
        Assert.True(PlayerWait.RunUntil(player, () => loaded == 11));

        AudioManager audio = AudioManager.Instance;
        audio.PlayBgMusic(Clip("bgm"), false);
        string? channel = audio.PlayMusic(Clip("song"), 1, true, false);
        audio.PlaySoundEffect(Clip("pop"), 1, 0);
        player.RunFrames(1);
        if (luaAlive)
        {
            // Reading Instance is done for its side effect only: it brings the Lua host up. The
            // other case skips it, which is what leaves the audio alone.
            _ = LuaManager.Instance;
        }
        VornHost.Platform.PluginManager.Instance.adsPlugin.ShowAd((int)VornHost.Platform.AdType.AdTypeBannerAds);
        SkeletonFactory.Current.ParseData("""{ "name": "flag", "bones": [ { "name": "pole" } ], "slots": [], "attachments": [] }""", "flag.json");
        // One parsed data set and one running armature, so that the zero count and the empty name
        // list below prove a removal.
        WorldClock.Current.Add(SkeletonFactory.Current.BuildArmature("flag", _ => null)!);
        int kept = 0, dropped = 0;
        Messenger.AddListener("test.keep", () => kept++);
        Messenger.AddListener("test.drop", () => dropped++);
        Messenger.MarkAsPermanent("test.keep");

        // No frame runs between this call and the checks up to the skeletal data, so the teardown
        // has to be complete when LoadScene returns.
        player.Scenes.LoadScene(player.Scenes.GetBuildIndex(LoadingPageScene.Name));
        Assert.All(s_subAppBundles, url => Assert.Null(bundles.GetAssetBundle(url)));
        Assert.All(MainAppLoadingPage.KeptBundles, url => Assert.NotNull(bundles.GetAssetBundle(url)));
        Assert.True(audio.BgmAudioSource.IsPlaying);
        // A channel that can no longer be looked up counts as not playing, because the pattern
        // fails on null. With a Lua host the song must have stopped; without one it must still
        // play.
        Assert.Equal(!luaAlive, audio.GetMusicByGUID(channel!) is { IsPlaying: true });
        Assert.False(LuaManager.IsInited);
        Assert.Null(SceneObject.Find(LuaManager.ObjectName));
        Messenger.DispatchEvent("test.keep");
        Messenger.DispatchEvent("test.drop");
        Assert.Equal((1, 0), (kept, dropped));
        Assert.False(Messenger.HasEventListener("test.drop"));
        Assert.False(sdk.Overlay.BannerVisible);
        Assert.Equal(0, WorldClock.Current.Count);
        Assert.Empty(SkeletonFactory.Current.DataNames);

        // The canvas comes from a bundle, so unlike the teardown it needs frames before it
        // appears.
        Assert.True(PlayerWait.RunUntil(player, () => SceneObject.Find(MainAppLoadingPage.CanvasName) != null));
        SceneObject canvas = SceneObject.Find(MainAppLoadingPage.CanvasName)!;
        Image block = canvas.Transform.Find("Block")!.SceneObject.GetComponent<Image>()!;
        SceneObject script = canvas.Transform.Find("Script")!.SceneObject;
        Assert.False(script.ActiveSelf);
        // Long enough for the fade to end: the block must then be transparent and let pointer
        // input through, and Script must be awake.
        player.RunSeconds(0.6);
        Assert.Equal(0f, block.Alpha, 3);
        Assert.False(block.RaycastTarget);
        Assert.True(script.ActiveSelf);
        player.Scenes.LoadScene(0);
        Assert.True(canvas.IsAlive); // the canvas outlives scene loads
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("MainAppLoadingPage", StringComparison.Ordinal));
    }
}
