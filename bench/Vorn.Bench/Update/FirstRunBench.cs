/*
 * Builds the demo content once into a temporary folder, pads two of its archives and their
 * listings with generated files, and then times the runs one after another. Each run plays the
 * launch against an emptied data folder by stepping a player until the controller's callbacks
 * report the end or a failure, and then unpacks the largest archive with a plain call for
 * comparison. The runs share the packaged folder, the controller's single instance and static
 * settings such as the log switch, so they cannot overlap. Padding has to come after the build,
 * whose output it edits.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Vorn.Content.Building;
using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Interop;
using VornHost.Launch;

namespace Vorn.Bench.Update;

/// <summary>
/// The first run's extraction of packaged content as the launch does it (Android platform, the
/// player's path): <see cref="AppUpdateAndDownloader.InitGame"/>, then the pre-installed sub-apps
/// (<see cref="AppUpdateAndDownloader.InitLocalSubApp"/>), on the real clock at 60 frames a second,
/// over the demo content grown to about 270 MB of archives (1 MiB files added to mainappraw.zip and
/// storyraw.zip and to their listings). Reports the longest frame (medians of the runs' longest,
/// and the longest of all) beside the time one unpacking of the largest archive takes in one go,
/// which is what a frame lasted when the unpacking ran on the main thread.
/// </summary>
public static class FirstRunBench
{
    public static int Run(string[] args)
    {
        // The optional first argument is the number of runs; the temporary folder goes in the
        // finally block, so a failed extraction leaves nothing behind either.
        int runs = args.Length > 0 ? int.Parse(args[0]) : 3;
        string root = Directory.CreateTempSubdirectory("vorn-bench-firstrun").FullName;
        try
        {
            string output = Path.Combine(root, "out");
            new ContentBuilder(Path.Combine(RepoRoot(), "content"), output, TextWriter.Null).Build(force: true);
            string packaged = Path.Combine(output, "packaged");
            // The last argument counts files of 1 MiB: 400 over both calls, which deflate to
            // roughly 250 MiB.
            long added = Grow(Path.Combine(packaged, "mainappraw.zip"), Path.Combine(packaged, "mainapp.txt"), "mainappraw/bench/", 300);
            added += Grow(Path.Combine(packaged, "android", "storyraw.zip"), Path.Combine(packaged, "android", "story.txt"), "storyraw/bench/", 100);
            string largest = Path.Combine(packaged, "mainappraw.zip");
            // Measured after the padding and in compressed bytes, while "added" counts
            // uncompressed ones, so the second figure printed can exceed the first.
            long archives = Directory.GetFiles(packaged, "*.zip", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"first-run extraction: {archives / 1e6:0} MB of packaged archives ({added / 1e6:0} MB of files added to the demo's), {runs} runs, 60 frames a second");

            var longest = new List<double>();
            var seconds = new List<double>();
            var inOneGo = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                (double frame, double s) = Extract(root, packaged, output);
                longest.Add(frame);
                seconds.Add(s);
                // The target is removed again after the clock is read, so each run unpacks into a
                // new folder and the deletion is not timed.
                string to = Path.Combine(root, "one-go");
                var w = Stopwatch.StartNew();
                ZipUtility.UnzipFile(largest, to);
                inOneGo.Add(w.Elapsed.TotalMilliseconds);
                Directory.Delete(to, true);
            }
            Console.WriteLine($"  longest frame: median {Median(longest):0.0} ms, max {longest.Max():0.0} ms (target <= 50); whole extraction {Median(seconds):0.00} s");
            Console.WriteLine($"  unpacking mainappraw.zip ({new FileInfo(largest).Length / 1e6:0} MB) in one go: {Median(inOneGo):0.0} ms (one frame, when it ran on the main thread)");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Plays one first run from an empty data folder and returns its longest frame and whole
    /// duration; it throws unless both stages completed in order.
    /// </summary>
    private static (double LongestFrameMs, double Seconds) Extract(string root, string packaged, string output)
    {
        string data = Path.Combine(root, "data");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(data);
        using var player = new Player(new PlayerOptions
        {
            App = new ApplicationInfo { Platform = AppPlatform.Android, PersistentDataPath = data, StreamingAssetsPath = packaged, DataPath = output },
        });
        // Disposal runs in reverse order: the Java interop first, then this SDK, then the player
        // it was built on.
        using var sdk = new DesktopPlatformSdk(player, new DesktopSdkSettings(), register: false);
        using IDisposable java = JavaInterop.Use(sdk.Provider);
        AppConst.SetConfig(File.ReadAllText(Path.Combine(packaged, "config.json")));
        Log.InfoEnabled = false;
        AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
        var done = new List<string>();
        // Finishing "mainapp" starts the second stage from inside the callback, so one loop and
        // one clock cover both stages.
        c.OnComplete = a =>
        {
            done.Add(a);
            if (a == "mainapp")
            {
                c.InitLocalSubApp();
            }
        };
        // The "fail " prefix is what the loop below looks for to stop early.
        c.OnFail = a => done.Add("fail " + a);
        double longest = 0;
        var w = Stopwatch.StartNew();
        c.InitGame();
        // Ends on success, on a failure or after 300 seconds; a timeout is caught by the check of
        // "done" after the loop.
        while (!done.Contains("AllSubApp") && !done.Any(d => d.StartsWith("fail", StringComparison.Ordinal)) && w.Elapsed.TotalSeconds < 300)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > 25 && Environment.GetEnvironmentVariable("VORN_BENCH_FRAMES") != null)
            {
                Console.WriteLine($"    frame {player.FrameCount}: {ms:0.0} ms at {w.Elapsed.TotalSeconds:0.000} s, after {string.Join(",", done)}");
            }
            longest = Math.Max(longest, ms);
            // Paced after the frame was measured: the wait counts in the whole extraction's
            // seconds but not in a frame's length.
            player.Clock.Pace(60);
        }
        double seconds = w.Elapsed.TotalSeconds;
        Log.InfoEnabled = true;
        // Compares the exact sequence, so a missing, repeated or failed stage is refused, and the
        // listing of the story sub-app must have reached the data folder.
        if (!done.SequenceEqual(["mainapp", "AllSubApp"]) || !File.Exists(Path.Combine(data, "story.txt")))
        {
            throw new InvalidOperationException("the extraction did not finish: " + string.Join(",", done));
        }
        return (longest, seconds);
    }

    // Adds files of 1 MiB that deflate to about two thirds to an archive and its listing.
    private static long Grow(string archive, string listing, string folder, int megabytes)
    {
        var random = new Random(11);
        byte[] block = new byte[1 << 20];
        // The final newline is cut because each added line begins with one; it is put back when
        // the listing is written.
        var lines = new StringBuilder(File.ReadAllText(listing).TrimEnd('\n'));
        using (ZipArchive zip = ZipFile.Open(archive, ZipArchiveMode.Update))
        {
            for (int i = 0; i < megabytes; i++)
            {
                random.NextBytes(block);
                // Zeroes the first 1536 bytes of each 4096, leaving 2560 random ones, or 62.5
                // percent that deflate cannot shrink.
                for (int k = 0; k < block.Length; k += 4096)
                {
                    Array.Clear(block, k, 1536);
                }
                string name = folder + "f" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
                using (Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open())
                {
                    s.Write(block);
                }
                // A listing line is the entry's name, a bar and the MD5 of its uncompressed bytes
                // in lower-case hex.
                lines.Append('\n').Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(block)));
            }
        }
        File.WriteAllText(listing, lines.Append('\n').ToString());
        // Uncompressed bytes added; widened to long before the shift, so 300 gives 314,572,800.
        return (long)megabytes << 20;
    }

    /// <summary>
    /// Sorts a copy and averages the middle two of an even count: 4, 1, 3, 2 gives 2.5. The list
    /// must not be empty.
    /// </summary>
    private static double Median(List<double> xs)
    {
        double[] a = [.. xs.Order()];
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// The compiler fills in this source file's path, and three folders up from its own folder is
    /// the repository; it therefore works only where the sources still lie at the path they were
    /// built from.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
