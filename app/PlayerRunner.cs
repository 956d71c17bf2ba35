using Raylib_cs;
using Vorn.DesktopSdk;
using Vorn.Engine;
using Vorn.Engine.UI;
using VornHost.Launch;

namespace Vorn.App;

/// <summary>Sets up folders, log, devices and player from the options, and runs the frame loop.</summary>
internal static class PlayerRunner
{
    public static int Run(PlayerCommandLine o)
    {
        bool needsDisplay = !o.Headless || o.Screenshot != null;
        if (needsDisplay && !GraphicsDevices.DisplayAvailable)
        {
            Console.Error.WriteLine(o.Headless
                ? "vorn-host: --screenshot draws offscreen and needs a display server; run under a virtual screen (xvfb-run) or drop --screenshot"
                : "vorn-host: no display found (DISPLAY is not set); use --headless, or run under a virtual screen (xvfb-run)");
            return 3;
        }
        InputScript? inputScript = null;
        if (o.InputFile != null && !InputScript.TryLoad(o.InputFile, out inputScript, out string? inputError))
        {
            Console.Error.WriteLine("vorn-host: " + inputError);
            return 2;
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

        IGraphicsDevice? device = null;
        try
        {
            PlayerSettings settings = PlayerSettings.Load(AppContext.BaseDirectory);
            MainAppLaunchPageManager.ChineseTitle = settings.ChineseTitle;
            AppUpdateAndDownloader.MaxListingBytes = settings.MaxListingBytes;
            AppUpdateAndDownloader.MaxUnsizedFileBytes = settings.MaxUnsizedFileBytes;
            ContentTrust.DeploymentKeys = settings.ContentKeys ?? [];
            if (o.ContentServer != null)
            {
                ContentServerSettings.OverrideAll(o.ContentServer);
            }
            device = needsDisplay
                ? OpenWindow(o.Width, o.Height, hidden: o.Headless)
                : GraphicsDevices.CreateHeadless(o.Width ?? 720, o.Height ?? 1280);
            AudioDevices.DefaultFactory = o.Headless ? AudioDevices.DefaultFactory : AudioDevices.CreateBest;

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
                Clock = o.SimulatedClock ? new SimulatedClock(1.0 / o.Fps) { MinimumRealSecondsPerFrame = 0.002 } : new RealClock(),
                App = app,
                TargetFrameRate = o.Fps,
                Web = settings.Web(),
                BuildScenes = [LaunchScene.LaunchName, LaunchScene.HomeName],
                ScreenWidth = device.Width,
                ScreenHeight = device.Height,
            });
            // Making the store lets scene documents name built-in assets.
            ResourceStore.For(player);
            LaunchScene.Register(player);
            player.Scenes.Register(SampleScene.Name, () => SampleScene.Json);

            RenderPipeline pipeline = RenderPipeline.Install(player, device);
            UiRenderer.Install(player, pipeline);
            if (inputScript != null)
            {
                inputScript.Install(player);
            }
            else if (device.HasWindow && !o.Headless)
            {
                InputSystem.For(player).Source = new RaylibInputSource(player.Screen);
            }

            // Device platforms are answered by the desktop SDK; the desktop platform runs without one.
            using DesktopPlatformSdk? sdk = o.Platform == AppPlatform.Desktop ? null : new DesktopPlatformSdk(player);
            if (sdk != null && sdk.Settings.ContentServers.Count == 0)
            {
                // The network check probes the servers the update controller will use.
                ContentServerSettings servers = ContentServerSettings.Current();
                foreach (string url in new[] { servers.Storage, servers.GlobalCdn, servers.ChinaCdn })
                {
                    if (url.Length > 0 && !sdk.Settings.ContentServers.Contains(url))
                    {
                        sdk.Settings.ContentServers.Add(url);
                    }
                }
            }
            if (sdk != null && device.HasGpu)
            {
                pipeline.AddOverlay(10_000, () => sdk.Draw(device.Width, device.Height));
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

            // Start-up figures, measured from the process start (read by the start-up benchmark).
            DateTime started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
            double SinceStart() => (DateTime.UtcNow - started).TotalMilliseconds;
            player.Scenes.SceneLoaded += (s, _) =>
            {
                if (s.Name == LaunchScene.HomeName)
                {
                    Log.Info("home screen loaded " + SinceStart().ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
                }
            };
            player.Step();
            Log.Info("first frame drawn " + SinceStart().ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");

            double end = o.Seconds ?? double.PositiveInfinity;
            long frames = o.Frames ?? long.MaxValue;
            IGraphicsDevice d = device;
            player.Run(() => player.FrameCount >= frames || player.TimeState.UnscaledTime >= end - 1e-9 || (d.HasWindow && !o.Headless && d.WindowShouldClose));

            if (o.Screenshot != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(o.Screenshot)!);
                if (!device.CaptureScreenshot(o.Screenshot))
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
            device?.Dispose();
            if (fileLog != null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>Opens the window (hidden: an offscreen virtual screen); without a size, 720x1280 scaled to fit the desktop.</summary>
    private static IGraphicsDevice OpenWindow(int? width, int? height, bool hidden)
    {
        IGraphicsDevice device = GraphicsDevices.CreateRaylib(width ?? 720, height ?? 1280, "Vorn", hidden);
        if (width == null && !hidden)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
            if (mh > 0 && mw > 0)
            {
                float scale = Math.Min(1f, Math.Min((mh - 80) / 1280f, (mw - 40) / 720f));
                if (scale < 1f)
                {
                    Raylib.SetWindowSize((int)(720 * scale), (int)(1280 * scale));
                }
            }
        }
        return device;
    }
}
