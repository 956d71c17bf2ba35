// Web-request benchmark: a 1 GiB file from nginx on loopback into a file, three ways in one run:
// curl writing the file, a bare HttpClient -> FileStream loop through a 1 MiB buffer, and the
// host's downloader (WebRequestDownloader: an engine web request whose 1 MiB script handler writes
// each block on the main thread) in a player running on the real clock at 60 frames a second.
// Every side writes a new file, opened as the host's downloader opens it (deleted, then CreateNew):
// reopening an existing file with FileMode.Create truncates it, and on Linux close() then flushes
// its data, a cost neither the host nor curl pays. Reports throughput (medians of alternated
// rounds), ratios, the host run's peak memory growth and its longest frame.
using System.Diagnostics;
using System.Globalization;
using Vorn.Engine.Core;
using VornHost.Download;

namespace Vorn.Bench.Web;

/// <summary>The "web" command of the benchmark program.</summary>
internal static class WebBench
{
    private const int BufferSize = 1024 * 1024;
    private static int s_frameRate = 60;

    /// <summary>Runs the comparison; args: [MiB] [rounds] [frames per second of the player, 60].</summary>
    public static int Run(string[] args)
    {
        long mib = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 1024;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        s_frameRate = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        long size = mib << 20;
        string root = Path.Combine(Path.GetTempPath(), "vorn-web-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            string served = Path.Combine(root, "www");
            Directory.CreateDirectory(served);
            WriteSource(Path.Combine(served, "big.bin"), size);
            using var nginx = BenchNginx.Start(served, root);
            string url = nginx.BaseUrl + "big.bin";
            string output = Path.Combine(root, "out.bin");

            // Warm-up of each, then alternate so drift hits all three alike.
            Curl(url, output, size);
            Bare(url, output, size);
            Host(url, output, size);
            var curl = new List<double>();
            var bare = new List<double>();
            var host = new List<(double Seconds, double PeakMiB, double LongestFrameMs)>();
            // Each round starts with another side, so no side always runs first after a pause.
            Action[] sides =
            [
                () => curl.Add(Curl(url, output, size)),
                () => bare.Add(Bare(url, output, size)),
                () => host.Add(Host(url, output, size)),
            ];
            for (int r = 0; r < rounds; r++)
            {
                for (int k = 0; k < sides.Length; k++)
                {
                    sides[(r + k) % sides.Length]();
                }
            }

            double gb = size / 1e9;
            double curlRate = gb / Median(curl), bareRate = gb / Median(bare), hostRate = gb / Median(host.Select(e => e.Seconds));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"web request: {mib} MiB from nginx on loopback into a file, median of {rounds} rounds"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  curl to file              {curlRate,6:F2} GB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare HttpClient loop      {bareRate,6:F2} GB/s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  host downloader           {hostRate,6:F2} GB/s   {hostRate / curlRate:F2}x curl (target >= 1.0), {hostRate / bareRate:F2}x bare (target >= 0.8)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  host peak memory growth    {host.Max(e => e.PeakMiB),6:F1} MiB (target < 64), longest frame {host.Max(e => e.LongestFrameMs):F1} ms (target <= 50)"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void WriteSource(string path, long size)
    {
        byte[] block = new byte[BufferSize];
        new Random(7).NextBytes(block);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (long written = 0; written < size; written += block.Length)
        {
            fs.Write(block, 0, (int)Math.Min(block.Length, size - written));
        }
    }

    private static double Curl(string url, string output, long size)
    {
        File.Delete(output);
        var start = new ProcessStartInfo("curl") { ArgumentList = { "-s", "-f", "-o", output, url }, UseShellExecute = false };
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(start)!;
        p.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        Check(p.ExitCode == 0, "curl failed");
        Check(new FileInfo(output).Length == size, "curl wrote the wrong length");
        return seconds;
    }

    private static double Bare(string url, string output, long size)
    {
        File.Delete(output);
        using var client = new HttpClient();
        var clock = Stopwatch.StartNew();
        using (HttpResponseMessage response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
        using (Stream body = response.Content.ReadAsStream())
        using (FileStream fs = OpenAsTheHostDoes(output))
        {
            byte[] buffer = new byte[BufferSize];
            int n;
            while ((n = body.Read(buffer, 0, buffer.Length)) > 0)
            {
                fs.Write(buffer, 0, n);
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Check(new FileInfo(output).Length == size, "the bare loop wrote the wrong length");
        return seconds;
    }

    private static (double Seconds, double PeakMiB, double LongestFrameMs) Host(string url, string output, long size)
    {
        File.Delete(output);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        ResetPeakRss();
        long baseRss = ReadStatus("VmRSS:");
        using var player = new Player(new PlayerOptions { TargetFrameRate = s_frameRate });
        double longest = 0;
        var clock = Stopwatch.StartNew();
        using (FileStream fs = OpenAsTheHostDoes(output))
        using (var downloader = new WebRequestDownloader((int)Math.Min(size, int.MaxValue), url, fs, null))
        {
            long last = Stopwatch.GetTimestamp();
            while (downloader.keepWaiting)
            {
                player.Step();
                player.Clock.Pace(player.TimeState.TargetFrameRate);
                long now = Stopwatch.GetTimestamp();
                longest = Math.Max(longest, (now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
            }
            Check(!downloader.isError, "the host's downloader failed");
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double peak = (ReadStatus("VmHWM:") - baseRss) / 1024.0;
        Check(new FileInfo(output).Length == size, "the host wrote the wrong length");
        return (seconds, peak, longest);
    }

    // As the host's downloader opens its target (AppUpdateAndDownloader._DownLoad): a new file, no buffer.
    private static FileStream OpenAsTheHostDoes(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 0);
    }

    // Linux: writing 5 to clear_refs resets the peak resident size, so each run measures its own peak.
    private static void ResetPeakRss()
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

    private static long ReadStatus(string key)
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key, StringComparison.Ordinal))
            {
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    private static double Median(IEnumerable<double> xs)
    {
        double[] a = [.. xs.Order()];
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[(a.Length / 2) - 1] + a[a.Length / 2]) / 2;
    }

    private static void Check(bool ok, string message)
    {
        if (!ok)
        {
            throw new InvalidOperationException(message);
        }
    }
}
