// A tiny process that runs one update of the host package on the real clock, so that tests can
// kill it at any moment and check what a crash leaves on disk.
using LuaFramework;
using Vorn.Engine.Core;
using VornHost.Launch;

namespace Vorn.UpdateDriver;

/// <summary>Entry of the driver: DATADIR PACKAGED SERVERURL VERSION; exit 0 on completion, 1 on failure, 2 on bad arguments.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[3], out int version))
        {
            Console.Error.WriteLine("usage: Vorn.UpdateDriver DATADIR PACKAGED SERVERURL VERSION");
            return 2;
        }
        Log.RemoveConsoleSink();
        ContentServerSettings.OverrideAll(args[2]);
        using var player = new Player(new PlayerOptions
        {
            App = new ApplicationInfo { Platform = AppPlatform.Desktop, PersistentDataPath = args[0], StreamingAssetsPath = args[1] },
        });
        AppConst.SetConfig(File.ReadAllText(Path.Combine(args[1], "config.json")));
        AppConst.DebugMode = true;
        AppConst.UpdateMode = true;
        string? result = null;
        AppUpdateAndDownloader controller = AppUpdateAndDownloader.Instance;
        controller.OnComplete = app => result ??= "complete " + app;
        controller.OnFail = app => result = "fail " + app;
        controller.UpdateGame(AppUpdateAndDownloader.MAINAPP, version);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (result == null && watch.Elapsed.TotalSeconds < 60)
        {
            player.Step();
            Thread.Sleep(1);
        }
        Console.WriteLine(result ?? "timeout");
        return result != null && result.StartsWith("complete", StringComparison.Ordinal) ? 0 : 1;
    }
}
