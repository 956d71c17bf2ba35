using LuaFramework;
using Vorn.Engine.Assets;
using Vorn.Engine.Bundles;
using Vorn.Engine.Scenes;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Resources;

public class AssetBundleManagerTests
{
    private static void WriteBundle(ResourceFolders f, string folder, string url, string textName)
    {
        byte[] bytes = new AssetBundleWriter().AddText(textName, "hello " + textName).ToArray();
        f.Write(folder, url, bytes);
    }

    private static void WriteManifest(ResourceFolders f, string folder, string url, Dictionary<string, string[]> deps) =>
        f.Write(folder, url, new AssetBundleWriter().AddManifest(deps).ToArray());

    [Theory]
    [InlineData("mainapp/x.vorn3d", "mainapp/mainapp")]
    [InlineData("x.vorn3d", "StreamingAssets")]
    [InlineData("/x.vorn3d", "StreamingAssets")]
    [InlineData("a//b/c.vorn3d", "a/b/b")]
    [InlineData("mainapp/mainapp_comm.vorn3d", "mainapp/mainapp")]
    // Guards the manifest URL rule of bundle URLs.
    public void ManifestUrlOfBundleUrl(string bundleUrl, string expected) =>
        Assert.Equal(expected, AssetBundleManager.GetManifestUrlByBundleUrl(bundleUrl));

    // Guards joined requests: three loads of one URL while it runs read the file once and answer third, second, first; a loaded URL answers before returning.
    [Fact]
    public void JoinedRequestsAnswerInReverse()
    {
        using var f = new ResourceFolders();
        WriteBundle(f, f.Persistent, "pkg/a.vorn3d", "a");
        var order = new List<int>();
        AssetBundleManager m = AssetBundleManager.Instance;
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            m.LoadAsset("pkg/a.vorn3d", b => order.Add(n), () => order.Add(-n));
        }
        Assert.True(f.RunUntil(() => order.Count == 3));
        Assert.Equal([3, 2, 1], order);
        AssetBundle loaded = m.GetAssetBundle("pkg/a.vorn3d")!;
        Assert.Equal("hello a", loaded.LoadAsset<TextAsset>("a")!.Text);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "pkg/a.vorn3d");

        bool now = false;
        m.LoadAsset("pkg/a.vorn3d", _ => now = true, null);
        Assert.True(now);
        m.LoadAsset("pkg/a.vorn3d", null, null);
    }

    // Guards the load limit: with five loads running the sixth starts only after one ends.
    [Fact]
    public void SixthLoadWaitsForASlot()
    {
        using var f = new ResourceFolders();
        for (int i = 0; i < 6; i++)
        {
            WriteBundle(f, f.Packaged, $"pkg/b{i}.vorn3d", "t" + i);
        }
        AssetBundleManager m = AssetBundleManager.Instance;
        var done = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            string url = $"pkg/b{i}.vorn3d";
            m.LoadAsset(url, _ => done.Add(url), () => done.Add("fail " + url));
        }
        Assert.Equal(5, m.CurrentCount);
        int most = 0;
        Assert.True(f.RunUntil(() =>
        {
            most = Math.Max(most, m.CurrentCount);
            return done.Count == 6;
        }));
        // The sixth begins only after one of the first five has ended, so it cannot end first.
        Assert.NotEqual("pkg/b5.vorn3d", done[0]);
        Assert.DoesNotContain(done, d => d.StartsWith("fail", StringComparison.Ordinal));
        Assert.Equal(5, most);
        Assert.Equal(0, m.CurrentCount);
    }

    // Guards dependencies from the folder's manifest, the "comm.vorn3d" rule, and GetDependBundles before and after the manifest.
    [Fact]
    public void DependenciesThroughTheManifest()
    {
        using var f = new ResourceFolders();
        WriteManifest(f, f.Packaged, "game/game", new() { ["main.vorn3d"] = ["shared.vorn3d", "comm.vorn3d"], ["shared.vorn3d"] = ["deep.vorn3d"] });
        WriteBundle(f, f.Packaged, "game/main.vorn3d", "main");
        WriteBundle(f, f.Packaged, "game/shared.vorn3d", "shared");
        WriteBundle(f, f.Packaged, "game/deep.vorn3d", "deep");
        WriteBundle(f, f.Packaged, "mainapp/comm.vorn3d", "comm");
        AssetBundleManager m = AssetBundleManager.Instance;
        Assert.Empty(m.GetDependBundles("game/main.vorn3d"));

        // With mainapp's common bundle loaded, a dependency on "comm.vorn3d" is served by it.
        bool comm = false;
        m.LoadAsset("mainapp/comm.vorn3d", _ => comm = true, null);
        Assert.True(f.RunUntil(() => comm));
        AssetBundle? main = null;
        m.LoadAsset("game/main.vorn3d", b => main = b, null);
        Assert.True(f.RunUntil(() => main != null));
        Assert.True(m.HasManifest("game/game"));
        Assert.Equal(["game/comm.vorn3d", "game/deep.vorn3d", "game/shared.vorn3d"], m.GetDependBundles("game/main.vorn3d").Order());
        Assert.NotNull(m.GetAssetBundle("game/shared.vorn3d"));
        Assert.NotNull(m.GetAssetBundle("game/deep.vorn3d"));
        Assert.Null(m.GetAssetBundle("game/comm.vorn3d"));
    }

    // Guards a failed dependency: it is logged and the bundle's other dependencies, listed after it, still load, as does the bundle.
    [Fact]
    public void FailedDependencyDoesNotStopTheOthers()
    {
        using var f = new ResourceFolders();
        using var log = new LogCapture();
        WriteManifest(f, f.Packaged, "game/game", new() { ["main.vorn3d"] = ["absent.vorn3d", "other.vorn3d"] });
        WriteBundle(f, f.Packaged, "game/main.vorn3d", "main");
        WriteBundle(f, f.Packaged, "game/other.vorn3d", "other");
        AssetBundleManager m = AssetBundleManager.Instance;
        AssetBundle? main = null;
        m.LoadAsset("game/main.vorn3d", b => main = b, null);
        Assert.True(f.RunUntil(() => main != null));
        Assert.NotNull(m.GetAssetBundle("game/other.vorn3d"));
        Assert.Null(m.GetAssetBundle("game/absent.vorn3d"));
        Assert.Contains("AssetBundleManager>>> 加载失败:game/absent.vorn3d", log.Texts);
    }

    // Guards failures: a missing, a truncated and a corrupt bundle each fail through the callbacks with the log line, no slot is lost, a later good load works.
    [Fact]
    public void BadBundlesFailWithoutLosingSlots()
    {
        using var f = new ResourceFolders();
        using var log = new LogCapture();
        byte[] good = new AssetBundleWriter().AddText("t", "x").ToArray();
        f.Write(f.Packaged, "pkg/trunc.vorn3d", good[..(good.Length / 2)]);
        f.Write(f.Packaged, "pkg/corrupt.vorn3d", "garbage garbage garbage"u8.ToArray());
        f.Write(f.Packaged, "pkg/good.vorn3d", good);
        AssetBundleManager m = AssetBundleManager.Instance;
        int failures = 0;
        for (int i = 0; i < 6; i++)
        {
            foreach (string url in new[] { "pkg/missing.vorn3d", "pkg/trunc.vorn3d", "pkg/corrupt.vorn3d" })
            {
                bool ended = false;
                m.LoadAsset(url, _ => ended = true, () =>
                {
                    failures++;
                    ended = true;
                });
                Assert.True(f.RunUntil(() => ended));
            }
        }
        Assert.Equal(18, failures);
        Assert.Equal(6, log.Texts.Count(t => t == "AssetBundleManager>>> 加载失败:pkg/corrupt.vorn3d"));
        Assert.Equal(0, m.CurrentCount);
        AssetBundle? ok = null;
        m.LoadAsset("pkg/good.vorn3d", b => ok = b, null);
        Assert.True(f.RunUntil(() => ok != null));
    }

    // Guards DisposeAll with excludes: substring matches are kept, others unloaded; waiting callbacks are dropped; manifests stay.
    [Fact]
    public void DisposeAllWithExcludes()
    {
        using var f = new ResourceFolders();
        WriteManifest(f, f.Packaged, "mainapp/mainapp", new() { ["mainapp_comm.vorn3d"] = [] });
        WriteBundle(f, f.Packaged, "mainapp/mainapp_comm.vorn3d", "comm");
        WriteBundle(f, f.Packaged, "mainapp/other.vorn3d", "other");
        WriteBundle(f, f.Packaged, "mainapp/late.vorn3d", "late");
        AssetBundleManager m = AssetBundleManager.Instance;
        int loaded = 0;
        m.LoadAsset("mainapp/mainapp_comm.vorn3d", _ => loaded++, null);
        m.LoadAsset("mainapp/other.vorn3d", _ => loaded++, null);
        Assert.True(f.RunUntil(() => loaded == 2));
        AssetBundle other = m.GetAssetBundle("mainapp/other.vorn3d")!;
        int late = 0;
        m.LoadAsset("mainapp/late.vorn3d", _ => late++, () => late++);
        m.DisposeAll(["mainapp/mainapp_comm.vorn3d"]);
        f.Player.RunFrames(20);
        Assert.Equal(0, late);
        Assert.NotNull(m.GetAssetBundle("mainapp/mainapp_comm.vorn3d"));
        Assert.Null(m.GetAssetBundle("mainapp/other.vorn3d"));
        Assert.True(other.IsUnloaded);
        Assert.True(m.HasManifest("mainapp/mainapp"));
        Assert.Equal(0, m.CurrentCount);

        m.DisposeAll([""]);
        Assert.NotNull(m.GetAssetBundle("mainapp/mainapp_comm.vorn3d"));
        m.DisposeAll();
        Assert.Null(m.GetAssetBundle("mainapp/mainapp_comm.vorn3d"));
        Assert.True(m.HasManifest("mainapp/mainapp"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(50, 20)]
    [InlineData(7, 7)]
    // Guards clamping of the load limit set in a scene when the manager is made.
    public void LoadLimitIsClamped(int placed, int expected)
    {
        using var f = new ResourceFolders();
        var obj = new SceneObject("placed");
        obj.SetActive(false);
        var m = new AssetBundleManager { maxLoadingCount = placed };
        obj.AddComponent(m);
        obj.SetActive(true);
        Assert.Equal(expected, m.maxLoadingCount);
        Assert.Same(m, AssetBundleManager.Instance);
    }
}
