using Vorn.Engine.Core;
using VornHost.Common;
using VornHost.Platform;

namespace VornHost.Common;

/// <summary>
/// Records which screen module of the app is current: entering a new one sends its screen event to
/// analytics and may show an interstitial (not on scenes before the facade's banner scene).
/// </summary>
public sealed class ModuleManager : SingletonBehaviour<ModuleManager>
{
    private string _currentModuleName = "";

    /// <summary>The module entered last ("" before any).</summary>
    public string CurrentModuleName => _currentModuleName;

    /// <summary>
    /// Enters <paramref name="moduleName"/>: the same module again does nothing; otherwise its screen
    /// event is sent, and with <paramref name="isShowAd"/> an interstitial is asked for once. True
    /// when that interstitial was accepted.
    /// </summary>
    public bool EnterModule(string moduleName, bool isShowAd)
    {
        moduleName ??= "";
        if (moduleName == _currentModuleName)
        {
            return false;
        }
        _currentModuleName = moduleName;
        PluginManager plugins = PluginManager.Instance;
        plugins.analyticsPlugin.SendScreenEvent(moduleName);
        if (!isShowAd)
        {
            return false;
        }
        int index = Player.Current?.Scenes.ActiveScene.BuildIndex ?? -1;
        return index >= plugins.showBannerSceneIdx && plugins.adsPlugin.ShowAd((int)AdType.AdTypeInterstitialAds);
    }
}
