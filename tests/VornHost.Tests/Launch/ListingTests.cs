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
