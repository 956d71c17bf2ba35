using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public class DesktopSdkTests
{
    private static HttpListener StartServer(out string url)
    {
        // A free loopback port: bind port 0 to learn one, then serve HTTP on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    HttpListenerContext ctx = await listener.GetContextAsync();
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
            }
        });
        return listener;
    }

    // "vornIsReady" checks the configured content server for real and answers the network callback
    // on the main thread, through the facade's one-shot callback; the user-data callback follows.
    [Fact]
    public void VornIsReadyLeadsToNetworkCallbackOnMainThread()
    {
        using HttpListener server = StartServer(out string url);
        // No probe time-out: the server's answer is waited for, however loaded the machine is.
        using var env = new SdkEnv(new DesktopSdkSettings { ContentServers = [url], NetworkTimeoutSeconds = 0 });
        int mainThread = Environment.CurrentManagedThreadId;
        PluginManager pm = PluginManager.Instance;
        (string Text, int Thread)? network = null;
        string? user = null;
        pm.AddUserDataCallBack(s => user = s);
        pm.AddNetworkCheckCallBack(s => network = (s, Environment.CurrentManagedThreadId));
        Assert.True(env.RunUntil(() => network is not null && user is not null));
        Assert.Equal(("network is ready", mainThread), network);
        Assert.True(pm.internalSDk.checkNetworkAvailable());
    }

    /// <summary>Asks for the network check as the launch does and waits for its answer.</summary>
    private static string? NetworkAnswer(SdkEnv env)
    {
        string? answer = null;
        PluginManager.Instance.AddNetworkCheckCallBack(s => answer = s);
        Assert.True(env.RunUntil(() => answer != null));
        return answer;
    }

    // Without servers in its own settings the check probes the player's content servers file; with the only server down it answers no network.
    [Fact]
    public void NetworkCheckProbesThePlayersServers()
    {
        using HttpListener server = StartServer(out string url);
        HttpListener down = StartServer(out string downUrl);
        down.Close();
        using (var env = new SdkEnv(new DesktopSdkSettings { NetworkTimeoutSeconds = 0 }, dir => File.WriteAllText(Path.Combine(dir, "content-servers.json"),
            "{ \"chinaCdn\": \"" + downUrl + "\", \"storage\": \"" + url + "\", \"globalCdn\": \"" + url + "\" }")))
        {
            Assert.Equal([downUrl, url], env.Sdk.ContentServers());
            Assert.Equal("network is ready", NetworkAnswer(env));
            Assert.True(PluginManager.Instance.internalSDk.checkNetworkAvailable());
        }
        using (var env = new SdkEnv(new DesktopSdkSettings { ContentServers = [downUrl], NetworkTimeoutSeconds = 2 }))
        {
            Assert.Equal("network is not reachable", NetworkAnswer(env));
            Assert.False(PluginManager.Instance.internalSDk.checkNetworkAvailable());
        }
    }

    // The network check never waits on the main thread: with a server that accepts and never answers, the call returns while its probe is still out.
    [Fact]
    public void NetworkCheckDoesNotBlockTheMainThread()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        string url = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
        using var env = new SdkEnv(new DesktopSdkSettings { ContentServers = [url], NetworkTimeoutSeconds = 60 });
        PluginManager.Instance.internalSDk.checkNetworkAvailable();
        Assert.Equal(1, env.Player.BackgroundWork);
    }

    // Settings come from the data folder's file: test mode, market, server configuration and the app's names.
    [Fact]
    public void SettingsFileAnswersQueries()
    {
        using var env = new SdkEnv(prepareDataFolder: dir => File.WriteAllText(Path.Combine(dir, DesktopSdkSettings.FileName),
            """{ "testMode": true, "isCN": true, "mainAppDynamicUrls": "{\"urls\":[]}", "appName": "Tales", "adMode": "Refuse" }"""));
        InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
        Assert.True(sdk.isTestMode());
        Assert.True(sdk.isInCN());
        Assert.Equal("{\"urls\":[]}", sdk.getMainAppUrls());
        Assert.Equal("Tales", sdk.getAppName());
        Assert.False(PluginManager.Instance.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds));
    }

    // A settings file that is not JSON leaves the defaults and says so in the log.
    [Fact]
    public void MalformedSettingsFallBackToDefaults()
    {
        using var log = new LogCapture();
        using var env = new SdkEnv(prepareDataFolder: dir => File.WriteAllText(Path.Combine(dir, DesktopSdkSettings.FileName), "{ not json"));
        Assert.False(env.Sdk.Settings.TestMode);
        Assert.Equal("", PluginManager.Instance.internalSDk.getMainAppUrls());
        Assert.Contains(log.Texts, t => t.Contains(DesktopSdkSettings.FileName));
    }

    // A recorded exception lands in the event log beside the "exception" analytics event.
    [Fact]
    public void RecordedExceptionLandsInEventLog()
    {
        using var env = new SdkEnv();
        new SceneObject("Reporter").AddComponent<Report>();
        Log.Exception(new InvalidOperationException("the castle fell"));
        List<JsonElement> records = env.Sdk.Events.ReadAll();
        JsonElement exception = Assert.Single(records, r => r.GetProperty("kind").GetString() == "exception");
        Assert.Equal("System.InvalidOperationException", exception.GetProperty("name").GetString());
        Assert.Equal("the castle fell", exception.GetProperty("message").GetString());
        JsonElement evt = Assert.Single(records, r => r.GetProperty("kind").GetString() == "event");
        Assert.Equal("exception", evt.GetProperty("name").GetString());
        Assert.True(evt.GetProperty("data").TryGetProperty("stackTrace", out _));
        Assert.True(File.Exists(Path.Combine(env.DataFolder, EventLog.FileName)));
    }

    // Analytics calls of every kind are appended in order as JSON lines.
    [Fact]
    public void AnalyticsGoToEventLog()
    {
        using var env = new SdkEnv();
        AnalyticsSDKScript a = PluginManager.Instance.analyticsPlugin;
        a.StartSession((int)AnalyticsType.AT_FLURRY);
        a.SendEvent("connect_success", "");
        a.SendEvent("download_start", new Dictionary<string, string> { ["app"] = "forest" });
        a.SendScreenEvent("Forest");
        a.EndSession();
        List<JsonElement> records = env.Sdk.Events.ReadAll();
        Assert.Equal(["session_start", "event", "event", "screen", "session_end"], records.Select(r => r.GetProperty("kind").GetString()));
        Assert.Equal("forest", records[2].GetProperty("data").GetProperty("app").GetString());
    }

    // The banner shows a strip and reports it; an interstitial panel closes by itself after its
    // seconds and reports the close; a rewarded ad closed by its skip button is a skipped reward.
    [Fact]
    public void SimulatedAdsSendTheirCallbacks()
    {
        using var env = new SdkEnv(new DesktopSdkSettings { AdSeconds = 1 });
        CallbackRecorder rec = new SceneObject("Recv").AddComponent<CallbackRecorder>();
        var ads = new AdsManagerScript();
        ads.SetGameObjectName("Recv");
        Assert.True(ads.ShowAd((int)AdType.AdTypeBannerAds));
        Assert.True(env.Sdk.Overlay.BannerVisible);
        Assert.True(ads.IsBannerShowing());
        Assert.Equal(new Vector2(720, 150), ads.GetBannerSize());
        Assert.True(ads.ShowAd((int)AdType.AdTypeInterstitialAds));
        Assert.False(ads.ShowAd((int)AdType.AdTypeRewardedAds)); // one full-window ad at a time
        Assert.Equal(AdPanelKind.Interstitial, env.Sdk.Overlay.Panel);
        env.Player.RunSeconds(1.2);
        Assert.Null(env.Sdk.Overlay.Panel);
        Assert.Equal(["OnAdsExpanded:2720", "OnAdsExpanded:2722", "OnAdsWillCollapse:2722", "OnAdsCollapsed:2722"],
            rec.Calls.Select(c => c.Method + ":" + JsonDocument.Parse(c.Payload).RootElement.GetProperty("ad_type").GetInt32()));
        rec.Calls.Clear();
        Assert.True(ads.ShowAdWithInfo((int)AdType.AdTypeRewardedAds, new Dictionary<string, string> { ["where"] = "shop" }));
        env.Player.RunFrames(2);
        Raylib_cs.Rectangle skip = DesktopOverlay.CloseButton(AdPanelKind.Rewarded, 720, 1280);
        Assert.True(env.Sdk.Click(skip.X + 5, skip.Y + 5));
        env.Player.RunFrames(2);
        Assert.Equal(["OnAdsExpanded", "OnRewarded", "OnAdsWillCollapse", "OnAdsCollapsed"], rec.Calls.Select(c => c.Method));
        Assert.Equal(1, JsonDocument.Parse(rec.Calls[1].Payload).RootElement.GetProperty("isskipped").GetInt32());
        ads.RemoveAd((int)AdType.AdTypeBannerAds);
        Assert.False(ads.IsBannerShowing());
    }

    // In failing mode full-window ads are accepted and then fail with the error texts of the ad flow.
    [Theory]
    [InlineData(AdType.AdTypeRewardedAds, "VIDEO_PLAYBACK_ERROR")]
    [InlineData(AdType.AdTypeInterstitialAds, "INTERSTITIAL_SHOWING_ERROR")]
    public void FailingAdsReportTheirError(AdType type, string error)
    {
        using var env = new SdkEnv(new DesktopSdkSettings { AdMode = DesktopAdMode.Fail });
        CallbackRecorder rec = new SceneObject("Recv").AddComponent<CallbackRecorder>();
        var ads = new AdsManagerScript();
        ads.SetGameObjectName("Recv");
        Assert.True(ads.ShowAd((int)type));
        env.Player.RunFrames(1);
        (string method, string payload, _) = Assert.Single(rec.Calls);
        Assert.Equal("OnAdsFailed", method);
        Assert.Equal(error, JsonDocument.Parse(payload).RootElement.GetProperty("error_msg").GetString());
    }

    // Holding the blow key raises the level, reported as "OK" levels and finally "BLOWED".
    [Fact]
    public void MicrophoneFromHeldKey()
    {
        using var env = new SdkEnv();
        PluginManager pm = PluginManager.Instance;
        var levels = new List<int>();
        bool blown = false;
        pm.OnBlowing = levels.Add;
        pm.OnBlowSuccessfully = () => blown = true;
        pm.StartToCheckMicrophone();
        env.Sdk.BlowKeyHeld = true;
        env.Player.RunSeconds(2);
        Assert.True(blown);
        Assert.NotEmpty(levels);
        Assert.Equal(levels.Order(), levels);
        Assert.All(levels, v => Assert.InRange(v, 0, 80));
    }

    // The version check answers false by default and true when the setting asks for an upgrade;
    // permission requests come back granted with their code.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UpgradeAndPermissionAnswers(bool needUpgrade)
    {
        using var env = new SdkEnv(new DesktopSdkSettings { NeedUpgrade = needUpgrade });
        PluginManager pm = PluginManager.Instance;
        bool? upgrade = null;
        (bool, string)? permission = null;
        pm.OnUpgradeAction = b => upgrade = b;
        pm.OnPermissionAction = (g, c) => permission = (g, c);
        pm.internalSDk.checkVersion();
        pm.RequestPermission();
        env.Player.RunFrames(1);
        Assert.Equal(needUpgrade, upgrade);
        Assert.Equal((true, "100"), permission);
    }

    // The album saves into a folder of the data folder's SD card, and the facade hears of the success.
    [Fact]
    public void AlbumSavesUnderSdCard()
    {
        using var env = new SdkEnv();
        PluginManager pm = PluginManager.Instance;
        int saved = 0;
        pm.OnImageSaveSuccessed += () => saved++;
        string? path = pm.sharePlugin.SaveImage("Drawings", [137, 80, 78, 71], 4);
        Assert.NotNull(path);
        Assert.Equal(Path.Combine(env.DataFolder, "sdcard", "Drawings"), Path.GetDirectoryName(path));
        Assert.Equal(Path.Combine(env.DataFolder, "sdcard"), pm.internalSDk.getSDCardPath());
        Assert.Equal(1, saved);
    }

    // Picking an image answers with the file named by the setting; no setting is a cancelled pick.
    [Theory]
    [InlineData("/pictures//cat.png", "/pictures/cat.png")]
    [InlineData("", null)]
    public void PickImageAnswersFromSetting(string setting, string? expected)
    {
        using var env = new SdkEnv(new DesktopSdkSettings { PickImagePath = setting });
        PluginManager pm = PluginManager.Instance;
        string? picked = null;
        pm.OnPickImageFromAlbum = p => picked = p;
        pm.internalSDk.pickImageFromAlbum();
        env.Player.RunFrames(1);
        Assert.Equal(expected, picked);
    }

    // Toasts fade away after their seconds; an alert stays until its OK button is clicked; the loading view follows show and close.
    [Fact]
    public void ToastAlertAndLoadingView()
    {
        using var env = new SdkEnv();
        InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
        sdk.makeToast("Saved!");
        sdk.popAlertDialog("No more lives");
        sdk.showLoadingView();
        DesktopOverlay o = env.Sdk.Overlay;
        Assert.Equal(["Saved!"], o.Toasts);
        Assert.Equal("No more lives", o.Alert);
        Assert.True(o.LoadingVisible);
        env.Player.RunSeconds(1.5);
        Assert.Single(o.Toasts);
        env.Player.RunSeconds(0.6);
        Assert.Empty(o.Toasts);
        Assert.True(env.Sdk.Click(5, 5)); // outside the button: the alert stays
        Assert.Equal("No more lives", o.Alert);
        Raylib_cs.Rectangle ok = DesktopOverlay.OkButton(720, 1280);
        env.Sdk.Click(ok.X + 10, ok.Y + 10);
        Assert.Null(o.Alert);
        sdk.removeLoadingView();
        Assert.False(o.LoadingVisible);
    }

    // A long alert breaks into lines that fit the box, at spaces and between Chinese characters; a short one stays whole.
    [Theory]
    [InlineData("OK", 1)]
    [InlineData("No network connection. Please connect to the internet and try again.", 3)]
    [InlineData("网络未连接，请连接网络后再试。网络未连接，请连接网络后再试。", 2)]
    public void AlertTextWraps(string text, int expectedLines)
    {
        var canvas = new FixedWidthCanvas();
        var overlay = new DesktopOverlay();
        List<string> lines = overlay.WrappedAlert(canvas, text, 536);
        Assert.Equal(expectedLines, lines.Count);
        Assert.All(lines, l => Assert.True(canvas.MeasureText(l, 32) <= 536, l));
        Assert.All(lines, l => Assert.Equal(l, l.Trim()));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    // A toast and an alert appear in a screenshot of the overlay: the dark toast box, the light alert box and its green OK button.
    [Fact]
    public void ToastAndAlertInScreenshot()
    {
        using var env = new SdkEnv();
        InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
        sdk.makeToast("Hello");
        sdk.popAlertDialog("Are you ready?");
        var bg = new Raylib_cs.Color(200, 30, 30, 255);
        using var canvas = new ImageCanvas(720, 1280, bg);
        env.Sdk.Overlay.Draw(canvas, 720, 1280);
        string png = Path.Combine(env.DataFolder, "overlay.png");
        Assert.True(canvas.SavePng(png));
        Assert.True(new FileInfo(png).Length > 0);
        Raylib_cs.Rectangle toast = env.Sdk.Overlay.ToastBox(canvas, "Hello", 0, 720, 1280);
        Raylib_cs.Color t = canvas.GetPixel((int)(toast.X + 5), (int)(toast.Y + 5));
        Assert.True(t.R < 60 && t.G < 60, $"toast pixel {t.R},{t.G},{t.B}");
        Raylib_cs.Rectangle box = DesktopOverlay.AlertBox(720, 1280);
        Raylib_cs.Color b = canvas.GetPixel((int)box.X + 5, (int)box.Y + 5);
        Assert.True(b.R > 230 && b.G > 230 && b.B > 230, $"alert pixel {b.R},{b.G},{b.B}");
        Raylib_cs.Rectangle ok = DesktopOverlay.OkButton(720, 1280);
        Raylib_cs.Color g = canvas.GetPixel((int)ok.X + 5, (int)ok.Y + 5);
        Assert.True(g.G > 140 && g.R < 80, $"OK pixel {g.R},{g.G},{g.B}");
        Raylib_cs.Color outside = canvas.GetPixel(2, 2);
        Assert.True(outside.R < 200 && outside.R > 60, "the alert dims the game behind it");
    }
}

public class DesktopSdkContractTests
{
    public static TheoryData<string> Cases() => AdapterTests.Cases();

    // The desktop SDK offers every Java method of the adapters' tables with exactly their argument
    // and result types: each adapter call resolves and runs without a missing-method error.
    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryAdapterCallResolves(string id)
    {
        using var env = new SdkEnv();
        AdapterTests.s_cases[id].Call();
    }

    // The activity's methods exist too: "quitGame" stops the player, "setCanShowAd" is remembered.
    [Fact]
    public void ActivityMethods()
    {
        using var env = new SdkEnv();
        Vorn.Engine.Interop.JavaObject activity = AndroidHelper.getObj();
        activity.Call("setCanShowAd", false);
        Assert.False(env.Sdk.CanShowAd);
        PluginManager.Instance.QuitGame();
        env.Player.RunFrames(2);
        Assert.True(env.Player.QuitRequested);
    }

    // Listing packaged files counts the entries of a folder inside the packaged content only; a path
    // leading out of it, even to a sibling folder with the same prefix, counts nothing.
    [Fact]
    public void ListAssetFilesStaysInsidePackagedContent()
    {
        string root = Directory.CreateTempSubdirectory("vorn-pkg-").FullName;
        try
        {
            string packaged = Path.Combine(root, "assets");
            Directory.CreateDirectory(Path.Combine(packaged, "mainapp"));
            File.WriteAllText(Path.Combine(packaged, "mainapp", "a.txt"), "a");
            File.WriteAllText(Path.Combine(packaged, "mainapp", "b.txt"), "b");
            Directory.CreateDirectory(Path.Combine(root, "assets2"));
            File.WriteAllText(Path.Combine(root, "assets2", "secret.txt"), "s");
            using var env = new SdkEnv();
            env.Player.App.StreamingAssetsPath = packaged;
            InternalSDKManagerScript sdk = PluginManager.Instance.internalSDk;
            Assert.Equal(2, sdk.listAssetFiles("mainapp"));
            Assert.Equal(0, sdk.listAssetFiles("../assets2"));
            Assert.Equal(0, sdk.listAssetFiles("/etc"));
            Assert.Equal(0, sdk.listAssetFiles("missing"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // User data written through the SDK is read back, and a restore answers with it.
    [Fact]
    public void UserDataRoundTrip()
    {
        using var env = new SdkEnv();
        PluginManager pm = PluginManager.Instance;
        Assert.Equal("", pm.internalSDk.getUserData());
        Assert.True(pm.internalSDk.setUserData("{\"stars\":3}"));
        Assert.Equal("{\"stars\":3}", pm.internalSDk.getUserData());
        string? restored = null;
        pm.OnRestoreUserSuccess = s => restored = s;
        pm.internalSDk.dataSyncForAndroid();
        env.Player.RunFrames(1);
        Assert.Equal("{\"stars\":3}", restored);
    }
}

/// <summary>A canvas measuring every character 20 pixels wide, so layout tests do not depend on fonts.</summary>
internal sealed class FixedWidthCanvas : IOverlayCanvas
{
    public void FillRectangle(float x, float y, float width, float height, Raylib_cs.Color color)
    {
    }

    public void DrawText(string text, int x, int y, int size, Raylib_cs.Color color)
    {
    }

    public int MeasureText(string text, int size) => text.Length * 20;
}

/// <summary>An input source the test drives: mouse position (top-left origin), left button and keys.</summary>
internal sealed class TestInput(int screenHeight) : IInputSource
{
    public (float X, float Y) Mouse { get; set; }
    public bool LeftDown { get; set; }
    public HashSet<KeyCode> Held { get; } = [];

    public void Poll(RawInputFrame frame, double time)
    {
        frame.MousePosition = new Vector2(Mouse.X, screenHeight - Mouse.Y);
        frame.MouseButtons[0] = LeftDown;
        frame.SetKey(KeyCode.Space, Held.Contains(KeyCode.Space));
        frame.SetKey(KeyCode.Escape, Held.Contains(KeyCode.Escape));
    }
}

public class DesktopSdkInputTests
{
    // A click of the engine's mouse on the alert's OK button closes the alert, and the game never sees
    // that press, not even while it is held after the alert went; the next press reaches the game.
    // The blow key is read from the engine's keyboard.
    [Fact]
    public void OverlayReadsEngineInput()
    {
        using var env = new SdkEnv();
        var input = new TestInput(env.Player.Screen.Height);
        InputSystem engine = InputSystem.For(env.Player);
        engine.Source = input;
        PluginManager pm = PluginManager.Instance;
        pm.internalSDk.popAlertDialog("Hello");
        Raylib_cs.Rectangle ok = DesktopOverlay.OkButton(env.Player.Screen.Width, env.Player.Screen.Height);
        input.Mouse = (ok.X + ok.Width / 2, ok.Y + ok.Height / 2);
        env.Player.RunFrames(1);
        Assert.Equal("Hello", env.Sdk.Overlay.Alert);
        input.LeftDown = true;
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            env.Player.RunFrames(1);
            seen.Add(engine.GetMouseButton(0));
        }
        Assert.Null(env.Sdk.Overlay.Alert);
        input.LeftDown = false;
        env.Player.RunFrames(1);
        input.LeftDown = true;
        env.Player.RunFrames(1);
        seen.Add(engine.GetMouseButtonDown(0));
        Assert.Equal([false, false, false, true], seen);
        input.LeftDown = false;

        bool blown = false;
        pm.OnBlowSuccessfully = () => blown = true;
        pm.StartToCheckMicrophone();
        input.Held.Add(KeyCode.Space);
        env.Player.RunSeconds(2);
        Assert.True(blown);
    }
}
