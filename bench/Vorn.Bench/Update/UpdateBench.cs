/*
 * Measures the update controller against outside tools in two benchmarks, each of which generates
 * its files, starts a content server over them and describes its contenders as a list of actions.
 * RunAlternated calls those actions in rotating order, and each call appends one sample to its own
 * list. Median then drops the first sample, so the lists must keep the order of the calls. The
 * controller's sides create a player through NewPlayer, start an operation and let RunFrames step
 * it until a callback changes a captured variable. NewPlayer also changes static settings, which
 * is why sides run strictly one at a time.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Vorn.Content.Serving;
using Vorn.Engine.Core;
using VornHost.Common;
using VornHost.Launch;

namespace Vorn.Bench.Update;

/// <summary>
/// The update controller on the real clock against the loopback content server:
/// "download" fetches and installs a sub-app of three archives (about 300 MB) beside curl, Info-ZIP
/// unzip and bsdtar on the same archives; "nochange" runs an update over a 10,000-file listing where
/// nothing changed beside md5sum over the same files. Reports times, ratios, the longest frame and the
/// peak memory growth. Rounds alternate the sides (each round starts with the next), every figure
/// is the median of its side's rounds (after a warm-up of each), and unpacking shows CPU time beside
/// wall time (ours runs on several threads, the tools on one). Frames run as the player's loop runs
/// them; a run's time ends with the frame in which its completion callback ran. With
/// VORN_BENCH_FRAMES set, every frame over 50 ms is printed with the progress; with
/// VORN_BENCH_TRACE, the log lines and frames of the unchanged update with their times, and what
/// it allocated and paused for garbage collection.
/// </summary>
public static class UpdateBench
{
    /// <summary>
    /// Written by the progress callback of WholeDownload and read by RunFrames when it prints a
    /// long frame; it keeps its last value between runs.
    /// </summary>
    private static float s_lastProgress;
    /// <summary>
    /// Measured rounds only: the warm-up comes on top, so a list ends with one sample more than
    /// this.
    /// </summary>
    private static int s_rounds = 5;
    /// <summary>
    /// Makes RunFrames print each frame; UnchangedUpdate turns it on just around its own loop.
    /// </summary>
    private static bool s_traceFrames;

    /// <summary>
    /// Arguments are positional: mode, megabytes, file count, rounds. To set the rounds of
    /// "nochange", the megabytes must be given too, though only the download benchmark reads them.
    /// </summary>
    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        s_rounds = args.Length > 3 ? int.Parse(args[3]) : 5;
        string root = Directory.CreateTempSubdirectory("vorn-update-bench-").FullName;
        try
        {
            if (mode is "download" or "all")
            {
                DownloadBench(Path.Combine(root, "dl"), args.Length > 1 ? int.Parse(args[1]) : 300);
            }
            if (mode is "nochange" or "all")
            {
                NoChangeBench(Path.Combine(root, "nc"), args.Length > 2 ? int.Parse(args[2]) : 10_000);
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Prepares a version folder with three archives, a companion file for each and one common
    /// listing, then compares transfer, unpacking and the whole sub-app download.
    /// </summary>
    private static void DownloadBench(string root, int megabytes)
    {
        string version = Path.Combine(root, "server", "ios", "test", "1");
        Directory.CreateDirectory(version);
        // Files of 1 MiB that deflate to about two thirds: random bytes mixed with runs.
        int files = megabytes * 3 / 2;
        // Shares of a tenth, four tenths and the rest; the last is a subtraction so that rounding
        // loses no file. 300 MB makes 450 files, split 45, 180 and 225.
        int[] split = [files / 10, files * 4 / 10, files - (files / 10) - (files * 4 / 10)];
        string[] archives = ["benchlua.zip", "bench.zip", "benchraw.zip"];
        string[] folders = ["lua/", "bench/", "benchraw/"];
        var random = new Random(7);
        byte[] block = new byte[1 << 20];
        var listing = new StringBuilder();
        // Counts on across the three archives, so file numbers do not repeat and it ends as the
        // total.
        int n = 0;
        for (int a = 0; a < 3; a++)
        {
            using ZipArchive zip = ZipFile.Open(Path.Combine(version, archives[a]), ZipArchiveMode.Create);
            // A name ending in a slash makes an entry for the folder itself, without content.
            zip.CreateEntry(folders[a]);
            for (int i = 0; i < split[a]; i++, n++)
            {
                random.NextBytes(block);
                // 1536 zeros in each 4096 bytes leave 62.5 percent random data, so 450 files come
                // to about 295 MB compressed.
                for (int k = 0; k < block.Length; k += 4096)
                {
                    Array.Clear(block, k, 1536);
                }
                // Files a package may write: its script bundles in "lua/", anything in its own folders.
                string name = folders[a] + (a == 0 ? "lua_bench_f" : "f") + n.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + (a == 0 ? ".vorn3d" : ".bin");
                // An archive opened in Create mode allows one open entry at a time, so this stream
                // must close before the next entry is made.
                using (Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open())
                {
                    s.Write(block);
                }
                listing.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(block))).Append('\n');
            }
        }
        long total = 0;
        // Runs after the archives are disposed, since disposal writes their central directory;
        // length and digest would be wrong before it. Each companion file holds the MD5, a bar and
        // the length in bytes.
        foreach (string archive in archives)
        {
            string path = Path.Combine(version, archive);
            total += new FileInfo(path).Length;
            File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length);
        }
        File.WriteAllText(Path.Combine(version, "bench.txt"), listing.ToString());
        Console.WriteLine($"download: 3 archives, {total / 1e6:0} MB on the wire, {n} files of 1 MiB");

        // Port 0 asks for any free port, so the address has to be read from the server once it has
        // started.
        ContentServer server = ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(root, "server"), Port = 0 }).GetAwaiter().GetResult();
        using var stop = new Stopper(server);
        // Paths are appended directly, so the address must end in exactly one slash.
        string url = server.BaseUrl.EndsWith('/') ? server.BaseUrl : server.BaseUrl + "/";

        // curl, the same three files into new files.
        string curlDir = Path.Combine(root, "curl");
        // One curl process fetches all three archives, with an output path and an address for
        // each. The arguments can be reused because the side empties the same folder before each
        // call.
        var curlArgs = new List<string> { "-s" };
        foreach (string archive in archives)
        {
            curlArgs.AddRange(["-o", Path.Combine(curlDir, archive), url + "ios/test/1/" + archive]);
        }
        string[] paths = [.. archives.Select(a => Path.Combine(version, a))];

        // Each of these lists gains one sample per call of its side, the warm-up's first.
        var curl = new List<double>();
        var transfer = new List<double>();
        var ours = new List<(double Wall, double Cpu)>();
        var infozip = new List<(double Wall, double Cpu)>();
        var bsdtar = new List<(double Wall, double Cpu)>();
        var whole = new List<double>();
        double longest = 0;
        long growth = 0;
        Action[] sides =
        [
            () =>
            {
                // Emptying the target comes before the clock starts, here and in the unpacking
                // sides below.
                Fresh(curlDir);
                curl.Add(Time("curl", curlArgs));
            },
            () => transfer.Add(Transfers(root, url, archives)),
            // Unpacking alone: ours (several workers for large archives), Info-ZIP and bsdtar over the same archives.
            () =>
            {
                string to = Fresh(Path.Combine(root, "unz-ours"));
                // The unpacking threads belong to this process, so its own CPU time is the one to
                // read.
                ours.Add(Measure(self: true, () =>
                {
                    foreach (string p in paths)
                    {
                        ZipUtility.UnzipFile(p, to);
                    }
                }));
            },
            () =>
            {
                string to = Fresh(Path.Combine(root, "unz-infozip"));
                // The work happens in child processes, so their CPU time is read instead; the wall
                // time includes starting one process per archive.
                infozip.Add(Measure(self: false, () =>
                {
                    foreach (string p in paths)
                    {
                        // Overwrites without asking and prints nothing, so no prompt can hold up
                        // the run.
                        Time("unzip", ["-o", "-q", p, "-d", to]);
                    }
                }));
            },
            () =>
            {
                string to = Fresh(Path.Combine(root, "unz-bsdtar"));
                bsdtar.Add(Measure(self: false, () =>
                {
                    foreach (string p in paths)
                    {
                        Time("bsdtar", ["-xf", p, "-C", to]);
                    }
                }));
            },
            () =>
            {
                (double seconds, double frame, long grew) = WholeDownload(root, url);
                whole.Add(seconds);
                // These two are maxima over all calls, the warm-up included, unlike the medians
                // beside them.
                longest = Math.Max(longest, frame);
                growth = Math.Max(growth, grew);
            },
        ];
        RunAlternated(sides, s_rounds);
        // Each NewPlayer call sets this override and leaves it in place, so it is set to null
        // once, after the last round.
        ContentServerSettings.OverrideAll(null);
        // The ratios printed below divide the tool's time by ours, so above 1 means ours was
        // quicker: curl at 0.30 s against 0.20 s reads 1.50x.
        double t = Median(transfer), c = Median(curl);
        (double ow, double oc) = (Median(ours.Select(x => x.Wall)), Median(ours.Select(x => x.Cpu)));
        (double iw, double ic) = (Median(infozip.Select(x => x.Wall)), Median(infozip.Select(x => x.Cpu)));
        (double bw, double bc) = (Median(bsdtar.Select(x => x.Wall)), Median(bsdtar.Select(x => x.Cpu)));
        Console.WriteLine($"  medians of {s_rounds} alternated rounds");
        Console.WriteLine($"  transfer: ours {t:0.000} s ({total / t / 1e9:0.00} GB/s), curl {c:0.000} s ({total / c / 1e9:0.00} GB/s): {c / t:0.00}x curl");
        Console.WriteLine($"  unpack, wall / CPU: ours {ow:0.000} / {oc:0.000} s, Info-ZIP unzip {iw:0.000} / {ic:0.000} s, bsdtar {bw:0.000} / {bc:0.000} s");
        Console.WriteLine($"    wall: {iw / ow:0.00}x unzip, {bw / ow:0.00}x bsdtar; CPU: {ic / oc:0.00}x unzip, {bc / oc:0.00}x bsdtar (ours on up to 4 threads, the tools on one)");
        Console.WriteLine($"  whole DownloadSonApp: {Median(whole):0.000} s, longest frame {longest:0.0} ms, peak memory growth {growth / 1048576.0:0.0} MiB");
    }

    // The three archives through the controller's single-file download, one after another.
    private static double Transfers(string root, string url, string[] archives)
    {
        // Starts from an empty data folder, so no archive from an earlier round is there.
        string data = Fresh(Path.Combine(root, "data"));
        using Player player = NewPlayer(data, root, url);
        AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
        // Shared by the three downloads, while "done" is new for each: after one failure the later
        // waits end at once and the method throws.
        bool bad = false;
        var w = Stopwatch.StartNew();
        foreach (string archive in archives)
        {
            bool done = false;
            // Below the package's own folder: a download may write only there.
            c.DownloadAFile("bench", "1/" + archive, "bench/only-" + archive, null, () => done = true, () => bad = true, false);
            RunFrames(player, () => done || bad, out _);
        }
        // Includes the waits between frames, but none after the frame that finished the last
        // archive.
        double seconds = w.Elapsed.TotalSeconds;
        Log.InfoEnabled = true;
        if (bad)
        {
            throw new InvalidOperationException("a transfer failed");
        }
        return seconds;
    }

    // The whole sub-app download through the controller on the real clock.
    private static (double Seconds, double LongestFrameMs, long Growth) WholeDownload(string root, string url)
    {
        string data = Fresh(Path.Combine(root, "data"));
        using Player player = NewPlayer(data, root, url);
        AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
        // Collects earlier sides' garbage first, then resets the peak and takes the starting size,
        // so that the difference reflects this download.
        GC.Collect();
        ResetPeak();
        long before = Environment.WorkingSet;
        // Null means still running. Success stores the package's name and failure a text starting
        // with "fail ", so the one comparison below also refuses a timeout.
        string? result = null;
        c.OnComplete = a => result = a;
        c.OnFail = a => result = "fail " + a;
        c.OnProgress = p => s_lastProgress = p;
        var w = Stopwatch.StartNew();
        c.DownloadSonApp("bench", 1);
        RunFrames(player, () => result != null, out double frameMax);
        double seconds = w.Elapsed.TotalSeconds;
        // Read before the player is disposed and before any later side can raise it.
        long peak = PeakRss();
        Log.InfoEnabled = true;
        c.CancelDownload();
        if (result != "bench")
        {
            throw new InvalidOperationException("the download failed: " + result);
        }
        return (seconds, frameMax, peak - before);
    }

    /// <summary>
    /// Makes a player whose data folder is the given one; the caller disposes it. It also points
    /// the content address at the local server and turns info logging off for the whole process,
    /// and the callers turn logging on again when their timing is over.
    /// </summary>
    private static Player NewPlayer(string data, string root, string url)
    {
        var player = new Player(new PlayerOptions
        {
            App = new ApplicationInfo { Platform = AppPlatform.Desktop, PersistentDataPath = data, DataPath = root },
        });
        ContentServerSettings.OverrideAll(url);
        AppConst.UpdateMode = true;
        AppConst.DebugMode = true;
        Log.InfoEnabled = false;
        return player;
    }

    /// <summary>
    /// Writes the same listing to the server and the data folder, with files that match it, then
    /// times an update that must find nothing to do.
    /// </summary>
    private static void NoChangeBench(string root, int count)
    {
        string version = Path.Combine(root, "server", "ios", "test", "1");
        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(version, "many"));
        var random = new Random(3);
        byte[] bytes = new byte[4096];
        var listing = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(bytes);
            // Puts 500 files in a folder: number 1234 becomes many/d2/f1234.bin.
            string name = "many/d" + (i / 500).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin";
            string full = Path.Combine(data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            listing.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        File.WriteAllText(Path.Combine(version, "many.txt"), listing.ToString());
        // No many.zip is created here, and its companion file holds a plain word where the
        // download benchmark writes a digest and a length.
        File.WriteAllText(Path.Combine(version, "many.zip.txt"), "probe");
        File.WriteAllText(Path.Combine(data, "many.txt"), listing.ToString());
        Console.WriteLine($"nochange: {count} files of 4 KiB, nothing changed");

        ContentServer server = ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(root, "server"), Port = 0 }).GetAwaiter().GetResult();
        using var stop = new Stopper(server);
        string url = server.BaseUrl.EndsWith('/') ? server.BaseUrl : server.BaseUrl + "/";
        string listFile = Path.Combine(root, "files.txt");
        // One path per line for xargs, which splits its input at blanks, so the generated names
        // contain none.
        File.WriteAllLines(listFile, Directory.GetFiles(Path.Combine(data, "many"), "*", SearchOption.AllDirectories));
        // Rounds up so that eight processes cover the list: 10,000 files give 1250 each, and
        // 10,001 give 1251 with a shorter last batch.
        int perProcess = (count + 7) / 8;
        var serial = new List<double>();
        var parallel = new List<double>();
        var ours = new List<double>();
        double longest = 0;
        // All three sides only need to read the same files, so nothing is emptied or rebuilt
        // between rounds.
        Action[] sides =
        [
            () => serial.Add(Time("sh", ["-c", "xargs md5sum < '" + listFile + "' > /dev/null"])),
            () => parallel.Add(Time("sh", ["-c", "xargs -P 8 -n " + perProcess + " md5sum < '" + listFile + "' > /dev/null"])),
            () =>
            {
                (double t, double frame) = UnchangedUpdate(data, root, url);
                ours.Add(t);
                longest = Math.Max(longest, frame);
            },
        ];
        RunAlternated(sides, s_rounds);
        ContentServerSettings.OverrideAll(null);
        // Here the printed ratios divide our time by the tool's, the reverse of the download
        // benchmark: below 1 means ours was quicker.
        double o = Median(ours), se = Median(serial), pa = Median(parallel);
        Console.WriteLine($"  medians of {s_rounds} alternated rounds: update run {o:0.000} s, md5sum {se:0.000} s, md5sum 8-way parallel {pa:0.000} s");
        Console.WriteLine($"    {o / se:0.00}x serial md5sum's time, {o / pa:0.00}x the parallel run's (target <= 1); longest frame {longest:0.0} ms");
    }

    /// <summary>
    /// Keeps the data folder as it is, unlike the download sides, because the files already there
    /// are what is being checked.
    /// </summary>
    private static (double Seconds, double LongestFrameMs) UnchangedUpdate(string data, string root, string url)
    {
        using Player player = NewPlayer(data, root, url);
        AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
        var events = new List<string>();
        c.OnNoUpdate = () => events.Add("noupdate");
        c.OnComplete = a => events.Add("complete");
        c.OnFail = a => events.Add("fail");
        // Starting values for the trace's totals; both counters run for the whole process, so only
        // differences mean anything.
        long allocated0 = GC.GetTotalAllocatedBytes(true);
        TimeSpan paused0 = GC.GetTotalPauseDuration();
        var w = Stopwatch.StartNew();
        long f0 = player.FrameCount;
        bool trace = Environment.GetEnvironmentVariable("VORN_BENCH_TRACE") != null;
        LogHandler? h = null;
        if (trace)
        {
            // NewPlayer has just turned info logging off, so tracing must turn it on after that
            // call.
            Log.InfoEnabled = true;
            // Kept in a variable so that the same delegate can be removed later. Messages are cut
            // to 90 characters, and frame numbers count from the start of this update.
            h = (message, stack, level) => Console.WriteLine($"    {w.Elapsed.TotalMilliseconds,7:F1} ms frame {player.FrameCount - f0}: {(message.Length > 90 ? message[..90] : message)}");
            Log.MessageLogged += h;
        }
        c.UpdateGame("many", 1);
        s_traceFrames = trace;
        RunFrames(player, () => events.Contains("complete") || events.Contains("fail"), out double frameMax);
        s_traceFrames = false;
        if (h != null)
        {
            // The event is static: a handler left on it would print again in the next round and
            // hold on to this round's player.
            Log.MessageLogged -= h;
            Console.WriteLine($"    end {w.Elapsed.TotalMilliseconds:F1} ms, {player.FrameCount - f0} frames, {(GC.GetTotalAllocatedBytes(true) - allocated0) / 1048576.0:0.0} MiB allocated, GC pauses {(GC.GetTotalPauseDuration() - paused0).TotalMilliseconds:0.0} ms");
        }
        double t = w.Elapsed.TotalSeconds;
        Log.InfoEnabled = true;
        // Requires both callbacks, once each and in this order, so an update that skipped
        // "noupdate", failed or timed out gives no figure.
        if (!events.SequenceEqual(["noupdate", "complete"]))
        {
            throw new InvalidOperationException("nochange failed: " + string.Join(",", events));
        }
        return (t, frameMax);
    }

    // A warm-up of every side, then rounds that each start with the next side.
    private static void RunAlternated(Action[] sides, int rounds)
    {
        foreach (Action side in sides)
        {
            side();
        }
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                // With three sides, round 1 runs 1, 2, 0 and round 2 runs 2, 0, 1, so no side
                // keeps the place after the same pause or cache state.
                sides[(r + k) % sides.Length]();
            }
        }
    }

    // The warm-up's figure is dropped: every list holds the warm-up first.
    private static double Median(IEnumerable<double> samples)
    {
        // Skips before sorting, because the warm-up is first in call order and not necessarily the
        // largest. Five rounds leave five samples and t[2] is the answer; at least one must
        // remain.
        double[] t = [.. samples.Skip(1).Order()];
        return t.Length % 2 == 1 ? t[t.Length / 2] : (t[(t.Length / 2) - 1] + t[t.Length / 2]) / 2;
    }

    // Wall time and CPU time (user + system) of this process, or of the child processes it waited for.
    private static (double Wall, double Cpu) Measure(bool self, Action work)
    {
        // Both CPU readings lie outside the wall clock's span, so reading them adds nothing to the
        // wall time.
        double cpu0 = CpuSeconds(self);
        var w = Stopwatch.StartNew();
        work();
        double wall = w.Elapsed.TotalSeconds;
        return (wall, CpuSeconds(self) - cpu0);
    }

    /// <summary>
    /// Asks getrusage for this process (0) or for its finished and waited-for children (-1). A
    /// failed call yields NaN, which carries through to the printed figure instead of ending the
    /// benchmark.
    /// </summary>
    private static double CpuSeconds(bool self)
    {
        if (GetRusage(self ? 0 : -1, out RUsage u) != 0)
        {
            return double.NaN;
        }
        return u.UserSeconds + (u.UserMicros / 1e6) + u.SystemSeconds + (u.SystemMicros / 1e6);
    }

    /// <summary>
    /// Must match the C structure of 64-bit Linux in order and size: two times of two longs each,
    /// then fourteen longs, 144 bytes in all. The native call fills the whole structure, so the
    /// fields nobody reads still have to be there.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSeconds;
        public long UserMicros;
        public long SystemSeconds;
        public long SystemMicros;
        // The remaining fourteen longs of struct rusage.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    /// <summary>
    /// Returns 0 on success; any other value means the structure must not be used.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out RUsage usage);

    /// <summary>
    /// Steps the player until the condition holds and reports the longest step. After 300 seconds
    /// it returns without an exception, so the condition may still be false then.
    /// </summary>
    private static void RunFrames(Player player, Func<bool> done, out double longestMs)
    {
        longestMs = 0;
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed.TotalSeconds < 300)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Step();
            // Covers the step alone; the wait at the end of the loop is not part of a frame's
            // length.
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (s_traceFrames)
            {
                Console.WriteLine($"    frame {player.FrameCount} ran {ms:0.0} ms, ended {bound.Elapsed.TotalMilliseconds:0.0} ms, gen0/1/2 {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
            }
            // Printed after the frame's time was taken, so the output does not lengthen the frame
            // it reports.
            if (ms > 50 && Environment.GetEnvironmentVariable("VORN_BENCH_FRAMES") != null)
            {
                Console.WriteLine($"    long frame {ms:0.0} ms at frame {player.FrameCount}, progress {s_lastProgress}");
            }
            longestMs = Math.Max(longestMs, ms);
            if (done())
            {
                // The frame in which the script's callback ran is over: what follows is idle time.
                break;
            }
            // The player's own wait between frames, as its loop takes it.
            player.WaitForNextFrame();
        }
    }

    /// <summary>
    /// Deletes the folder with all its contents if it exists, creates it empty and returns the same
    /// path, so a call can stand where a path is needed.
    /// </summary>
    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Runs a program to its end and returns the wall time in seconds, process start included.
    /// </summary>
    private static double Time(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            // Passed one by one, so paths with spaces need no quoting.
            info.ArgumentList.Add(a);
        }
        var w = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        // Waiting is also what makes the child's CPU time show up in the figures that CpuSeconds
        // reads for children.
        p.WaitForExit();
        return w.Elapsed.TotalSeconds;
    }

    // Peak resident memory since the last reset (Linux: VmHWM, reset by writing 5 to clear_refs).
    private static void ResetPeak()
    {
        // Where the file is missing or may not be written, the peak simply keeps its earlier high
        // mark, and the growth is then measured against that.
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Finds the peak in the process status, where the kernel gives it in kB: "VmHWM: 123456 kB"
    /// becomes 126,418,944 bytes. Returns 0 when there is no such line.
    /// </summary>
    private static long PeakRss()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        return 0;
    }

    /// <summary>
    /// Lets a synchronous method stop the server with a using declaration: it blocks until the
    /// asynchronous disposal is done, also when the benchmark leaves with an exception.
    /// </summary>
    private sealed class Stopper(ContentServer server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
