using Vorn.DesktopSdk;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using VornHost.Platform;
using static VornHost.Platform.PluginManager.RequestRewardAdStatus;

namespace VornHost.Tests.Platform;

/// <summary>The ad flow of the facade, driven by the desktop SDK's callbacks on the simulated clock.</summary>
public class AdFlowTests
{
    private const string NoNetworkText = "No network connection. Please connect to the internet and try again.";
    private const string LoadProblemText = "Sorry, no video is available right now. Please try again later.";

    /// <summary>A facade answered by the desktop SDK, with every reward it pays recorded.</summary>
    private sealed class AdEnv : IDisposable
    {
        public AdEnv(DesktopSdkSettings? settings = null)
        {
            settings ??= new DesktopSdkSettings();
            if (settings.Network.Length == 0)
            {
                settings.Network = "wifi";
            }
            Env = new SdkEnv(settings);
            Pm = PluginManager.Instance;
            Pm.OnAdsRewardHandler += (item, amount, skipped) => Events.Add($"event:{item}:{amount}:{skipped}");
            Pm.OnAdsShowTimeoutHandler += t => Events.Add("timeout:" + (int)t);
            Pm.OnAdsShowHandler += t => Events.Add("show:" + (int)t);
            Pm.OnAdsRemoveHandler += t => Events.Add("remove:" + (int)t);
        }

        public SdkEnv Env { get; }

        public PluginManager Pm { get; }

        public List<string> Events { get; } = [];

        public DesktopOverlay Overlay => Env.Sdk.Overlay;

        public void Reward(string item, int amount, bool skipped) => Events.Add($"callback:{item}:{amount}:{skipped}");

        /// <summary>Frames until the next native callbacks have been delivered.</summary>
        public void Deliver() => Env.Player.RunFrames(2);

        /// <summary>Taps the panel's close (or skip) button.</summary>
        public void Close()
        {
            Raylib_cs.Rectangle r = DesktopOverlay.CloseButton(Overlay.Panel!.Value, 720, 1280);
            Assert.True(Env.Sdk.Click(r.X + 5, r.Y + 5));
            Deliver();
        }

        public int Requests(int type) => Env.Sdk.Events.ReadAll()
            .Count(r => r.GetProperty("kind").GetString() == "ad_request" && r.GetProperty("ad_type").GetInt32() == type);

        public void Dispose() => Env.Dispose();
    }

    private static DesktopSdkSettings Settings(string? rewarded = null, string? interstitial = null)
    {
        var s = new DesktopSdkSettings();
        foreach ((string key, string? setting) in new[] { ("rewarded", rewarded), ("interstitial", interstitial) })
        {
            if (setting is null)
            {
                continue;
            }
            var t = new DesktopAdTypeSettings();
            foreach (string part in setting.Split(' '))
            {
                if (part == "fail")
                {
                    t.Fail = true;
                }
                else if (part.StartsWith("refuse", StringComparison.Ordinal))
                {
                    t.RefuseFirst = int.Parse(part["refuse".Length..]);
                }
            }
            s.AdTypes[key] = t;
        }
        return s;
    }

    // At most one reward request starts per second: a second one within the second is refused and
    // shows nothing; one after the second is accepted. The gate closes even for a refused ad.
    [Fact]
    public void RequestGateSwallowsRequestsWithinOneSecond()
    {
        using var env = new AdEnv(Settings(interstitial: "refuse99"));
        Assert.True(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(env.Reward));
        Assert.False(env.Pm.ShowRewardAd(null, env.Reward));
        env.Pm.ShowInterstitialRewardAd(_ => env.Events.Add("interstitial"));
        Assert.Equal(1, env.Requests(2724));
        Assert.Equal(0, env.Requests(2722));
        env.Deliver();
        env.Close(); // skipped before its end
        env.Env.Player.RunSeconds(1);
        Assert.True(env.Pm.ShowRewardAd(new Dictionary<string, string> { ["where"] = "shop" }, env.Reward));
        Assert.Equal(RequestRewardAdStatusRewarding, env.Pm._requestingRewardAdStatus);
        Assert.Equal(["show:2724", "callback:desktop_reward:1:True", "event:desktop_reward:1:True", "remove:2724"], env.Events);
        Assert.Null(env.Overlay.Alert);
    }

    // Without network each request shows the no-network alert and stops: rewarded requests answer
    // false and keep the reward callback stored before; the interstitial-with-reward callback hears false at once.
    [Theory]
    [InlineData("reward")]
    [InlineData("rewardWithInfo")]
    [InlineData("interstitial")]
    public void NoNetworkShowsAlertAndKeepsCallback(string request)
    {
        using var env = new AdEnv(new DesktopSdkSettings { Network = "none" });
        Action<string, int, bool> before = (_, _, _) => { };
        env.Pm.OnAdsRewardAction = before;
        bool? result = null;
        switch (request)
        {
            case "reward":
                Assert.False(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(env.Reward));
                break;
            case "rewardWithInfo":
                Assert.False(env.Pm.ShowRewardAd(null, env.Reward));
                break;
            default:
                env.Pm.ShowInterstitialRewardAd(b => result = b);
                Assert.False(result);
                break;
        }
        Assert.Same(before, env.Pm.OnAdsRewardAction);
        Assert.Equal(NoNetworkText, env.Overlay.Alert);
        Assert.Equal(0, env.Requests(2724) + env.Requests(2722));
    }

    // A rewarded video that fails to play is replaced by an interstitial: when that is accepted and
    // closed, the stored callback and the event each get ("RewardCross", 1, false) once; when it is
    // refused, the loading-problem alert shows, the state stays failed and no reward is paid. Either
    // way the timeout event names the rewarded type and audio plays again.
    [Theory]
    [InlineData("", "timeout:2724 show:2722 callback:RewardCross:1:False event:RewardCross:1:False remove:2722", RequestRewardAdStatusNone, null)]
    [InlineData("refuse99", "timeout:2724", RequestRewardAdStatusFailed, LoadProblemText)]
    public void FailedVideoIsReplacedByInterstitial(string interstitial, string expected, PluginManager.RequestRewardAdStatus end, string? alert)
    {
        using var env = new AdEnv(Settings(rewarded: "fail", interstitial: interstitial));
        AudioListener.Pause = true;
        Assert.True(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(env.Reward));
        env.Deliver();
        if (env.Overlay.Panel is AdPanelKind.Interstitial)
        {
            Assert.Equal(RequestRewardAdStatusCrossing, env.Pm._requestingRewardAdStatus);
            env.Env.Player.RunSeconds(2.1);
            env.Close();
        }
        Assert.Equal(expected, string.Join(" ", env.Events));
        Assert.Equal(end, env.Pm._requestingRewardAdStatus);
        Assert.Equal(alert, env.Overlay.Alert);
        Assert.False(env.Pm.CheckScreenAdIsShowed());
        Assert.False(AudioListener.Pause);
    }

    // An interstitial-with-reward request the SDK refuses (the request and three retries) and accepts on
    // the fourth retry: the loading view shows for about four seconds, the state becomes
    // RequestInterstitialReward, and the callback hears true only when the interstitial closes.
    // Refused every time, the retry gives up after five tries with the alert and false.
    [Theory]
    [InlineData(4, 4.0, true)]
    [InlineData(99, 5.0, false)]
    public void InterstitialRewardRetriesBehindLoadingView(int refusals, double loadingSeconds, bool accepted)
    {
        using var env = new AdEnv(Settings(interstitial: "refuse" + refusals));
        var results = new List<bool>();
        env.Pm.ShowInterstitialRewardAd(results.Add);
        double shown = 0;
        for (int i = 0; i < 400 && (env.Overlay.LoadingVisible || shown == 0); i++)
        {
            Assert.True(env.Overlay.LoadingVisible);
            env.Env.Player.RunFrames(1);
            shown += env.Env.Player.TimeState.DeltaTime;
        }
        Assert.InRange(shown, loadingSeconds - 0.05, loadingSeconds + 0.05);
        Assert.Null(env.Pm.m_TestShowInterstitial);
        if (!accepted)
        {
            Assert.Equal([false], results);
            Assert.Equal(LoadProblemText, env.Overlay.Alert);
            return;
        }
        Assert.Equal(RequestInterstitialReward, env.Pm._requestingRewardAdStatus);
        env.Deliver();
        Assert.Empty(results);
        env.Env.Player.RunSeconds(2.1);
        env.Close();
        Assert.Equal([true], results);
        Assert.Equal(RequestRewardAdStatusNone, env.Pm._requestingRewardAdStatus);
    }

    // The back key on a full-window ad does what its close (or skip) button does, through the same
    // native callbacks: a rewarded video left early pays a skipped reward; an interstitial keeps the
    // key until it offers its close button, then closes. The game sees none of those presses, not
    // even held on after the ad went; the next press after the ad reaches it.
    [Theory]
    [InlineData("rewarded", "show:2724 callback:desktop_reward:1:True event:desktop_reward:1:True remove:2724")]
    [InlineData("interstitial", "show:2722 shown:True remove:2722")]
    public void BackKeyClosesTheAdAsItsCloseButtonDoes(string ad, string expected)
    {
        using var env = new AdEnv();
        Player player = env.Env.Player;
        var input = new TestInput(player.Screen.Height);
        InputSystem game = InputSystem.For(player);
        game.Source = input;
        if (ad == "rewarded")
        {
            Assert.True(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(env.Reward));
        }
        else
        {
            env.Pm.ShowInterstitialRewardAd(shown => env.Events.Add("shown:" + shown));
        }
        env.Deliver();
        Assert.NotNull(env.Overlay.Panel);
        var seen = new List<bool>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                player.RunFrames(1);
                seen.Add(game.GetKey(KeyCode.Escape));
            }
        }
        input.Held.Add(KeyCode.Escape);
        Frames(1);
        if (ad == "interstitial")
        {
            Assert.Equal(AdPanelKind.Interstitial, env.Overlay.Panel);
            input.Held.Remove(KeyCode.Escape);
            player.RunSeconds(2.1);
            input.Held.Add(KeyCode.Escape);
            Frames(1);
        }
        Assert.Null(env.Overlay.Panel);
        Frames(3);
        input.Held.Remove(KeyCode.Escape);
        env.Deliver();
        Assert.Equal(expected, string.Join(" ", env.Events));
        Assert.DoesNotContain(true, seen);
        input.Held.Add(KeyCode.Escape);
        player.RunFrames(1);
        Assert.True(game.GetKeyDown(KeyCode.Escape));
    }

    // The same full-screen ad reported on screen twice pauses the game's audio only once (a resume
    // in between stays); its close resumes it. The banner never pauses audio.
    [Fact]
    public void AudioPausesOnceAndResumesOnClose()
    {
        using var env = new AdEnv();
        Player p = env.Env.Player;
        string interstitial = """{"ad_type":2722,"ad_id":"a"}""";
        p.SendMessage("[PluginManager]", "OnAdsExpanded", """{"ad_type":2720}""");
        Assert.False(AudioListener.Pause);
        p.SendMessage("[PluginManager]", "OnAdsExpanded", interstitial);
        Assert.True(AudioListener.Pause);
        AudioListener.Pause = false;
        p.SendMessage("[PluginManager]", "OnAdsExpanded", interstitial);
        Assert.False(AudioListener.Pause);
        Assert.True(env.Pm.CheckScreenAdIsShowed());
        AudioListener.Pause = true;
        p.SendMessage("[PluginManager]", "OnAdsCollapsed", interstitial);
        Assert.False(AudioListener.Pause);
        Assert.False(env.Pm.CheckScreenAdIsShowed());
        Assert.True(env.Pm.CheckAdIsShowed(AdType.AdTypeBannerAds));
        p.SendMessage("[PluginManager]", "OnAdsExpanded", """{"ad_type":2725}""");
        Assert.True(env.Pm.CheckScreenAdIsShowed());
    }

    // Payloads that are no ad record, name no ad type, or come twice or out of order change nothing
    // they should not, log the callback's line and raise nothing out of the callback.
    [Theory]
    [InlineData("OnAdsExpanded", "", "PluginManager>>OnAdsExpanded: the payload is not an ad record")]
    [InlineData("OnAdsExpanded", "[1,2]", "PluginManager>>OnAdsExpanded: the payload is not an ad record")]
    [InlineData("OnAdsExpanded", """{"ad_type":"2722"}""", "PluginManager>>OnAdsExpanded: the payload is not an ad record")]
    [InlineData("OnAdsExpanded", """{"ad_type":2721}""", "PluginManager>>OnAdsExpanded: unknown ad type 2721")]
    [InlineData("OnAdsExpanded", """{"error_msg":"x"}""", "PluginManager>>OnAdsExpanded: unknown ad type -1")]
    [InlineData("OnAdsCollapsed", "{oops", "PluginManager>>OnAdsCollapsed: {oops")]
    [InlineData("OnAdsCollapsed", """{"ad_type":2722}""", "PluginManager>>OnAdsCollapsed: {\"ad_type\":2722}")]
    [InlineData("OnAdsWillCollapse", "null", "PluginManager>>OnAdsWillCollapse: the payload is not an ad record")]
    [InlineData("OnAdsFailed", """{"ad_type":2724}""", "PluginManager>>OnAdsFailed: {\"ad_type\":2724}   curr_status:RequestRewardAdStatusRewarding")]
    [InlineData("OnAdsFailed", """{"ad_type":2720,"error_msg":"INTERSTITIAL_SHOWING_ERROR"}""", "curr_status:RequestRewardAdStatusRewarding")]
    [InlineData("OnAdsFailed", """{"ad_type":9,"error_msg":"VIDEO_PLAYBACK_ERROR"}""", "PluginManager>>OnAdsFailed: unknown ad type 9")]
    [InlineData("OnRewarded", "", "PluginManager>>OnRewarded: the payload is not a reward record")]
    [InlineData("OnRewarded", """{"amount":"lots"}""", "PluginManager>>OnRewarded: the payload is not a reward record")]
    [InlineData("OnAdsLoaded", "", "PluginManager>>OnAdsLoaded: ")]
    public void BadPayloadsLeaveTheFacadeConsistent(string callback, string payload, string logged)
    {
        using var env = new AdEnv();
        using var log = new LogCapture();
        Assert.True(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(env.Reward));
        env.Deliver();
        env.Events.Clear();
        AudioListener.Pause = true;
        PluginManager.RequestRewardAdStatus before = env.Pm._requestingRewardAdStatus;
        Assert.True(env.Env.Player.SendMessage("[PluginManager]", callback, payload));
        Assert.Contains(log.Texts, t => t.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
        bool collapsedInterstitial = callback == "OnAdsCollapsed" && payload.Contains("2722");
        Assert.Equal(collapsedInterstitial ? ["remove:2722"] : [], env.Events);
        Assert.True(env.Pm.CheckAdIsShowed(AdType.AdTypeRewardedAds));
        Assert.Equal(!collapsedInterstitial, AudioListener.Pause);
        Assert.Equal(callback == "OnRewarded" || collapsedInterstitial ? RequestRewardAdStatusNone : before, env.Pm._requestingRewardAdStatus);
    }

    // A handler that throws is logged with the callback's text and skips the handlers after it in
    // the same guard; the facade's own updates (marks, state, audio) still complete.
    [Fact]
    public void ThrowingHandlerIsLoggedAndSkipsTheRest()
    {
        using var env = new AdEnv();
        using var log = new LogCapture();
        var heard = new List<string>();
        env.Pm.OnAdsShowHandler += _ => throw new InvalidOperationException("the shop is closed");
        env.Pm.OnAdsShowWithAdIdHandler += (_, id) => heard.Add(id);
        env.Pm.OnAdsRewardAction = (_, _, _) => throw new InvalidOperationException("no pocket");
        Assert.True(env.Pm.ShowRewardAdOrShowCrossIfRewardNotReady(null));
        env.Deliver();
        env.Env.Player.RunSeconds(6);
        env.Close();
        Assert.Empty(heard);
        Assert.DoesNotContain(env.Events, e => e.StartsWith("event:", StringComparison.Ordinal));
        Assert.Contains("PluginManager>>OnAdsShowHandler 处理有异常:the shop is closed", log.Texts);
        Assert.Contains("PluginManager>>OnAdsRewardHandler 处理中有异常:no pocket", log.Texts);
        Assert.False(env.Pm.CheckScreenAdIsShowed());
        Assert.False(AudioListener.Pause);
        Assert.Equal(RequestRewardAdStatusNone, env.Pm._requestingRewardAdStatus);
    }
}
