/*
 * Measures how many bytes a restarted download asks for after being stopped part-way. Run builds
 * one package on disk, then calls Attempts once for a single stream and once for eight ranges.
 * Attempts starts a content server that counts the bytes sent for the main archive, and runs
 * Attempt twice over one data folder: the first cancels at a progress threshold, the second must
 * finish installing. Settled reads the counter only after it has stopped changing, which is what
 * separates the two attempts' totals.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Vorn.Content.Serving;
using Vorn.Engine.Core;
using VornHost.Common;
using VornHost.Launch;

namespace Vorn.Bench.Download;

/// <summary>
/// A sub-app of about 300 MB (the MB given) downloaded through the update controller from the
/// loopback content server, stopped when its main archive is half fetched (the player goes away),
/// then downloaded again by a new player over the same data folder: the bytes each attempt asked of
/// the server, for one stream and for eight ranges.
/// </summary>
public static class ResumeBench
{
    public static int Run(string[] args)
    {
        int megabytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        string root = Directory.CreateTempSubdirectory("vorn-resume-bench-").FullName;
        try
        {
            string server = Path.Combine(root, "server");
            string folder = Path.Combine(server, "ios", "test", "1");
            Directory.CreateDirectory(folder);
            long archive = WritePackage(folder, megabytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sub-app of {archive / 1e6:F0} MB (main archive), stopped at half of it, then downloaded again"));
            Console.WriteLine("| transfer | first attempt MB | second attempt MB | second / archive |");
            Console.WriteLine("|---|---|---|---|");
            foreach (int ranges in new[] { 1, 8 })
            {
                (long first, long second) = Attempts(root, server, ranges);
                // The last column is the second attempt's bytes as a share of the archive: 157 MB
                // of a 315 MB archive prints about 49.8%, and a full refetch would print about
                // 100%.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {(ranges == 1 ? "one stream" : ranges + " ranges")} | {first / 1e6:F0} | {second / 1e6:F0} | {100.0 * second / archive:F1}% |"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static (long First, long Second) Attempts(string root, string tree, int ranges)
    {
        string data = Path.Combine(root, "data");
        // The folder is emptied here, before the pair of attempts and not between them. The second
        // attempt has to find what the first left, while the eight-range run must not inherit the
        // single-stream run's files.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
        Directory.CreateDirectory(data);
        long served = 0;
        ContentServer server = ContentServer.StartAsync(new ServerOptions
        {
            Root = tree,
            Port = 0,
            OnRequest = r =>
            {
                // Counts the main archive alone. The leading slash and full name leave out
                // benchlua.zip and benchraw.zip, and the second test leaves out bench.zip.txt.
                if (r.Target.Contains("/bench.zip", StringComparison.Ordinal) && !r.Target.Contains(".txt", StringComparison.Ordinal))
                {
                    // Requests may end on several threads at once, so the addition is atomic;
                    // Settled reads the value with Interlocked too.
                    Interlocked.Add(ref served, r.BytesSent);
                }
            },
        }).GetAwaiter().GetResult();
        try
        {
            string url = server.BaseUrl.EndsWith('/') ? server.BaseUrl : server.BaseUrl + "/";
            Attempt(root, data, url, ranges, stopAt: 0.3f);
            long first = Settled(ref served);
            Attempt(root, data, url, ranges, stopAt: 2f);
            // The counter is not reset between attempts, so the first total is subtracted: 160 MB
            // after the first and 320 MB after both give 160 MB for the second.
            return (first, Settled(ref served) - first);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The server counts a request when it ends: wait until the count stops moving.
    private static long Settled(ref long served)
    {
        // The counter is never negative, so -1 guarantees at least one 200 ms wait before a value
        // is accepted.
        long last = -1;
        long now = Interlocked.Read(ref served);
        while (now != last)
        {
            last = now;
            Thread.Sleep(200);
            now = Interlocked.Read(ref served);
        }
        return now;
    }

    /// <summary>
    /// Runs one download with a player of its own, which is disposed on return. A stopAt within the
    /// progress range cancels there; one above 1 marks the attempt that must run to its end and be
    /// installed.
    /// </summary>
    private static void Attempt(string root, string data, string url, int ranges, float stopAt)
    {
        using var player = new Player(new PlayerOptions
        {
            App = new ApplicationInfo { Platform = AppPlatform.Desktop, PersistentDataPath = data, DataPath = root, StreamingAssetsPath = Path.Combine(root, "packaged") },
            TargetFrameRate = 60,
        });
        ContentServerSettings.OverrideAll(url);
        AppConst.UpdateMode = true;
        AppConst.DebugMode = true;
        AppConst._config.testLocalUrl = true;
        AppUpdateAndDownloader c = AppUpdateAndDownloader.Instance;
        c.RangedDownloadBlocks = ranges;
        bool done = false;
        c.OnProgress = p =>
        {
            // Main archive: progress 0.1 to 0.5; 0.3 is its half.
            if (p >= stopAt && !done)
            {
                // The flag is set before cancelling, so a progress call raised during the
                // cancellation does not cancel a second time. It also ends the loop below.
                done = true;
                c.CancelDownload();
            }
        };
        c.OnComplete = _ => done = true;
        // A failure ends the loop just as success does, so done does not mean installed; the check
        // after the loop decides that for the second attempt.
        c.OnFail = _ => done = true;
        // The name must match the archives and listing that WritePackage creates, and the number
        // matches the last folder in the path built by Run.
        c.DownloadSonApp("bench", 1);
        var bound = Stopwatch.StartNew();
        while (!done && bound.Elapsed.TotalSeconds < 600)
        {
            player.Step();
            player.Clock.Pace(60);
        }
        if (stopAt > 1 && !c.IsAppIsInstalled("bench"))
        {
            throw new InvalidOperationException("the second attempt did not install the sub-app");
        }
    }

    /// <summary>
    /// Writes the main archive, two archives with no entries, a listing of the main archive's files
    /// and a checksum file for each archive, then returns the main archive's size in bytes.
    /// </summary>
    private static long WritePackage(string folder, int megabytes)
    {
        var random = new Random(9);
        byte[] bytes = new byte[1 << 20];
        var listing = new StringBuilder();
        using (ZipArchive zip = ZipFile.Open(Path.Combine(folder, "bench.zip"), ZipArchiveMode.Create))
        {
            zip.CreateEntry("bench/");
            for (int i = 0; i < megabytes; i++)
            {
                random.NextBytes(bytes);
                string path = "bench/f" + i.ToString("0000", CultureInfo.InvariantCulture) + ".bin";
                // Entries are stored uncompressed, so the archive is slightly larger than its
                // contents: 300 entries of 1,048,576 bytes come to about 315 MB.
                using (Stream s = zip.CreateEntry(path, CompressionLevel.NoCompression).Open())
                {
                    s.Write(bytes);
                }
                // One line per file, as path, lower-case MD5 and length: "bench/f0000.bin|<32 hex
                // digits>|1048576".
                listing.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|').Append(bytes.Length).Append('\n');
            }
        }
        foreach (string empty in new[] { "benchlua.zip", "benchraw.zip" })
        {
            using ZipArchive zip = ZipFile.Open(Path.Combine(folder, empty), ZipArchiveMode.Create);
        }
        File.WriteAllText(Path.Combine(folder, "bench.txt"), listing.ToString());
        // This has to follow the disposal of every archive above, because a zip's directory is
        // written on disposal and the hash and length must describe the finished file.
        foreach (string archive in new[] { "bench.zip", "benchlua.zip", "benchraw.zip" })
        {
            string path = Path.Combine(folder, archive);
            File.WriteAllText(path + ".txt", Md5.OfFile(path) + "|" + new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture));
        }
        return new FileInfo(Path.Combine(folder, "bench.zip")).Length;
    }
}
