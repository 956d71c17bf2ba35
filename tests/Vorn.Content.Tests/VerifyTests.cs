/*
 * Runs the package verifier on a small package made for each test: the constructor writes four
 * files and a listing of their MD5s, and a test leaves them intact, damages them or names another
 * package. Run then returns the exit code and the printed text. A new folder for each instance
 * keeps damage from reaching the next test.
 */
using Vorn.Content.Common;
using Vorn.Content.Verify;

namespace Vorn.Content.Tests;

public sealed class VerifyTests : IDisposable
{
    private readonly TempDir _dir = new();

    public VerifyTests()
    {
        List<ListingEntry> entries = [];
        for (int i = 0; i < 4; i++)
        {
            // Lengths 100 to 103 with seeds 0 to 3 give four different files; the first two go to
            // story, the others to storyraw.
            byte[] bytes = TempDir.Pattern(100 + i, i);
            string path = i < 2 ? $"story/page{i}.vorn3d" : $"storyraw/t{i}.txt";
            _dir.Write(path, bytes);
            entries.Add(new ListingEntry(path, Md5.Of(bytes)));
        }
        // Named after the package, which is how the verifier finds it.
        File.WriteAllText(Path.Combine(_dir.Path, "story.txt"), Listing.Format(entries), Listing.Utf8);
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Joins both writers, so a test need not know which one a message went to.
    /// </summary>
    private (int Code, string Output) Run(string package = "story")
    {
        StringWriter output = new();
        StringWriter error = new();
        int code = PackageVerifier.Run(_dir.Path, package, output, error);
        return (code, output.ToString() + error.ToString());
    }

    // Guards the clean case: every file matches, exit code 0.
    [Fact]
    public void IntactPackagePasses()
    {
        (int code, string output) = Run();
        Assert.Equal(0, code);
        Assert.Contains("story: 4 files checked, 0 missing, 0 differ", output);
    }

    // Guards that a flipped byte and a missing file are each named, and the exit code is 1.
    [Fact]
    public void FlippedByteAndMissingFileAreReported()
    {
        string flipped = Path.Combine(_dir.Path, "story/page1.vorn3d");
        byte[] bytes = File.ReadAllBytes(flipped);
        // Flipping one bit always changes the byte and keeps the length at 101, so only the hash
        // can show it.
        bytes[50] ^= 0x01;
        File.WriteAllBytes(flipped, bytes);
        File.Delete(Path.Combine(_dir.Path, "storyraw/t3.txt"));
        (int code, string output) = Run();
        Assert.Equal(1, code);
        Assert.Contains("differs: story/page1.vorn3d (listing ", output);
        Assert.Contains("missing: storyraw/t3.txt", output);
        // A missing file still counts as checked: two intact, one missing and one changed make 4.
        Assert.Contains("4 files checked, 1 missing, 1 differ", output);
    }

    // Guards listing paths that would leave the data folder: reported, never opened; CRLF lines and extra fields still read.
    [Fact]
    public void UnsafeListingPathsAreReportedNotOpened()
    {
        // Placed beside the data folder, with a GUID in its name to avoid clashes. It exists and
        // its listed MD5 is right, so only its path can get it reported.
        string outside = Path.Combine(Path.GetDirectoryName(_dir.Path)!, "outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "x");
        try
        {
            // Four CRLF entries, the outside path and page0 again with a third field make the 6
            // counted below; "ab" has no separator and is not counted.
            string text = File.ReadAllText(Path.Combine(_dir.Path, "story.txt")).Replace("\n", "\r\n")
                + "../" + Path.GetFileName(outside) + "|" + Md5.Of("x"u8) + "\nstory/page0.vorn3d|" + Md5.Of(TempDir.Pattern(100, 0)) + "|77\nab\n";
            File.WriteAllText(Path.Combine(_dir.Path, "story.txt"), text);
            (int code, string output) = Run();
            Assert.Equal(1, code);
            Assert.Contains("unsafe path: ../", output);
            Assert.Contains("6 files checked, 0 missing, 0 differ, 1 unsafe", output);
        }
        finally
        {
            // Lies outside the temporary folder, so Dispose would not remove it.
            File.Delete(outside);
        }
    }

    // Guards a package without a listing: a clear message and exit code 2.
    [Fact]
    public void MissingListingIsAUsageError()
    {
        (int code, string output) = Run("nosuch");
        Assert.Equal(2, code);
        Assert.Contains("no listing for package 'nosuch'", output);
    }
}
