using Vorn.Engine.Core;
using VornHost.Common;
using VornHost.Platform;

namespace VornHost.Promo;

/// <summary>
/// App-wide settings and the return to the foreground: applies the frame rate and multi-touch
/// setting when made, raises <see cref="onAppResume"/> when the platform reports the app back in
/// front, and may show an interstitial then (<see cref="onInterstitialWillShow"/> when accepted).
/// </summary>
public sealed class GlobalManager : SingletonBehaviour<GlobalManager>
{
    public int frameRate = 60;
    public bool multiTouchEnabled;
    public bool resumeShowAd = true;

    /// <summary>The app returned to the foreground.</summary>
    public event Action? onAppResume;

    /// <summary>A resume interstitial was accepted by the platform.</summary>
    public event Action? onInterstitialWillShow;

    protected override void OnCreated()
    {
        Time.TargetFrameRate = frameRate;
        if (Player.Current is Player p)
        {
            p.App.MultiTouchEnabled = multiTouchEnabled;
        }
    }

    /// <summary>Removes every listener of <see cref="onAppResume"/>.</summary>
    public void RemoveAllAppResumeListeners() => onAppResume = null;

    /// <summary>Removes every listener of <see cref="onInterstitialWillShow"/>.</summary>
    public void RemoveAllInterstitialWillShowListeners() => onInterstitialWillShow = null;

    /// <summary>Native callback: the app came back to the foreground.</summary>
    public void OnApplicationWillEnterForeground()
    {
        onAppResume?.Invoke();
        PluginManager plugins = PluginManager.Instance;
        if (!resumeShowAd || !plugins.CanShowAdOnResume())
        {
            return;
        }
        if (Player.Current is not Player player || player.Scenes.ActiveScene.BuildIndex < plugins.showBannerSceneIdx)
        {
            return;
        }
        if (plugins.CheckScreenAdIsShowed())
        {
            return;
        }
        Log.Info("OnApplicationWillEnterForeground: will show interstitial.");
        if (plugins.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds))
        {
            onInterstitialWillShow?.Invoke();
        }
    }
}
