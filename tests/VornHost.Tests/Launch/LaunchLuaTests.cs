/*
 * Drives the launch controller from a Lua script with no server address. The script sets a
 * callback that the controller calls, then reads constants and controller state back.
 */
using LuaFramework;
using Vorn.Lua;
using VornHost.Launch;

namespace VornHost.Tests.Launch;

[Collection(DemoContentCollection.Name)]
public sealed class LaunchLuaTests(DemoContent demo)
{
    // Scripts read the constants, set the controller's callbacks to Lua functions and see them called.
    [Fact]
    public void ScriptsDriveTheController()
    {
        using var env = new UpdateEnv(demo, null);
        using var lua = new LuaState();
        var errors = new List<string>();
        lua.ScriptError += errors.Add;
        LaunchLuaBindings.Register(lua);
        AppConst.UpdateMode = false;
        lua.DoString("""
            local c = AppUpdateAndDownloader.Instance
            failed = nil
            c.OnFail = function(name) failed = name end
            c:DownloadSonApp("story", -1)
            """);
        // The failure arrives through the callback while frames run. `failed` is a Lua global, so
        // the second chunk can still read it.
        env.Player.RunFrames(2);
        object?[]? r = lua.DoString("""
            return failed, LuaFramework.AppConst.appKey, LuaFramework.AppConst.ExtName, LuaFramework.AppConst.wrapVersion,
                AppUpdateAndDownloader.IsInited(), AppUpdateAndDownloader.Instance:IsAppIsInstalled("story")
            """);
        Assert.Empty(errors);
        // Integers are widened to double, so 2 and 2.0 compare equal; other values pass unchanged.
        Assert.Equal(["story", "com.qvx.mainapp", ".vorn3d", 2.0, true, false], r!.Select(v => v is long or int ? Convert.ToDouble(v) : v));
    }
}
