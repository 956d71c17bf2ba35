/*
 * Takes the parsed options through a whole run: checks, folders and log, then settings, player,
 * device and frame loop, and last the closing of it all. The order matters, since static settings
 * are written before PlayerBuild starts its thread, and the player is touched here only after
 * TakeOver has moved it to this thread. The device is made on the calling thread while that build
 * goes on. PlayerBuild calls back into TryLoadFirstScene, whose answer returns through TakeOver.
 */
using System.Globalization;
using LuaFramework;
using Vorn.DesktopSdk;
using Vorn.Engine.Assets;
using Vorn.Engine.Backends;
using Vorn.Engine.Backends.Audio;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Input.Raylib;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;
using Vorn.Engine.UI;
using VornHost.Launch;

namespace Vorn.App;

/// <summary>Sets up folders, log, devices and player from the options, and runs the frame loop.</summary>
internal static class PlayerRunner
{
    /// <summary>
    /// Returns the process exit code: 0 for success, 1 for an InvalidOperationException, 2 for a
    /// bad input file or scene, 3 for no display, 4 for a folder or log failure, 5 when the final
    /// screenshot fails.
    /// </summary>
    public static int Run(PlayerCommandLine o)
    {
        // Headless alone needs no display, but headless with either kind of screenshot does,
        // because that draws in a hidden window.
        bool needsDisplay = !o.Headless || o.Screenshot != null || o.TimedScreenshots.Count > 0;
        if (needsDisplay && !GraphicsDevices.DisplayAvailable)
        {
            Console.Error.WriteLine(o.Headless
                ? "vorn-host: --screenshot draws offscreen and needs a display server; run under a virtual screen (xvfb-run) or drop --screenshot"
                : "vorn-host: no display found (DISPLAY is not set); use --headless, or run under a virtual screen (xvfb-run)");
            return 3;
        }
        InputScript? inputScript = null;
        // Loaded before any folder is made or device opened, so a bad script ends the run early.
        if (o.InputFile != null && !InputScript.TryLoad(o.InputFile, out inputScript, out string? inputError))
        {
            Console.Error.WriteLine("vorn-host: " + inputError);
            return 2;
        }

        // Declared outside the try blocks so that the finally at the end can detach and close it.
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
            // These are static values, so they must be in place before the build thread starts
            // below.
            MainAppLaunchPageManager.ChineseTitle = settings.ChineseTitle;
            AppUpdateAndDownloader.MaxListingBytes = settings.MaxListingBytes;
            AppUpdateAndDownloader.MaxUnsizedFileBytes = settings.MaxUnsizedFileBytes;
            ContentTrust.DeploymentKeys = settings.ContentKeys ?? [];
            // The setting is in MiB and the threshold in bytes: 32 gives 33,554,432, and zero or
            // less counts as 1 MiB. The long factor keeps a large setting from overflowing int.
            AppUpdateAndDownloader.DefaultRangedDownloadThreshold = Math.Max(1, settings.RangedDownloadMiB) * (1L << 20);
            AppUpdateAndDownloader.DefaultRangedDownloadBlocks = Math.Clamp(settings.RangedDownloadRanges, 1, 16);
            LuaManager.ScriptTimeLimitSeconds = settings.ScriptTimeLimitSeconds;
            // Must come before the build, which may copy the current content servers into the
            // desktop SDK's settings.
            if (o.ContentServer != null)
            {
                ContentServerSettings.OverrideAll(o.ContentServer);
            }
            // While the window opens (the slowest step of a start) and the player is built beside it,
            // a pool thread makes ready the launch scene's component types and members, the default
            // font and the key tables of the window's input.
            _ = Task.Run(() =>
            {
                // Nothing waits for this task, so the code below must not count on it having
                // finished.
                SceneDocument.Prepare(LaunchScene.LaunchJson);
                _ = Font.Default;
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(RaylibInputSource).TypeHandle);
            });
            // The size is the logical one: a visible window shows it scaled to fit the desktop.
            (int width, int height) = (o.Width ?? 720, o.Height ?? 1280);
            // Headless with a screenshot has needsDisplay true but windowed false: it draws, yet
            // gets no window input or full-screen key.
            bool windowed = needsDisplay && !o.Headless;
            AudioDevices.DefaultFactory = o.Headless ? AudioDevices.DefaultFactory : AudioDevices.CreateBest;
            // Starts the build thread at once. The using closes the SDK and player when the try
            // block is left, before the finally disposes the device, and joins the thread even if
            // making the device throws.
            using var build = new PlayerBuild(o, settings, inputScript, width, height, windowed);
            device = needsDisplay
                ? GraphicsDevices.CreateRaylib(width, height, "Vorn", hidden: o.Headless)
                : GraphicsDevices.CreateHeadless(width, height);
            // Waits for the build and rethrows its exception here, so an InvalidOperationException
            // from that thread also reaches the catch below.
            bool sceneLoaded = build.TakeOver(out Player player);
            // Null for another kind of device; the F11 handler allows for that.
            build.Window = device as RaylibGraphicsDevice;

            RenderPipeline pipeline = RenderPipeline.Install(player, device);
            UiRenderer.Install(player, pipeline);
            // A script already supplies the input, so the live window is read only without one.
            if (inputScript == null && windowed)
            {
                InputSystem.For(player).Source = new RaylibInputSource(player.Screen, o.TouchScreen);
            }
            DesktopPlatformSdk? sdk = build.Sdk;
            // The SDK is null on the desktop platform. The size is read at each draw, so the
            // overlay follows a resized window.
            if (sdk != null && device.HasGpu)
            {
                pipeline.AddOverlay(10_000, () => sdk.Draw(device.Width, device.Height));
            }
            // TryLoadFirstScene has already printed the reason.
            if (!sceneLoaded)
            {
                return 2;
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
            if (device.HasWindow && !o.Headless)
            {
                WindowStateWatcher.For(player, device);
            }
            // Stepped once outside the loop so that the time of the first frame can be logged by
            // itself.
            player.Step();
            Log.Info("first frame drawn " + SinceStart().ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");

            // Limits not given become values the comparisons in Stop cannot reach.
            double end = o.Seconds ?? double.PositiveInfinity;
            long frames = o.Frames ?? long.MaxValue;
            IGraphicsDevice d = device;
            // Sorted by time so that Stop need look only at the head; OrderBy is stable, so equal
            // times keep their command-line order.
            var timed = new Queue<(double Seconds, string Path)>(o.TimedScreenshots.OrderBy(t => t.Seconds));
            // Writes the screenshots that are due before it decides, so one timed at the very end
            // of the run is still taken. If a frame jumps from 0.9 to 2.5 seconds, those for 1 and
            // 2 both show that frame. A failure here is only logged.
            bool Stop()
            {
                // Between frames the last one drawn is on screen.
                while (timed.Count > 0 && player.TimeState.UnscaledTime >= timed.Peek().Seconds - 1e-9)
                {
                    string path = timed.Dequeue().Path;
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    Log.Info(d.CaptureScreenshot(path) ? "screenshot written to " + path : "the screenshot could not be written to " + path);
                }
                // The small tolerance is for summed frame times that land a hair below the limit,
                // which would otherwise cost one more frame.
                return player.FrameCount >= frames || player.TimeState.UnscaledTime >= end - 1e-9 || (d.HasWindow && !o.Headless && d.WindowShouldClose);
            }
            player.Run(Stop);

            // Taken while the device is still open and holds the last frame; unlike a timed one,
            // its failure changes the exit code.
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
            // Other exception types are not caught here and leave the method.
            Console.Error.WriteLine("vorn-host: " + ex.Message);
            return 1;
        }
        finally
        {
            device?.Dispose();
            if (fileLog != null)
            {
                // Detached before it is closed, so that no later log line goes to a disposed sink.
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>Loads the scene named on the command line (a registered name or a build index; default index 0); false and a message when there is none such.</summary>
    internal static bool TryLoadFirstScene(Player player, string? scene)
    {
        // Runs on the build thread, after PlayerBuild has registered the scenes that are looked up
        // here.
        SceneManager scenes = player.Scenes;
        if (scene == null)
        {
            scenes.LoadScene(0);
            return true;
        }
        // Digits alone mean an index, so a scene named "2" could not be chosen by name; "-1" or a
        // number beyond int is looked up as a name.
        bool isIndex = int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out int index);
        // With three build scenes, "2" loads the last one and "3" is refused.
        if (isIndex ? index < scenes.SceneCountInBuildSettings : scenes.IsRegistered(scene))
        {
            _ = isIndex ? scenes.LoadScene(index) : scenes.LoadScene(scene);
            return true;
        }
        // Sorted by ordinal so that the message lists the names in the same order in every locale.
        string names = string.Join(", ", scenes.RegisteredNames.Order(StringComparer.Ordinal));
        Console.Error.WriteLine($"vorn-host: unknown scene '{scene}': use one of {names}, or a build index 0..{scenes.SceneCountInBuildSettings - 1}");
        return false;
    }
}
