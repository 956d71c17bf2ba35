using Vorn.Engine.Core;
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
}
