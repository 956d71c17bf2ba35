using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using VornHost.Common;
using VornHost.Promo;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Promo;

[CollectionDefinition("GlobalMessenger", DisableParallelization = true)]
public sealed class GlobalMessengerCollection
{
}

[Collection("GlobalMessenger")]
public class AppEventTests
{
    // Guards the foreground message: raises onAppResume, no resume ad on the launch scene, and removing all listeners silences it.
    [Fact]
    public void ForegroundRaisesResumeAndListenersCanBeRemoved()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        int resumed = 0, willShow = 0;
        GlobalManager gm = GlobalManager.Instance;
        gm.onAppResume += () => resumed++;
        gm.onInterstitialWillShow += () => willShow++;
        Assert.True(env.Player.SendMessage("[GlobalManager]", "OnApplicationWillEnterForeground", null));
        Assert.Equal((1, 0), (resumed, willShow));
        gm.RemoveAllAppResumeListeners();
        gm.RemoveAllInterstitialWillShowListeners();
        env.Player.SendMessage("[GlobalManager]", "OnApplicationWillEnterForeground", null);
        Assert.Equal(1, resumed);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    // Guards the global bus: one signature per event, permanent events surviving Cleanup, removal of the last listener dropping the entry.
    [Fact]
    public void MessengerCleanupKeepsPermanentEvents()
    {
        int a = 0, b = 0;
        Action onA = () => a++;
        Messenger.AddListener("test.keep", onA);
        Messenger.AddListener("test.drop", () => b++);
        var ex = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("test.keep", _ => { }));
        Assert.Contains("inconsistent signature for event type test.keep", ex.Message);
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.DispatchEvent("test.keep", 5));
        Messenger.MarkAsPermanent("test.keep");
        Messenger.Cleanup();
        Messenger.DispatchEvent("test.keep");
        Messenger.DispatchEvent("test.drop");
        Assert.Equal((1, 0), (a, b));
        Assert.False(Messenger.HasEventListener("test.drop"));
        Messenger.RemoveListener("test.keep", onA);
        Assert.False(Messenger.HasEventListener("test.keep"));
        Messenger.RemoveListener("test.never", onA);
    }

    // Guards the per-object bus: the signature errors are plain ones (a dispatch's message is the
    // event name), a rejected add leaves the table as it was, and destroying the object empties it.
    [Fact]
    public void MessengerBehaviourErrorsAndCleanup()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        MessengerBehaviour bus = new SceneObject("Bus").AddComponent<MessengerBehaviour>();
        int heard = 0;
        Action zero = () => heard++;
        bus.AddListener("tap", zero);
        var add = Assert.Throws<InvalidOperationException>(() => bus.AddListener<int>("tap", _ => { }));
        Assert.Equal("Attempting to add listener with inconsistent signature for event type tap. Current listeners have type Action and listener being added has type Action`1", add.Message);
        Assert.Equal("tap", Assert.Throws<InvalidOperationException>(() => bus.DispatchEvent("tap", 1)).Message);
        Assert.Contains("listener being removed has type Action`1", Assert.Throws<InvalidOperationException>(() => bus.RemoveListener<int>("tap", _ => { })).Message);
        bus.DispatchEvent("tap");
        Assert.Equal(1, heard);
        bus.RemoveListener("never", zero);
        bus.AddListener("tap", zero);
        bus.RemoveListener("tap", zero);
        Assert.True(bus.HasEventListener("tap"));
        EngineObject.DestroyImmediate(bus.SceneObject);
        Assert.Empty(bus.eventTable);
    }

    // Guards the global bus's helper object, made with the bus and kept across scenes: disabling it cleans the bus.
    [Fact]
    public void HelperObjectCleansTheBusWhenDisabled()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        Messenger.AddListener("test.helper", () => { });
        MessengerHelper helper = Messenger.messengerHelper!;
        Assert.Equal("MessengerHelper", helper.SceneObject.Name);
        helper.Enabled = false;
        Assert.False(Messenger.HasEventListener("test.helper"));
    }

    // Guards the module registry: entering the same module twice sends one screen event and asks for
    // at most one interstitial; on the launch scene entering with ads shows nothing.
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    public void ModulesSendScreenEventsAndMayAskForAnInterstitial(int sceneIndex, bool accepted, int asked)
    {
        using var env = new SdkEnv(new Vorn.DesktopSdk.DesktopSdkSettings { Network = "wifi" });
        env.Player.Options.BuildScenes.AddRange(["Zero", "One"]);
        env.Player.Scenes.Register("Zero", () => """{ "objects": [] }""");
        env.Player.Scenes.Register("One", () => """{ "objects": [] }""");
        env.Player.Scenes.LoadScene(sceneIndex);
        ModuleManager modules = ModuleManager.Instance;
        Assert.Equal(accepted, modules.EnterModule("Paint", true));
        Assert.False(modules.EnterModule("Paint", true));
        Assert.Equal("Paint", modules.CurrentModuleName);
        var records = env.Sdk.Events.ReadAll();
        Assert.Equal(["Paint"], records.Where(r => r.GetProperty("kind").GetString() == "screen").Select(r => r.GetProperty("name").GetString()));
        Assert.Equal(asked, records.Count(r => r.GetProperty("kind").GetString() == "ad_request" && r.GetProperty("ad_type").GetInt32() == 2722));
    }

    // Guards the return to the foreground on the banner's scene: one interstitial is asked for, and
    // onInterstitialWillShow is raised only when the SDK accepts; the desktop SDK sends the message when the player resumes.
    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(0.0, 0)]
    public void ForegroundOnTheBannerSceneAsksForOneInterstitial(double fill, int willShow)
    {
        var settings = new Vorn.DesktopSdk.DesktopSdkSettings();
        settings.AdTypes["interstitial"] = new Vorn.DesktopSdk.DesktopAdTypeSettings { FillRate = fill };
        using var env = new SdkEnv(settings);
        env.Player.Options.BuildScenes.AddRange(["Zero", "One"]);
        env.Player.Scenes.Register("Zero", () => """{ "objects": [] }""");
        env.Player.Scenes.Register("One", () => """{ "objects": [] }""");
        env.Player.Scenes.LoadScene(1);
        GlobalManager gm = GlobalManager.Instance;
        int resumed = 0, shown = 0;
        gm.onAppResume += () => resumed++;
        gm.onInterstitialWillShow += () => shown++;
        env.Player.RunFrames(1);
        env.Player.SetPaused(true);
        env.Player.SetPaused(false); // the window restored: the desktop SDK tells the global manager
        env.Player.RunFrames(2);
        Assert.Equal((1, willShow), (resumed, shown));
        Assert.Equal(1, env.Sdk.Events.ReadAll().Count(r => r.GetProperty("kind").GetString() == "ad_request" && r.GetProperty("ad_type").GetInt32() == 2722));
    }

    // Guards a second "[GlobalManager]" (one placed in a loaded scene): it destroys itself and the frame rate stays the first one's.
    [Fact]
    public void SecondGlobalManagerDestroysItself()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        GlobalManager first = GlobalManager.Instance;
        var copy = new SceneObject("FromScene");
        GlobalManager second = copy.AddComponent<GlobalManager>();
        second.frameRate = 24;
        env.Player.RunFrames(1);
        Assert.False(copy.IsAlive);
        Assert.Same(first, GlobalManager.Instance);
        Assert.Equal(60, Time.TargetFrameRate);
    }
}
