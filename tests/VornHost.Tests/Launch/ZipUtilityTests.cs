/*
 * Checks how ZipUtility unpacks archives and how Loom limits the actions it runs in the
 * background. The archive tests share one path: build a zip in a temporary folder, damage it or
 * add bad entries where the case needs that, unpack it, then compare the return value with the
 * files on disk and sometimes the log. Refusals come back as false, so the disk has to show
 * whether anything was written first. UnzipPackage also takes a rules object, which limits what
 * may be written and carries the written paths back. The Loom test uses only counters and a gate.
 */
using System.IO.Compression;
using System.Text;
using VornHost.Launch;
using VornHost.Tests.Platform;

namespace VornHost.Tests.Launch;

/// <summary>
/// xUnit makes a new instance for each test case, so each case has its own folder and fixed names
/// such as "a.zip" and "out" can't collide. Dispose removes the folder with everything unpacked
/// below it.
/// </summary>
public sealed class ZipUtilityTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-zip-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A null text leaves the entry without content, which together with a trailing "/" in the name
    /// makes a folder entry. Entries keep the order given, which some tests rely on. Call it once
    /// per test: Create mode throws if "a.zip" already exists.
    /// </summary>
    private string MakeZip(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(_dir, "a.zip");
        // The archive must be disposed before the path is returned, because the zip's central
        // directory is written only then.
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create, Encoding.UTF8))
        {
            foreach ((string name, string? text) in entries)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name);
                if (text != null)
                {
                    // Closed before the next entry is made, since an archive in Create mode allows
                    // only one entry open for writing at a time.
                    using var w = new StreamWriter(entry.Open());
                    w.Write(text);
                }
            }
        }
        return path;
    }

    // Folders before contents unpack; existing files are replaced; UTF-8 names survive.
    [Fact]
    public void UnpacksFoldersAndReplacesFiles()
    {
        string zip = MakeZip(("pkg/", null), ("pkg/故事.txt", "new"), ("pkg/sub/", null), ("pkg/sub/b.txt", "b"));
        string output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(Path.Combine(output, "pkg"));
        // Longer than the new text on purpose: overwriting without truncating would leave "new old
        // old".
        File.WriteAllText(Path.Combine(output, "pkg", "故事.txt"), "old old old");
        Assert.True(ZipUtility.UnzipFile(zip, output));
        Assert.Equal("new", File.ReadAllText(Path.Combine(output, "pkg", "故事.txt")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(output, "pkg", "sub", "b.txt")));
    }

    // Entries that would land outside the output folder refuse the whole archive before anything is written.
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("pkg/../../evil.txt")]
    [InlineData("/tmp/vorn-evil-abs.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("pkg\\..\\..\\evil.txt")]
    public void UnsafeEntriesAreRefused(string name)
    {
        // The harmless entry comes before the bad one, so unpacking entry by entry would leave
        // ok.txt behind and fail the test.
        string zip = MakeZip(("pkg/", null), ("pkg/ok.txt", "ok"), (name, "evil"));
        // Two levels deep, so that "../evil.txt" would land in "out", still inside the temporary
        // folder where the checks below can find it.
        string output = Path.Combine(_dir, "out", "inner");
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipFile(zip, output));
        Assert.Contains(log.Texts, t => t.StartsWith(ZipUtility.LogPrefix, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(output, "pkg", "ok.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "out", "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_dir, "evil.txt")));
        Assert.False(File.Exists("/tmp/vorn-evil-abs.txt"));
    }

    // Archives whose file entries come without entries for their folders (as .NET and Python write them) unpack the same: the folders are made inside the output folder.
    [Fact]
    public void FilesWithoutFolderEntriesUnpack()
    {
        string output = Path.Combine(_dir, "out");
        Assert.True(ZipUtility.UnzipFile(MakeZip(("a.txt", "a"), ("missing/deeper/b.txt", "b")), output));
        Assert.Equal("b", File.ReadAllText(Path.Combine(output, "missing", "deeper", "b.txt")));

        string tree = Path.Combine(_dir, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "pkg", "sub"));
        File.WriteAllText(Path.Combine(tree, "pkg", "sub", "c.txt"), "c");
        string made = Path.Combine(_dir, "made.zip");
        // The base folder's name is left out, so the entry is "pkg/sub/c.txt" and not
        // "tree/pkg/sub/c.txt".
        ZipFile.CreateFromDirectory(tree, made);
        Assert.True(ZipUtility.UnzipFile(made, output));
        Assert.Equal("c", File.ReadAllText(Path.Combine(output, "pkg", "sub", "c.txt")));
    }

    // A package's archive writes only the entries its rules allow and its listing names (the others are skipped, and said so), and reports what it wrote.
    [Fact]
    public void PackageRulesSkipEntries()
    {
        // One entry for each outcome: a.txt passes both rules, unlisted.txt passes only MayWrite,
        // data.db passes only Listed, and other/x.txt passes neither.
        string zip = MakeZip(("pkg/", null), ("pkg/a.txt", "a"), ("pkg/unlisted.txt", "u"), ("data.db", "evil"), ("other/x.txt", "x"));
        string output = Path.Combine(_dir, "out");
        var rules = new ZipUtility.ArchiveRules
        {
            MayWrite = p => p.StartsWith("pkg/", StringComparison.Ordinal),
            Listed = new HashSet<string> { "pkg/a.txt", "data.db" },
        };
        using var log = new LogCapture();
        // Skipped entries don't count as failure, so the result is still true.
        Assert.True(ZipUtility.UnzipPackage(zip, output, rules));
        Assert.Equal(["pkg/a.txt"], rules.Written);
        Assert.True(File.Exists(Path.Combine(output, "pkg", "a.txt")));
        Assert.False(File.Exists(Path.Combine(output, "pkg", "unlisted.txt")));
        Assert.False(File.Exists(Path.Combine(output, "data.db")));
        Assert.False(Directory.Exists(Path.Combine(output, "other")));
        // Three files are skipped but only two lines carry this text, as many as there are names
        // that MayWrite turns down.
        Assert.Equal(2, log.Texts.Count(t => t.Contains("is not the package's to write", StringComparison.Ordinal)));
    }

    // An archive that would expand far past its own size (a zip bomb) is refused before anything is written.
    [Fact]
    public void ZipBombIsRefusedBeforeWriting()
    {
        string path = Path.Combine(_dir, "bomb.zip");
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // An empty entry ahead of the large one; its stream is closed at once so that the next
            // entry can be opened.
            zip.CreateEntry("pkg/small.txt").Open().Dispose();
            using Stream s = zip.CreateEntry("pkg/zeros.bin", CompressionLevel.SmallestSize).Open();
            byte[] zeros = new byte[1 << 20];
            // 64 writes of 1 MiB make 64 MiB of zeros, which deflate to under 1 MiB: an expansion
            // of more than 64 to 1.
            for (int i = 0; i < 64; i++)
            {
                s.Write(zeros);
            }
        }
        Assert.True(new FileInfo(path).Length < 1 << 20);
        string output = Path.Combine(_dir, "out");
        // Allows any name, so the refusal can't come from the path rule.
        var rules = new ZipUtility.ArchiveRules { MayWrite = _ => true };
        using var log = new LogCapture();
        Assert.False(ZipUtility.UnzipPackage(path, output, rules));
        Assert.Contains(log.Texts, t => t.Contains("would expand to", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(output, "pkg")));
        Assert.Empty(rules.Written);
    }

    // Not an archive, empty arguments, a password: false, never an exception.
    [Fact]
    public void BadInputAnswersFalse()
    {
        string notZip = Path.Combine(_dir, "x.zip");
        File.WriteAllText(notZip, "<html>404</html>");
        Assert.False(ZipUtility.UnzipFile(notZip, _dir));
        Assert.False(ZipUtility.UnzipFile("", _dir));
        Assert.False(ZipUtility.UnzipFile(notZip, ""));
        // The archive itself is valid and unencrypted, so the password argument alone brings the
        // false.
        Assert.False(ZipUtility.UnzipFile(MakeZip(("a.txt", "a")), _dir, "secret"));
    }

    // A corrupted stored entry is caught by its checksum.
    [Fact]
    public void CorruptedEntryFails()
    {
        string path = Path.Combine(_dir, "c.zip");
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // Stored without compression, so a changed byte leaves the data readable and only the
            // checksum can reveal it.
            ZipArchiveEntry entry = zip.CreateEntry("a.bin", CompressionLevel.NoCompression);
            using Stream s = entry.Open();
            s.Write(new byte[4096]);
        }
        byte[] bytes = File.ReadAllBytes(path);
        // The local header takes 30 bytes and the name "a.bin" 5, so data starts at offset 35 and
        // byte 100 lies within the 4096 zeros. Headers and sizes stay intact.
        bytes[100] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        Assert.False(ZipUtility.UnzipFile(path, Path.Combine(_dir, "out")));
    }

    // Large archives of many files unpack on several workers with the same result; a corrupted entry still fails.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LargeArchivesUnpackInParallel(bool corrupt)
    {
        string path = Path.Combine(_dir, "big.zip");
        // The fixed seed makes runs repeatable, and random contents differ per file, so data
        // written to the wrong file would show.
        var random = new Random(5);
        var contents = new List<byte[]>();
        using (ZipArchive zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            zip.CreateEntry("big/");
            for (int i = 0; i < 12; i++)
            {
                byte[] bytes = new byte[2 << 20];
                random.NextBytes(bytes);
                contents.Add(bytes);
                using Stream s = zip.CreateEntry("big/f" + i + ".bin", CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }
        if (corrupt)
        {
            using var f = new FileStream(path, FileMode.Open);
            // Files are stored at 2 MiB each plus small headers, so 5 MiB falls inside the data of
            // the third, f2.bin, which spans roughly 4 to 6 MiB.
            f.Position = 5 << 20;
            f.WriteByte((byte)~f.ReadByte());
        }
        string output = Path.Combine(_dir, "out");
        Assert.Equal(!corrupt, ZipUtility.UnzipFile(path, output));
        for (int i = 0; i < 12; i++)
        {
            string file = Path.Combine(output, "big", "f" + i + ".bin");
            // After a failure a file may be missing, but one that exists under its final name must
            // be complete and correct. This holds for the damaged f2.bin too.
            Assert.True(!File.Exists(file) || File.ReadAllBytes(file).AsSpan().SequenceEqual(contents[i]), "a written file differs: " + file);
            Assert.True(corrupt || File.Exists(file));
        }
        // No temporary ".part" file may remain, whether unpacking succeeded or failed.
        Assert.Empty(Directory.GetFiles(output, "*.part", SearchOption.AllDirectories));
    }

    // At most eight actions run at once; the rest wait without blocking the caller, and all run.
    [Fact]
    public void LoomRunsAtMostEightAtOnce()
    {
        int running = 0, peak = 0, done = 0;
        using var gate = new ManualResetEventSlim(false);
        for (int i = 0; i < 20; i++)
        {
            Loom.RunAsync(() =>
            {
                int now = Interlocked.Increment(ref running);
                int seen;
                // Raises peak to now without a lock. The swap succeeds only if peak still equals
                // seen; otherwise another action changed it and the loop reads again. With now 5
                // and seen 3 it writes 5, but if another action has meanwhile stored 6, the loop
                // ends and keeps 6.
                while ((seen = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, seen) != seen)
                {
                }
                gate.Wait();
                // Lowered while the action still holds its place, so a waiting action starts only
                // after the count has dropped. Otherwise peak could read 9 without the limit being
                // broken.
                Interlocked.Decrement(ref running);
                Interlocked.Increment(ref done);
                // Thrown after the counting, so an action that fails must still give up its place;
                // the twelve waiting ones could not all run otherwise.
                throw new InvalidOperationException("swallowed");
            });
        }
        // Eight start and hold; the other twelve wait their turn without blocking this thread.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 8, 10000), "eight actions never ran at once");
        Assert.Equal(8, Loom.Running);
        Assert.Equal(0, Volatile.Read(ref done));
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref done) == 20, 10000));
        // Read after all twenty have finished, so it also covers the twelve that started as places
        // came free.
        Assert.Equal(8, peak);
    }
}
