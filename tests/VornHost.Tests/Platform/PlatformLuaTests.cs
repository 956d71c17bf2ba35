/*
 * Runs Lua chunks against the registered platform bindings on a desktop player, checking both
 * directions: scripts reading the facade, and native messages reaching Lua functions. xUnit builds
 * a new instance per test, so each has its own player, Lua state and error list. Script errors
 * land in that list, which both tests assert is empty.
 */
using Vorn.Lua;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public sealed class PlatformLuaTests : IDisposable
{
    private readonly PlatformEnv _env = PlatformEnv.Desktop();
    private readonly LuaState _lua = new();
    private readonly List<string> _errors = [];

    public PlatformLuaTests()
    {
        // Subscribed before Register, so an error raised during registration is collected too.
        _lua.ScriptError += _errors.Add;
        PlatformLuaBindings.Register(_lua);
    }

    public void Dispose()
    {
        // The Lua state closes while the player its bindings act on still exists.
        _lua.Dispose();
        _env.Dispose();
    }

    // Scripts reach the facade and its area scripts, read the off-device defaults and the enumerations.
    [Fact]
    public void ScriptsCallFacadeAndScripts()
    {
        object?[]? r = _lua.DoString("""
            local pm = PluginManager.Instance
            pm.supportLocalization = false
            pm:SetLanguage("ChineseSimplified")
            return PERMISSION.kWriteExternalStorage, pm.internalSDk:isTestMode(), pm.internalSDk:getAppStoreName(),
                pm.adsPlugin:ShowAd(AdType.AdTypeBannerAds), pm:CanShowAdOnResume(), pm.rateTool:HasRated(),
                pm.analyticsPlugin:GetDebugMode(), BannerAdPosition.kLayoutBottomCenter, pm.showBannerSceneIdx
            """);
        Assert.Empty(_errors);
        Assert.NotNull(r);
        // Whole numbers may arrive as long or int, so both become double before comparing;
        // booleans and strings pass unchanged.
        Assert.Equal([8388608.0, true, "AppStore", false, true, false, true, 167.0, 1.0], r!.Select(v => v is long or int ? Convert.ToDouble(v) : v));
    }

    // Lua functions assigned to callback fields and added to events run when the native callbacks arrive.
    [Fact]
    public void ScriptCallbacksAndEventsReceiveNativeCallbacks()
    {
        // The three names without "local" are globals, so they outlive this chunk and the later
        // DoString can read them.
        _lua.DoString("""
            local pm = PluginManager.Instance
            upgraded = nil
            saved = 0
            network = nil
            pm.OnUpgradeAction = function(b) upgraded = b end
            pm.OnImageSaveSuccessed:Add(function() saved = saved + 1 end)
            pm:AddNetworkCheckCallBack(function(text) network = text end)
            """);
        // No frame runs before the values are read back, so the callbacks must run inside
        // SendMessage.
        _env.Player.SendMessage("[PluginManager]", "OnNeedUpgradeVersion", "true");
        _env.Player.SendMessage("[PluginManager]", "OnSaveImageSuccessed", "saved successfully");
        _env.Player.SendMessage("[PluginManager]", "OnNetworkIsReady", "online");
        object?[]? r = _lua.DoString("return upgraded, saved, network");
        Assert.Empty(_errors);
        Assert.Equal([true, 1.0, "online"], r!.Select(v => v is long or int ? Convert.ToDouble(v) : v));
    }
}
