using System.Text;
using Vorn.Engine.Assets;
using VornHost.Common;
using VornHost.Launch;

namespace VornHost.Tests.Launch;

public sealed class ListingTests
{
    // Short lines are skipped, fields trimmed ("\r\n" accepted), extra fields ignored.
    [Fact]
    public void ListingLinesParseAsThePlayerReadsThem()
    {
        Dictionary<string, string> map = PackageListing.ReadMap("ab\na/b.txt|0123 \r\nc.txt|d1|77\nlonely\nc.txt|d2\n");
        Assert.Equal(2, map.Count);
        Assert.Equal("0123", map["a/b.txt"]);
        Assert.Equal("d2", map["c.txt"]);
    }

    // Paths that would leave the data folder are refused.
    [Theory]
    [InlineData("mainapp/a.txt", true)]
    [InlineData("mainappraw/tips/tip01.txt", true)]
    [InlineData("../evil.txt", false)]
    [InlineData("mainapp/../../evil.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x.txt", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("", false)]
    public void SafePaths(string path, bool safe) => Assert.Equal(safe, PackageListing.IsSafePath(path));

    // A meta file counts only when it splits into exactly two fields.
    [Theory]
    [InlineData("abc|12", true)]
    [InlineData("abc", false)]
    [InlineData("abc|12|x", false)]
    [InlineData("", false)]
    public void MetaNeedsTwoFields(string text, bool ok) => Assert.Equal(ok, PackageListing.TryParseMeta(text, out _, out _));

    // The server's listing bytes hold the installed listing's lines last first exactly when decoding
    // and splitting them would say so (a leading byte-order mark dropped, bad bytes as U+FFFD).
    [Theory]
    [InlineData("a|1\nb|2", "b|2\na|1", true)]
    [InlineData("a|1\nb|2\n", "\nb|2\na|1", true)]
    [InlineData("a|1\nb|2\n", "b|2\na|1\n", false)]
    [InlineData("a|1\nb|2", "a|1\nb|2", false)]
    [InlineData("a|1\nb|2", "b|2\na|7", false)]
    [InlineData("a|1\nb|2", "b|2", false)]
    [InlineData("\ufeffa|1\nb|2", "b|2\na|1", true)]
    [InlineData("été/x|1\nb|2", "b|2\nété/x|1", true)]
    [InlineData("été/x|1\nb|2", "b|2\nete/x|1", false)]
    [InlineData("a|1\r\nb|2", "b|2\na|1\r", true)]
    [InlineData("", "", true)]
    [InlineData("", "\n", false)]
    public void ReversedListingsAreSeenInTheServersBytes(string server, string installed, bool same)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(server);
        Assert.Equal(same, PackageListing.IsReversedLines(bytes, installed));
        Assert.Equal(same, TextAsset.DecodeUtf8(bytes).Split('\n').Reverse().SequenceEqual(installed.Split('\n')));
        byte[] bad = [(byte)'b', 0xFF, (byte)'|', (byte)'1'];
        Assert.True(PackageListing.IsReversedLines(bad, "b\ufffd|1"));
    }

    // Line places cut a text where splitting it at "\n" does.
    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("a|1\n\nb|2\n")]
    [InlineData("one line")]
    public void LinePlacesAreTheSplitLines(string text) =>
        Assert.Equal(text.Split('\n'), PackageListing.LineRanges(text).Select(r => text[r]));

    // A file's digest given the digest it is expected to have: that very string when it matches, the digest otherwise.
    [Fact]
    public void KnownDigestIsReused()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "listed");
            string digest = Md5.OfFile(path);
            string known = new(digest.AsSpan());
            Assert.Same(known, Md5.TryOfFile(path, known));
            Assert.Equal(digest, Md5.TryOfFile(path, digest.ToUpperInvariant()));
            Assert.Equal(digest, Md5.TryOfFile(path, "0123"));
            Assert.Null(Md5.TryOfFile(path + "-missing", known));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // An atomic write replaces the file and leaves no temporary behind.
    [Fact]
    public void AtomicWriteReplaces()
    {
        string dir = Directory.CreateTempSubdirectory("vorn-listing-").FullName;
        try
        {
            string path = Path.Combine(dir, "a.txt");
            File.WriteAllText(path, "old");
            PackageListing.WriteAtomic(path, "new");
            Assert.Equal("new", File.ReadAllText(path));
            Assert.Equal(["a.txt"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
