using Vorn.Lua;

namespace VornHost.Launch;

/// <summary>Script bindings of the update controller and the host's constants.</summary>
public static class LaunchLuaBindings
{
    /// <summary>Registers the classes under the names scripts use.</summary>
    public static void Register(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.Register(typeof(LuaFramework.AppConst), "LuaFramework.AppConst");
        state.Register<LuaFramework.Config>("LuaFramework.Config");
        state.Register<AppUpdateAndDownloader>("AppUpdateAndDownloader");
        state.Register<AppUpdateAndDownloader.ConfigUrls>("AppUpdateAndDownloader.ConfigUrls");
        state.Register<MainAppLoadingPage>("MainAppLoadingPage");
    }
}
