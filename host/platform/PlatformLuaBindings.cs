/*
 * Makes the platform facade, the area scripts and their enums available to Lua by registering them
 * one by one on the state passed in. The string names are the contract with scripts: a C# type can
 * be renamed freely, but changing its string breaks scripts that use it.
 */
using ORB;
using Vorn.Lua;

namespace VornHost.Platform;

/// <summary>Script bindings of the platform services: the facade, the area scripts and their enumerations.</summary>
public static class PlatformLuaBindings
{
    /// <summary>Registers the classes under the names scripts use.</summary>
    public static void Register(LuaState state)
    {
        // A null state throws here, before anything is registered.
        ArgumentNullException.ThrowIfNull(state);
        state.Register<PluginManager>("PluginManager");
        // The nested enum needs its own registration, under a dotted name that mirrors the C#
        // nesting.
        state.Register<PluginManager.RequestRewardAdStatus>("PluginManager.RequestRewardAdStatus");
        state.Register<InternalSDKManagerScript>("InternalSDKManagerScript");
        state.Register<AdsManagerScript>("AdsManagerScript");
        state.Register<AnalyticsSDKScript>("AnalyticsSDKScript");
        state.Register<RateToolScript>("RateToolScript");
        state.Register<NewsBlastScript>("NewsBlastScript");
        state.Register<ShareControllerScript>("ShareControllerScript");
        state.Register<RuntimePermissionScript>("RuntimePermissionScript");
        state.Register<MoreGameManagerScript>("MoreGameManagerScript");
        // Carries a prefix, unlike the other top-level types, which use bare names.
        state.Register<ExceptionParser>("ORB.ExceptionParser");
        state.Register<PERMISSION>("PERMISSION");
        state.Register<AdType>("AdType");
        state.Register<BannerAdPosition>("BannerAdPosition");
        state.Register<AnalyticsType>("AnalyticsType");
        state.Register<MoreGameAnimationType>("MoreGameAnimationType");
    }
}
