using Vorn.DesktopSdk;
using Vorn.Engine;

namespace Vorn.App;

/// <summary>Sets up folders, log, display and player from the options, and runs the frame loop.</summary>
internal static class PlayerRunner
{
    public static int Run(PlayerCommandLine o)
    {
        bool needsDisplay = !o.Headless || o.Screenshot != null;
        if (needsDisplay && !Display.DisplayAvailable())
        {
            Console.Error.WriteLine(o.Headless
                ? "vorn-host: --screenshot draws offscreen and needs a display server; run under a virtual screen (xvfb-run) or drop --screenshot"
                : "vorn-host: no display found (DISPLAY is not set); use --headless, or run under a virtual screen (xvfb-run)");
            return 3;
        }

        FileLogSink? fileLog = null;
        try
        {
            foreach (string dir in new[] { o.DataDir, o.CacheDir })
            {
                Directory.CreateDirectory(dir);
            }
            if (o.LogPath != null)
            {
                fileLog = new FileLogSink(o.LogPath);
                Log.AddSink(fileLog);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vorn-host: " + ex.Message);
            return 4;
        }
        Log.CaptureUnhandledExceptions();

        Display? display = null;
        try
        {
            if (needsDisplay)
            {
                display = Display.Open(o.Width, o.Height, hidden: o.Headless, "Vorn");
            }
            var app = new ApplicationInfo
            {
                Platform = o.Platform,
                PersistentDataPath = o.DataDir,
                StreamingAssetsPath = o.PackagedDir,
                TemporaryCachePath = o.CacheDir,
                DataPath = AppContext.BaseDirectory,
            };
            if (o.Language is SystemLanguage lang)
            {
                app.SystemLanguage = lang;
            }
            using var player = new Player(new PlayerOptions
            {
                Clock = o.SimulatedClock ? new SimulatedClock(1.0 / o.Fps) : new RealClock(),
                App = app,
                TargetFrameRate = o.Fps,
                BuildScenes = [SampleScene.Name],
                ScreenWidth = display?.Width ?? o.Width ?? 720,
                ScreenHeight = display?.Height ?? o.Height ?? 1280,
            });
            player.Scenes.Register(SampleScene.Name, () => SampleScene.Json);
            // Device platforms are answered by the desktop SDK; the desktop platform runs without one.
            using DesktopPlatformSdk? sdk = o.Platform == AppPlatform.Desktop ? null : new DesktopPlatformSdk(player);
            if (sdk != null && o.ContentServer != null && sdk.Settings.ContentServers.Count == 0)
            {
                sdk.Settings.ContentServers.Add(o.ContentServer); // the network check probes the server in use
            }
            Action<int, int>? overlay = sdk is null ? null : sdk.Draw;
            if (display != null)
            {
                player.AddSystem(FramePhase.Render, () =>
                {
                    player.Screen.SetSize(display.Width, display.Height);
                    display.Draw(overlay);
                });
            }

            if (o.Scene is string scene)
            {
                if (int.TryParse(scene, out int index))
                {
                    player.Scenes.LoadScene(index);
                }
                else
                {
                    player.Scenes.LoadScene(scene);
                }
            }
            else
            {
                player.Scenes.LoadScene(0);
            }

            double end = o.Seconds ?? double.PositiveInfinity;
            long frames = o.Frames ?? long.MaxValue;
            player.Run(() => player.FrameCount >= frames || player.TimeState.UnscaledTime >= end - 1e-9 || (display?.CloseRequested ?? false));

            if (o.Screenshot != null && display != null)
            {
                if (!display.SaveScreenshot(o.Screenshot))
                {
                    Console.Error.WriteLine("vorn-host: the screenshot could not be written to " + o.Screenshot);
                    return 5;
                }
                Log.Info("screenshot written to " + o.Screenshot);
            }
            player.Preferences.Save();
            return 0;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("vorn-host: " + ex.Message);
            return 1;
        }
        finally
        {
            display?.Dispose();
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }
}
