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
/// peak memory growth. With VORN_BENCH_FRAMES set, every frame over 50 ms is printed with the progress.
/// </summary>
public static class UpdateBench
{
    private static float s_lastProgress;

    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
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

    private static void DownloadBench(string root, int megabytes)
    {
        string version = Path.Combine(root, "server", "ios", "test", "1");
        Directory.CreateDirectory(version);
        // Files of 1 MiB that deflate to about two thirds: random bytes mixed with runs.
        int files = megabytes * 3 / 2;
        int[] split = [files / 10, files * 4 / 10, files - (files / 10) - (files * 4 / 10)];
        string[] archives = ["benchlua.zip", "bench.zip", "benchraw.zip"];
        string[] folders = ["lua/", "bench/", "benchraw/"];
        var random = new Random(7);
        byte[] block = new byte[1 << 20];
        var listing = new StringBuilder();
        int n = 0;
        for (int a = 0; a < 3; a++)
        {
            using ZipArchive zip = ZipFile.Open(Path.Combine(version, archives[a]), ZipArchiveMode.Create);
            zip.CreateEntry(folders[a]);
            for (int i = 0; i < split[a]; i++, n++)
            {
                random.NextBytes(block);
                for (int k = 0; k < block.Length; k += 4096)
                {
                    Array.Clear(block, k, 1536);
                }
                string name = folders[a] + "f" + n.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + ".bin";
                using (Stream s = zip.CreateEntry(name, CompressionLevel.Fastest).Open())
                {
                    s.Write(block);
                }
                listing.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(block))).Append('\n');
            }
        }
        long total = 0;
        foreach (string archive in archives)
        {
            string path = Path.Combine(version, archive);
            total += new FileInfo(path).Length;
            File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length);
        }
        File.WriteAllText(Path.Combine(version, "bench.txt"), listing.ToString());
        Console.WriteLine($"download: 3 archives, {total / 1e6:0} MB on the wire, {n} files of 1 MiB");

        ContentServer server = ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(root, "server"), Port = 0 }).GetAwaiter().GetResult();
        using var stop = new Stopper(server);
        string url = server.BaseUrl.EndsWith('/') ? server.BaseUrl : server.BaseUrl + "/";

        // curl, the same three files into files.
        string curlDir = Path.Combine(root, "curl");
        Directory.CreateDirectory(curlDir);
        var curlArgs = new List<string> { "-s" };
        foreach (string archive in archives)
        {
            curlArgs.AddRange(["-o", Path.Combine(curlDir, archive), url + "ios/test/1/" + archive]);
        }
        double curl = Median(3, () => Time("curl", curlArgs));

        // Unpacking alone: ours, Info-ZIP and bsdtar over the same archives.
        string[] paths = [.. archives.Select(a => Path.Combine(version, a))];
        double ours = Median(3, () =>
        {
            string to = Fresh(Path.Combine(root, "unz-ours"));
            var w = Stopwatch.StartNew();
            foreach (string p in paths)
            {
                ZipUtility.UnzipFile(p, to);
            }
            return w.Elapsed.TotalSeconds;
        });
        double infozip = Median(3, () =>
        {
            string to = Fresh(Path.Combine(root, "unz-infozip"));
            return paths.Sum(p => Time("unzip", ["-o", "-q", p, "-d", to]));
        });
        double bsdtar = Median(3, () =>
        {
            string to = Fresh(Path.Combine(root, "unz-bsdtar"));
            return paths.Sum(p => Time("bsdtar", ["-xf", p, "-C", to]));
        });

        // The whole sub-app download through the controller on the real clock.
        double downloadOnly = 0, whole = 0, longest = 0;
        long growth = 0;
        for (int run = 0; run < 3; run++)
        {
            string data = Fresh(Path.Combine(root, "data"));
            using var player = new Player(new PlayerOptions
            {
                App = new ApplicationInfo { Platform = AppPlatform.Desktop, PersistentDataPath = data, DataPath = root },
            });
            ContentServerSettings.OverrideAll(url);
            AppConst.UpdateMode = true;
            AppConst.DebugMode = true;
            AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
            bool bad = false;
            Log.InfoEnabled = false;

            // Transfers only: the three archives one after another.
            var w = Stopwatch.StartNew();
            foreach (string archive in archives)
            {
                bool done = false;
                c.DownloadAFile("bench", "1/" + archive, "only-" + archive, null, () => done = true, () => bad = true, false);
                RunFrames(player, () => done || bad, out _);
            }
            double t1 = w.Elapsed.TotalSeconds;
            foreach (string archive in archives)
            {
                File.Delete(Path.Combine(data, "only-" + archive));
            }

            GC.Collect();
            ResetPeak();
            long before = Environment.WorkingSet;
            string? result = null;
            c.OnComplete = a => result = a;
            c.OnFail = a => result = "fail " + a;
            c.OnProgress = p => s_lastProgress = p;
            w.Restart();
            c.DownloadSonApp("bench", 1);
            RunFrames(player, () => result != null, out double frameMax);
            double t2 = w.Elapsed.TotalSeconds;
            long peak = PeakRss();
            Log.InfoEnabled = true;
            if (bad || result != "bench")
            {
                Console.WriteLine("download failed: " + result);
                return;
            }
            downloadOnly += t1 / 3;
            whole += t2 / 3;
            longest = Math.Max(longest, frameMax);
            growth = Math.Max(growth, peak - before);
            c.CancelDownload();
        }
        ContentServerSettings.OverrideAll(null);
        Console.WriteLine($"  transfer: ours {downloadOnly:0.000} s ({total / downloadOnly / 1e9:0.00} GB/s), curl {curl:0.000} s ({total / curl / 1e9:0.00} GB/s): {curl / downloadOnly:0.00}x curl");
        Console.WriteLine($"  unpack:   ours {ours:0.000} s, Info-ZIP unzip {infozip:0.000} s, bsdtar {bsdtar:0.000} s: {infozip / ours:0.00}x unzip, {bsdtar / ours:0.00}x bsdtar");
        Console.WriteLine($"  whole DownloadSonApp: {whole:0.000} s, longest frame {longest:0.0} ms, peak memory growth {growth / 1048576.0:0.0} MiB");
    }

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
            string name = "many/d" + (i / 500).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin";
            string full = Path.Combine(data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            listing.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        File.WriteAllText(Path.Combine(version, "many.txt"), listing.ToString());
        File.WriteAllText(Path.Combine(version, "many.zip.txt"), "probe");
        File.WriteAllText(Path.Combine(data, "many.txt"), listing.ToString());
        Console.WriteLine($"nochange: {count} files of 4 KiB, nothing changed");

        ContentServer server = ContentServer.StartAsync(new ServerOptions { Root = Path.Combine(root, "server"), Port = 0 }).GetAwaiter().GetResult();
        using var stop = new Stopper(server);
        string url = server.BaseUrl.EndsWith('/') ? server.BaseUrl : server.BaseUrl + "/";
        string listFile = Path.Combine(root, "files.txt");
        File.WriteAllLines(listFile, Directory.GetFiles(Path.Combine(data, "many"), "*", SearchOption.AllDirectories));
        double md5sum = Median(3, () => Time("sh", ["-c", "xargs md5sum < '" + listFile + "' > /dev/null"]));

        double ours = 0, longest = 0;
        for (int run = 0; run < 3; run++)
        {
            using var player = new Player(new PlayerOptions
            {
                App = new ApplicationInfo { Platform = AppPlatform.Desktop, PersistentDataPath = data, DataPath = root },
            });
            ContentServerSettings.OverrideAll(url);
            AppConst.UpdateMode = true;
            AppConst.DebugMode = true;
            Log.InfoEnabled = false;
            AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
            var events = new List<string>();
            c.OnNoUpdate = () => events.Add("noupdate");
            c.OnComplete = a => events.Add("complete");
            c.OnFail = a => events.Add("fail");
            var w = Stopwatch.StartNew();
            c.UpdateGame("many", 1);
            RunFrames(player, () => events.Contains("complete") || events.Contains("fail"), out double frameMax);
            double t = w.Elapsed.TotalSeconds;
            Log.InfoEnabled = true;
            if (!events.SequenceEqual(["noupdate", "complete"]))
            {
                Console.WriteLine("nochange failed: " + string.Join(",", events));
                return;
            }
            ours = run == 0 ? t : Math.Min(ours, t);
            longest = Math.Max(longest, frameMax);
        }
        ContentServerSettings.OverrideAll(null);
        Console.WriteLine($"  update run {ours:0.000} s, md5sum {md5sum:0.000} s: {ours / md5sum:0.00}x md5sum's time; longest frame {longest:0.0} ms");
    }

    private static void RunFrames(Player player, Func<bool> done, out double longestMs)
    {
        longestMs = 0;
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed.TotalSeconds < 300)
        {
            long t0 = Stopwatch.GetTimestamp();
            player.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > 50 && Environment.GetEnvironmentVariable("VORN_BENCH_FRAMES") != null)
            {
                Console.WriteLine($"    long frame {ms:0.0} ms at frame {player.FrameCount}, progress {s_lastProgress}");
            }
            longestMs = Math.Max(longestMs, ms);
            player.Clock.Pace(60);
        }
    }

    private static string Fresh(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static double Time(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        var w = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return w.Elapsed.TotalSeconds;
    }

    private static double Median(int runs, Func<double> measure)
    {
        double[] t = [.. Enumerable.Range(0, runs).Select(_ => measure())];
        Array.Sort(t);
        return t[runs / 2];
    }

    // Peak resident memory since the last reset (Linux: VmHWM, reset by writing 5 to clear_refs).
    private static void ResetPeak()
    {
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

    private sealed class Stopper(ContentServer server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
