using LuaFramework;
using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Interop;
using VornHost.Platform;
using VornHost.Tests.Platform;

namespace VornHost.Tests.LuaHost;

/// <summary>What scripts see of the facade, the messengers and the module registry, through the host's own Lua state.</summary>
[Collection("LuaHost")]
public sealed class PlatformScriptTests : IDisposable
{
    private readonly ScriptPackage _pkg = new(new Dictionary<string, string> { ["Comm/Main.lua"] = "function Main() end" });
    private readonly DesktopPlatformSdk _sdk;
    private readonly IDisposable _scope;
    private readonly LogCapture _log = new();

    public PlatformScriptTests()
    {
        _sdk = new DesktopPlatformSdk(_pkg.Player, new DesktopSdkSettings { Network = "wifi" }, register: false);
        _scope = JavaInterop.Use(_sdk.Provider);
    }

    public void Dispose()
    {
        if (LuaManager.IsInited)
        {
            LuaManager.Instance.Close();
        }
        _scope.Dispose();
        _sdk.Dispose();
        _pkg.Dispose();
        _log.Dispose();
    }

    private object? Eval(string chunk) => LuaManager.Instance.DoLuaString(chunk)?.FirstOrDefault();

    private List<string> Errors => [.. _log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text)];

    // The facade's native callback methods, its alert lookup and its readiness notice are not visible to scripts; its operations are.
    [Theory]
    [InlineData("OnAdsExpanded", false)]
    [InlineData("OnRewarded", false)]
    [InlineData("OnNetworkIsReady", false)]
    [InlineData("MicrophoneStatusInfo", false)]
    [InlineData("GetLocalization", false)]
    [InlineData("NotifyVornIsReady", false)]
    [InlineData("RequestRewardBlock", false)]
    [InlineData("ShowRewardAd", true)]
    [InlineData("ShowInterstitialRewardAd", true)]
    [InlineData("CheckScreenAdIsShowed", true)]
    public void OnlyTheBoundMembersAreVisible(string member, bool visible) =>
        Assert.Equal(visible, Eval($"return (pcall(function() return assert(PluginManager.Instance.{member}) end))"));

    // A script's reward handlers: a handler that raises is logged with the facade's text and skips the
    // ones after it; the facade's state still completes.
    [Fact]
    public void ScriptHandlerErrorsAreLoggedAndSkipTheRest()
    {
        Eval("""
            heard = {}
            local pm = PluginManager.Instance
            pm.OnAdsShowHandler:Add(function(t) error("no shop today") end)
            pm.OnAdsShowWithAdIdHandler:Add(function(t, id) heard[#heard + 1] = id end)
            pm.OnAdsRemoveHandler:Add(function(t) heard[#heard + 1] = "removed" end)
            """);
        _pkg.Player.SendMessage(PluginManager.ObjectName, "OnAdsExpanded", """{"ad_type":2722,"ad_id":"x"}""");
        Assert.True(PluginManager.Instance.CheckScreenAdIsShowed());
        Assert.Contains(Errors, e => e.StartsWith("PluginManager>>OnAdsShowHandler 处理有异常:", StringComparison.Ordinal) && e.Contains("no shop today", StringComparison.Ordinal));
        _pkg.Player.SendMessage(PluginManager.ObjectName, "OnAdsCollapsed", """{"ad_type":2722}""");
        Assert.Equal("removed", Eval("return table.concat(heard, ',')"));
        Assert.False(PluginManager.Instance.CheckScreenAdIsShowed());
    }

    // Script listeners on both buses: a listener's signature is its parameter count, so a dispatch with
    // another count and a listener of another count are script errors with the messenger's texts; a
    // script function is removed by itself (with its self), the last entry going with it.
    [Fact]
    public void ScriptListenersKeepOneSignaturePerEvent()
    {
        object? r = Eval("""
            local got = {}
            local function one(v) got[#got + 1] = tostring(v) end
            local obj = { name = "o" }
            function obj.two(self, a, b) got[#got + 1] = self.name .. a .. b end
            Messenger.AddListener("score", one)
            Messenger.DispatchEvent("score", 7)
            local okAdd, addErr = pcall(Messenger.AddListener, "score", function() end)
            local okSend, sendErr = pcall(Messenger.DispatchEvent, "score")
            Messenger.RemoveListener("score", one)
            local gone = not Messenger.HasEventListener("score")
            local bus = SceneObject.New("Bus"):AddComponent(typeof(MessengerBehaviour))
            bus:AddListener("pair", obj.two, obj)
            bus:DispatchEvent("pair", "x", "y")
            local okBus, busErr = pcall(function() bus:DispatchEvent("pair", 1) end)
            bus:RemoveListener("pair", obj.two, obj)
            return table.concat({ table.concat(got, ","), tostring(okAdd), tostring(okSend), tostring(gone),
              tostring(okBus), tostring(bus:HasEventListener("pair")),
              tostring(addErr):match("inconsistent signature for event type score") or tostring(addErr),
              tostring(sendErr):match('Broadcasting message "score"') or tostring(sendErr),
              tostring(busErr):match("pair") or tostring(busErr) }, "|")
            """);
        Assert.True("7,oxy|false|false|true|false|false|inconsistent signature for event type score|Broadcasting message \"score\"|pair" == (string?)r, r + "\n" + string.Join("\n", Errors));
    }

    // Scripts enter modules through the registry; the same module twice sends one screen event.
    [Fact]
    public void ScriptsEnterModules()
    {
        Assert.Equal(false, Eval("ModuleManager.Instance:EnterModule('Paint', false) return ModuleManager.Instance:EnterModule('Paint', true)"));
        Assert.Single(_sdk.Events.ReadAll(), r => r.GetProperty("kind").GetString() == "screen");
    }
}
