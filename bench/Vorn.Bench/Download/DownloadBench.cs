/*
 * Times file downloads from a local nginx and prints Markdown tables of medians. Run makes a
 * temporary root folder, then Ranges compares ways of fetching one large file and Queue compares
 * ways of fetching many small ones. The engine's downloaders advance only while a Player is
 * stepped, so Frames, OneStream and QueueRun each create a player, make it current and drive it
 * through Loop. The outside tools go through Process, which times a child process. A failed
 * transfer throws, so it never enters a median.
 */
using System.Diagnostics;
using System.Globalization;
using CustomDownloader;
using Vorn.Bench.Web;
using Vorn.Engine.Core;
using VornHost.Download;

namespace Vorn.Bench.Download;

/// <summary>
/// The download classes on the real clock (60 frames a second) against nginx on loopback:
/// "ranges" fetches one large file (1 GiB, or the MiB given) with <see cref="MultiWebrequest"/> in 4
/// and 8 ranges, with one stream (<see cref="WebRequestDownloader"/>, what an archive download uses),
/// with curl and with aria2c -x8; "queue" fetches 2,000 files of 4 KiB through
/// <see cref="DownloadSingleFiles"/> (10 at a time) beside curl with xargs -P10. Sides alternate;
/// medians.
/// </summary>
public static class DownloadBench
{
    /// <summary>
    /// Arguments are positional: mode, MiB, rounds, file count. Setting the file count therefore
    /// means giving the three before it, even for "queue". A mode other than "ranges", "queue" or
    /// "all" runs nothing and still returns 0.
    /// </summary>
    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "all";
        string root = Directory.CreateTempSubdirectory("vorn-download-bench-").FullName;
        try
        {
            if (mode is "ranges" or "all")
            {
                Ranges(root, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1024, args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5);
            }
            if (mode is "queue" or "all")
            {
                Queue(root, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2000);
            }
            return 0;
        }
        finally
        {
            // Ranges and Queue dispose their nginx before they return, so the server is gone by
            // the time its folder is deleted.
            Directory.Delete(root, true);
        }
    }

    private static void Ranges(string root, int megabytes, int rounds)
    {
        string site = Path.Combine(root, "site");
        Directory.CreateDirectory(site);
        // The cast comes before the shift so that large sizes do not overflow int: 1024 gives
        // 1,073,741,824, and 2048 would already be too big.
        long size = (long)megabytes << 20;
        WriteRandom(Path.Combine(site, "big.bin"), size);
        using BenchNginx nginx = BenchNginx.Start(site, root);
        string url = nginx.BaseUrl + "big.bin";
        string target = Path.Combine(root, "out.bin");
        // Every side writes the same target path and returns its seconds, so the loop below can
        // treat them alike. The lambdas only start work when Run is called.
        var sides = new (string Name, Func<double> Run)[]
        {
            ("MultiWebrequest, 4 ranges", () => Frames(() => new MultiWebrequest(url, target, size, 4, null))),
            ("MultiWebrequest, 8 ranges", () => Frames(() => new MultiWebrequest(url, target, size, 8, null))),
            ("one stream (WebRequestDownloader)", () => OneStream(url, target, size)),
            ("curl", () => Process("curl", "-s", "-o", target, url)),
            ("aria2c -x8", () => Process("aria2c", "-q", "-x8", "-s8", "-k1M", "--allow-overwrite=true", "--auto-file-renaming=false", "-d", root, "-o", "out.bin", url)),
        };
        var times = sides.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int s = 0; s < sides.Length; s++)
            {
                // OneStream opens the target with FileMode.CreateNew, which throws if the file
                // exists. File.Delete does nothing when there is no file, as in the first round.
                File.Delete(target);
                double seconds = sides[s].Run();
                // Only the length is checked, not the content, and it is checked outside the timed
                // section.
                if (new FileInfo(target).Length != size)
                {
                    throw new InvalidOperationException(sides[s].Name + " wrote " + new FileInfo(target).Length + " bytes");
                }
                times[s].Add(seconds);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{megabytes} MiB over loopback from nginx into a file, {rounds} rounds, medians"));
        Console.WriteLine("| transfer | seconds | GB/s |");
        Console.WriteLine("|---|---|---|");
        for (int s = 0; s < sides.Length; s++)
        {
            double median = Median(times[s]);
            // Here GB means 1e9 bytes, while the input is in MiB: 1024 MiB in 0.50 s prints 2.15.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {sides[s].Name} | {median:F2} | {size / median / 1e9:F2} |"));
        }
    }

    private static void Queue(string root, int count)
    {
        string site = Path.Combine(root, "small");
        Directory.CreateDirectory(site);
        // The fixed seed gives the same file contents on every run.
        var random = new Random(5);
        byte[] body = new byte[4096];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(body);
            // The name pattern, "f" with at least four digits, is repeated in the URL list below
            // and in QueueRun; all three must agree or requests will miss their files.
            File.WriteAllBytes(Path.Combine(site, "f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bin"), body);
        }
        using BenchNginx nginx = BenchNginx.Start(site, Path.Combine(root, "q"));
        string urls = Path.Combine(root, "urls.txt");
        File.WriteAllLines(urls, Enumerable.Range(0, count).Select(i => nginx.BaseUrl + "f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bin"));
        string outDir = Path.Combine(root, "qout");
        var ours = new List<double>();
        var curl = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            // Each side starts with an empty folder, so neither overwrites existing files and the
            // count after curl covers only what curl wrote.
            Fresh(outDir);
            ours.Add(QueueRun(nginx.BaseUrl, outDir, count));
            Fresh(outDir);
            // curl's --remote-name-all saves into the working directory, hence the cd. With -n50
            // each curl process takes up to 50 URLs, so 2,000 files need 40 processes, at most ten
            // at once.
            curl.Add(Process("sh", "-c", "cd '" + outDir + "' && xargs -P10 -n50 curl -s --remote-name-all < '" + urls + "'"));
            if (Directory.GetFiles(outDir).Length != count)
            {
                throw new InvalidOperationException("curl fetched " + Directory.GetFiles(outDir).Length + " files");
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} files of 4 KiB from nginx, 10 at a time, 5 rounds, medians"));
        Console.WriteLine("| transfer | seconds | files/s |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| DownloadSingleFiles (10 items) | {Median(ours):F2} | {count / Median(ours):F0} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| curl, xargs -P10 | {Median(curl):F2} | {count / Median(curl):F0} |"));
        // Files per second is count over time, so the ratio of the two rates is curl's time over
        // ours: 2 s for ours against 1 s for curl prints 0.50x.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio (ours / curl files per second): {Median(curl) / Median(ours):F2}x"));
    }

    private static double QueueRun(string baseUrl, string outDir, int count)
    {
        using var player = new Player(new PlayerOptions { TargetFrameRate = 60 });
        player.MakeCurrent();
        // Info logging is off during the timed part and turned on again before returning, so log
        // output does not count towards the result.
        Log.InfoEnabled = false;
        DownloadSingleFiles queue = DownloadSingleFiles.Instance;
        queue.debug = false;
        int done = 0;
        var w = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            string name = "f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bin";
            // The callbacks are the link to the loop below: each completion raises done, and Loop
            // ends once it equals count. The queueing itself falls inside the timed section.
            queue.LoadAsset(new DownloadSingleFiles.Asset(baseUrl + name, Path.Combine(outDir, name)) { onComplete = _ => done++, onError = () => throw new InvalidOperationException("failed " + name) });
        }
        Loop(player, () => done == count);
        double seconds = w.Elapsed.TotalSeconds;
        Log.InfoEnabled = true;
        return seconds;
    }

    /// <summary>
    /// Takes a factory rather than a request, so that the request is created after the player is
    /// current and after the stopwatch starts. The time is read before the request and player are
    /// disposed, so their disposal is not counted.
    /// </summary>
    private static double Frames(Func<BaseCustomWebRequest> start)
    {
        using var player = new Player(new PlayerOptions { TargetFrameRate = 60 });
        player.MakeCurrent();
        var w = Stopwatch.StartNew();
        using BaseCustomWebRequest download = start();
        Loop(player, () => !download.keepWaiting);
        if (download.IsError)
        {
            throw new InvalidOperationException("the ranged download failed");
        }
        return w.Elapsed.TotalSeconds;
    }

    private static double OneStream(string url, string target, long size)
    {
        using var player = new Player(new PlayerOptions { TargetFrameRate = 60 });
        player.MakeCurrent();
        var w = Stopwatch.StartNew();
        // The buffer size of 0 turns off FileStream's own buffering. The stream is closed at the
        // end of this block, before the time is read, so closing the file is counted.
        using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0))
        {
            // The size parameter is an int, so anything above 2,147,483,647 bytes is passed as
            // that maximum; a 3 GiB file is one such case.
            using var d = new WebRequestDownloader((int)Math.Min(int.MaxValue, size), url, fs, null);
            Loop(player, () => !d.keepWaiting);
            if (d.isError)
            {
                throw new InvalidOperationException("the stream failed");
            }
        }
        return w.Elapsed.TotalSeconds;
    }

    // Frames as the player runs them: a step, then the clock's pacing to 60 a second.
    private static void Loop(Player player, Func<bool> done)
    {
        // The loop ends when done returns true or after 600 seconds, and returns normally in both
        // cases.
        var bound = Stopwatch.StartNew();
        while (!done() && bound.Elapsed.TotalSeconds < 600)
        {
            player.Step();
            player.Clock.Pace(60);
        }
    }

    private static double Process(string exe, params string[] args)
    {
        // Redirecting output requires UseShellExecute to be false. ArgumentList passes each
        // argument separately, so paths need no quoting here.
        var start = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        var w = Stopwatch.StartNew();
        using Process p = System.Diagnostics.Process.Start(start)!;
        // Standard output is drained before waiting, because a child that fills the pipe would
        // otherwise block and never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(exe + " failed: " + p.StandardError.ReadToEnd());
        }
        return w.Elapsed.TotalSeconds;
    }

    private static void WriteRandom(string path, long size)
    {
        var random = new Random(11);
        byte[] block = new byte[1 << 20];
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        // The last write is cut to the bytes that remain, so the file has exactly the requested
        // size even if that is not a multiple of the 1 MiB block.
        for (long written = 0; written < size; written += block.Length)
        {
            random.NextBytes(block);
            fs.Write(block, 0, (int)Math.Min(block.Length, size - written));
        }
    }

    private static void Fresh(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and takes the element at half the count: index 2 of 5, or the upper of the
        // two middle values for an even count. An empty list throws, so at least one round is
        // needed.
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
