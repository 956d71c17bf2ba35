using System.Globalization;
using Vorn.Engine.Assets;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public class PluginManagerTests
{
    private const string Name = "[PluginManager]";

    // The first Instance creates exactly one "[PluginManager]" object; a facade added later destroys its own object.
    [Fact]
    public void InstanceIsSingleAndDuplicatesDestroyThemselves()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        Assert.False(PluginManager.IsInited);
        PluginManager pm = PluginManager.Instance;
        Assert.True(PluginManager.IsInited);
        Assert.Same(pm, PluginManager.Instance);
        Assert.Equal(Name, pm.SceneObject.Name);
        var copy = new SceneObject("FromScene");
        copy.AddComponent<PluginManager>();
        env.Player.RunFrames(1);
        Assert.False(copy.IsAlive);
        Assert.Same(pm, PluginManager.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<PluginManager>(true));
        Assert.Equal("en", CultureInfo.DefaultThreadCurrentCulture?.Name);
    }

    // On a device, creation tells the SDK the facade's name at once; each area registers the name on
    // first access only, and the more-games and analytics scripts register nothing.
    [Fact]
    public void AreaPropertiesRegisterTheFacadeName()
    {
        using PlatformEnv env = PlatformEnv.Device();
        PluginManager pm = PluginManager.Instance;
        Assert.Equal([("com.common.android.InternalInterfaceManager", "setGameObjectName", Name)],
            env.Provider.MethodCalls().Select(c => (c.ClassName, c.Member, (string?)c.Args[0])));
        env.Provider.Calls.Clear();
        foreach (Func<object> get in new Func<object>[] { () => pm.adsPlugin, () => pm.newsBlast, () => pm.rateTool,
            () => pm.sharePlugin, () => pm.permissiom, () => pm.moreGame, () => pm.analyticsPlugin, () => pm.internalSDk })
        {
            Assert.Same(get(), get());
        }
        Assert.Equal([
            ("com.common.android.ads.AdsManager", "setGameObjName"),
            ("com.common.android.InternalInterfaceManager", "setGameObjectName"),
            ("com.common.android.InternalInterfaceManager", "setGameObjectName"),
            ("com.common.android.InternalInterfaceManager", "setGameObjectName"),
            ("com.common.android.permission.PermissionHelper", "setGameObjectName"),
        ], env.Provider.MethodCalls().Select(c => (c.ClassName, c.Member)));
        Assert.All(env.Provider.MethodCalls(), c => Assert.Equal(Name, c.Args[0]));
    }

    // Chinese names load the Chinese texts, anything else English; the same name twice does not reload.
    [Theory]
    [InlineData("ChineseTraditional", "zh")]
    [InlineData("ChineseSimplified", "zh")]
    [InlineData("Chinese", "zh")]
    [InlineData("French", "en")]
    [InlineData("", "en")]
    public void SetLanguageChoosesTexts(string lang, string expected)
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        pm.english = new TextAsset("english", "k=english\n");
        pm.chinese = new TextAsset("chinese", "k=chinese\n");
        pm.SetLanguage(lang);
        Assert.Equal(expected == "zh" ? "chinese" : "english", pm.GetLocalization("k"));
        pm.chinese = new TextAsset("chinese", "k=changed\n");
        pm.english = new TextAsset("english", "k=changed\n");
        pm.SetLanguage(lang);
        // Only an empty name reloads.
        Assert.Equal(lang.Length == 0 ? "changed" : expected == "zh" ? "chinese" : "english", pm.GetLocalization("k"));
    }

    // Without scene texts the built-in texts answer both alert keys in both languages.
    [Fact]
    public void BuiltInTextsDefineTheAlertKeys()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        foreach (string lang in new[] { "English", "ChineseSimplified" })
        {
            pm.SetLanguage(lang);
            Assert.NotEqual("", pm.GetLocalization(PluginManager.AdUnlockNoNetwork));
            Assert.NotEqual("", pm.GetLocalization(PluginManager.AdLoadProblem));
            Assert.Equal("", pm.GetLocalization("no_such_key"));
        }
    }

    // Lines split on line feeds only; a value ends at its second "="; short lines and lines without "=" are skipped; later keys win.
    [Theory]
    [InlineData("a=1\nb=2", "a", "1")]
    [InlineData("a=x=y", "a", "x")]
    [InlineData("a=1\r\nb=2", "a", "1\r")]
    [InlineData("a=1\na=2", "a", "2")]
    [InlineData("=\nx\nnoequals\n\n", null, null)]
    [InlineData("k=", "k", "")]
    public void LocalizationParsingRules(string text, string? key, string? value)
    {
        var map = new Dictionary<string, string>();
        PluginManager.ParseLocalization(text, map);
        if (key is null)
        {
            Assert.Empty(map);
        }
        else
        {
            Assert.Equal(value, map[key]);
        }
    }

    // A facade made from code has the values a scene would give it: localization on, the banner shown by itself from build index 1.
    [Fact]
    public void FacadeFromCodeHasTheSceneDefaults()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        Assert.Equal((true, true, 1), (pm.supportLocalization, pm.autoShowBanner, pm.showBannerSceneIdx));
    }

    // With supportLocalization false the texts are English whatever the system language; with it true they follow it.
    [Theory]
    [InlineData(false, "english")]
    [InlineData(true, "chinese")]
    public void GetLocalizationFollowsSystemLanguageOnlyWhenSupported(bool support, string expected)
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        env.Player.App.SystemLanguage = SystemLanguage.ChineseSimplified;
        PluginManager pm = PluginManager.Instance;
        pm.supportLocalization = support;
        pm.english = new TextAsset("english", "k=english");
        pm.chinese = new TextAsset("chinese", "k=chinese");
        Assert.Equal(expected, pm.GetLocalization("k"));
    }

    // The network callback fires once for the first "OnNetworkIsReady" delivered as an engine message; a second is ignored.
    [Fact]
    public void NetworkCallbackIsOneShot()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        var got = new List<string>();
        pm.AddNetworkCheckCallBack(got.Add);
        pm.AddUserDataCallBack(s => got.Add("user:" + s));
        env.Player.PostMessage(Name, "OnNetworkIsReady", "online");
        env.Player.PostMessage(Name, "OnNetworkIsReady", "again");
        env.Player.PostMessage(Name, "OnUserDataIsReady", "u1");
        env.Player.PostMessage(Name, "OnUserDataIsReady", "u2");
        Assert.Empty(got);
        env.Player.RunFrames(2);
        Assert.Equal(["online", "user:u1"], got);
    }

    // A callback stored again from inside the one-shot callback is lost, because the slot is cleared afterwards.
    [Fact]
    public void OneShotStoredInsideCallbackIsLost()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        int calls = 0;
        pm.AddUserDataCallBack(_ => { calls++; pm.AddUserDataCallBack(_ => calls += 100); });
        pm.OnUserDataIsReady("a");
        pm.OnUserDataIsReady("b");
        Assert.Equal(1, calls);
    }

    // Registering the network callback tells the SDK: ads learn the name, then ZuSDK's "vornIsReady" is called.
    [Fact]
    public void NotifyVornIsReadyOnDevice()
    {
        using PlatformEnv env = PlatformEnv.Device();
        PluginManager pm = PluginManager.Instance;
        env.Provider.Calls.Clear();
        pm.AddNetworkCheckCallBack(null);
        Assert.Equal([("com.common.android.ads.AdsManager", "setGameObjName"), ("com.common.android.utils.ZuSDK", "vornIsReady")],
            env.Provider.MethodCalls().Select(c => (c.ClassName, c.Member)));
    }

    // Without any Java provider the notification failure is logged and nothing throws.
    [Fact]
    public void NotifyVornIsReadyFailureIsLogged()
    {
        using PlatformEnv env = PlatformEnv.Device();
        using var noJava = Vorn.Engine.Interop.JavaInterop.Use(null);
        using var log = new LogCapture();
        PluginManager pm = PluginManager.Instance;
        pm.AddNetworkCheckCallBack(_ => { });
        Assert.Contains(log.Texts, t => t.StartsWith("Something is wrong while atempt to notify vorn is ready ", StringComparison.Ordinal));
    }

    // Microphone: "OK" passes the volume, "BLOWED" reports success, another state stops the check and
    // passes the error, and an empty state invokes nothing.
    [Theory]
    [InlineData("{\"state\":\"OK\",\"volume\":37}", "blowing:37", false)]
    [InlineData("{\"state\":\"BLOWED\",\"volume\":90}", "blowed", false)]
    [InlineData("{\"state\":\"NO_PERMISSION\",\"error\":\"denied\"}", "failed:denied", true)]
    [InlineData("{\"volume\":12}", null, false)]
    public void MicrophoneStates(string payload, string? expected, bool stops)
    {
        using PlatformEnv env = PlatformEnv.Device();
        PluginManager pm = PluginManager.Instance;
        var got = new List<string>();
        pm.OnBlowing = v => got.Add("blowing:" + v);
        pm.OnBlowSuccessfully = () => got.Add("blowed");
        pm.OnBlowFailed = e => got.Add("failed:" + e);
        env.Provider.Calls.Clear();
        env.Player.SendMessage(Name, "MicrophoneStatusInfo", payload);
        Assert.Equal(expected is null ? [] : [expected], got);
        Assert.Equal(stops, env.Provider.MethodCalls().Any(c => c.Member == "stopCheckingMicrophone"));
    }

    // A payload that is not a JSON object is a parse error the engine logs as an exception; nothing is invoked.
    [Fact]
    public void MalformedPayloadIsLoggedAsException()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        using var log = new LogCapture();
        PluginManager pm = PluginManager.Instance;
        bool invoked = false;
        pm.OnBlowing = _ => invoked = true;
        env.Player.SendMessage(Name, "MicrophoneStatusInfo", "[1,2]");
        Assert.False(invoked);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("JsonException"));
        Assert.Contains(log.Texts, t => t == "PluginManager>>MicrophoneStatusInfo: [1,2]");
    }

    // A picked path with doubled slashes reaches the callback with single slashes.
    [Fact]
    public void PickedImagePathSingleSlashes()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        string? got = null;
        pm.OnPickImageFromAlbum = p => got = p;
        env.Player.SendMessage(Name, "OnPickImageFinished", "{\"path\":\"/sdcard//DCIM///a.png\"}");
        // Each "//" is replaced once, so a run of three slashes leaves two.
        Assert.Equal("/sdcard/DCIM//a.png", got);
        got = "untouched";
        pm.OnPickImageFinished("");
        Assert.Equal("untouched", got);
    }

    // A picked PNG is decoded into a texture of the image's size; an unreadable path, bytes that are
    // no image, and an empty payload all give null.
    [Fact]
    public void PickedImageDecodedOrNull()
    {
        string folder = Directory.CreateTempSubdirectory("vorn-pick-").FullName;
        try
        {
            string png = Path.Combine(folder, "cat.png");
            var pixels = new Color32[3 * 2];
            Array.Fill(pixels, new Color32(10, 200, 30, 255));
            var source = new Texture2D(3, 2);
            source.SetPixels32(pixels);
            File.WriteAllBytes(png, source.EncodeToPNG());
            string junk = Path.Combine(folder, "junk.png");
            File.WriteAllText(junk, "not an image");

            using PlatformEnv env = PlatformEnv.Desktop();
            PluginManager pm = PluginManager.Instance;
            var got = new List<Texture2D?>();
            pm.OnPickTextureFromAlbum = got.Add;
            pm.OnPickImageFinished("{\"path\":\"" + png.Replace("/", "//") + "\"}");
            pm.OnPickImageFinished("{\"path\":\"" + Path.Combine(folder, "missing.png") + "\"}");
            pm.OnPickImageFinished("{\"path\":\"" + junk + "\"}");
            pm.OnPickImageFinished("");
            Assert.Equal(4, got.Count);
            Assert.NotNull(got[0]);
            Assert.Equal((3, 2), (got[0]!.Width, got[0]!.Height));
            Assert.Equal(new Color32(10, 200, 30, 255), got[0]!.GetPixels32()[0]);
            Assert.Equal([null, null, null], got.Skip(1));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // The upgrade answer is true only for exactly "true".
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("", false)]
    [InlineData("false", false)]
    public void UpgradeAnswerIsExact(string payload, bool expected)
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        bool? got = null;
        pm.OnUpgradeAction = b => got = b;
        env.Player.SendMessage(Name, "OnNeedUpgradeVersion", payload);
        Assert.Equal(expected, got);
    }

    // The permission request asks for external-storage writing under code 100; the answers carry the code.
    [Fact]
    public void PermissionRequestAndAnswers()
    {
        using PlatformEnv env = PlatformEnv.Device();
        PluginManager pm = PluginManager.Instance;
        var got = new List<(bool, string)>();
        pm.OnPermissionAction = (g, c) => got.Add((g, c));
        pm.RequestPermission();
        JavaCallRecord request = env.Provider.MethodCalls().Last();
        Assert.Equal(("requestRuntimePermissionsForVorn3D", "(IJ)V"), (request.Member, request.Signature));
        Assert.Equal([100, 8388608L], request.Args);
        env.Player.SendMessage(Name, "onPermissionGranted", "100");
        env.Player.SendMessage(Name, "onPermissionDenied", "7");
        Assert.Equal([(true, "100"), (false, "7")], got);
    }

    // The page flags follow the show and dismiss callbacks; the share and save callbacks raise their events.
    [Fact]
    public void PageFlagsAndShareEvents()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        PluginManager pm = PluginManager.Instance;
        Assert.False(pm.newsblastIsShow);
        env.Player.SendMessage(Name, "NBViewDidShow", "");
        Assert.True(pm.newsblastIsShow);
        env.Player.SendMessage(Name, "viewDidClickOK", "");
        Assert.False(pm.newsblastIsShow);
        env.Player.SendMessage(Name, "willShowStoreProductViewController", "");
        Assert.True(pm.isShowRate);
        env.Player.SendMessage(Name, "dismissedStoreProductViewController", "");
        Assert.False(pm.isShowRate);
        var events = new List<string>();
        pm.OnShareDidSuccessed += () => events.Add("share ok");
        pm.OnShareDidFailed += () => events.Add("share failed");
        pm.OnImageSaveSuccessed += () => events.Add("save ok");
        pm.OnImageSaveFailed += () => events.Add("save failed");
        foreach (string m in new[] { "OnShareSuccessed", "OnShareFailed", "OnSaveImageSuccessed", "OnSaveImageFailed" })
        {
            env.Player.SendMessage(Name, m, "");
        }
        Assert.Equal(["share ok", "share failed", "save ok", "save failed"], events);
        Assert.False(env.Player.SendMessage(Name, "OnWillOpenWebview", ""));
    }

    // Saving through the share script on a device reports success to the facade; off device it returns
    // null and reports failure; the internal script's save reports too.
    [Fact]
    public void AlbumSaveReportsToFacade()
    {
        string root = Directory.CreateTempSubdirectory("vorn-album-").FullName;
        try
        {
            var events = new List<string>();
            using (PlatformEnv env = PlatformEnv.Device())
            {
                env.Provider.Answer("getSdCardPath", root);
                PluginManager pm = PluginManager.Instance;
                pm.OnImageSaveSuccessed += () => events.Add("ok");
                pm.OnImageSaveFailed += () => events.Add("failed");
                string? path = pm.sharePlugin.SaveImage("Album", [9, 8, 7], 3);
                Assert.True(File.Exists(path));
                pm.internalSDk.saveToAlbum([1], 1, "Album");
                env.Provider.Answer("getSdCardPath", (object?)null);
                pm.internalSDk.saveToAlbum([1], 1, "Album");
            }
            Assert.Equal(["ok", "ok", "failed"], events);
            events.Clear();
            using (PlatformEnv env = PlatformEnv.Desktop())
            {
                PluginManager pm = PluginManager.Instance;
                pm.OnImageSaveFailed += () => events.Add("failed");
                Assert.Null(pm.sharePlugin.SaveImage("Album", [1], 1));
                pm.internalSDk.saveToAlbum([1], 1, "Album");
                Assert.Empty(env.Provider.Calls);
            }
            Assert.Equal(["failed"], events);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Quitting calls the activity's "quitGame" on a device, and stops the player elsewhere.
    [Fact]
    public void QuitGame()
    {
        using (PlatformEnv env = PlatformEnv.Device())
        {
            PluginManager.Instance.QuitGame();
            JavaCallRecord quit = env.Provider.MethodCalls().Last();
            Assert.Equal((Vorn.Engine.Interop.JavaInterop.PlayerClassName, "quitGame", "()V"), (quit.ClassName, quit.Member, quit.Signature));
            Assert.False(env.Player.QuitRequested);
        }
        using (PlatformEnv env = PlatformEnv.Desktop())
        {
            PluginManager.Instance.QuitGame();
            Assert.True(env.Player.QuitRequested);
        }
    }
}
