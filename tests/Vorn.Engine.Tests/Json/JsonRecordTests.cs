using Vorn.Engine.Json;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tests.Json;

public sealed class ServerEntry
{
    public string url = "";
    public string slash = "/";
    public string suffix = "";
}

public sealed class ServerLists
{
    public ServerEntry[] urls = [];
    public List<ServerEntry> test_urls = [];
    public int version = 7;
    public float ratio = 0.5f;
    public bool enabled = true;
    public DayOfWeek day = DayOfWeek.Monday;

    [NotSerialized]
    public string scratch = "local";

    [SerializeField]
    private string _secret = "kept";

    public string Hidden { get; set; } = "property";

    public string Secret => _secret;
}

public sealed class JsonRecordTests
{
    // Keys fill fields by name, nested records and lists included; missing keys keep defaults and unknown keys are ignored.
    [Fact]
    public void ReadsFieldsByName()
    {
        ServerLists r = JsonRecord.FromJson<ServerLists>("""
            {"urls": [{"url": "http://a/", "suffix": "k=1"}, {"url": "http://b/"}],
             "test_urls": [{"url": "http://t/", "slash": "%2F"}],
             "ratio": 2.5, "unknown": {"deep": [1, 2]}, "_secret": "read", "Hidden": "ignored", "day": 3}
            """)!;
        Assert.Equal(["http://a/", "http://b/"], r.urls.Select(u => u.url));
        Assert.Equal("k=1", r.urls[0].suffix);
        Assert.Equal("/", r.urls[1].slash);
        Assert.Equal("%2F", r.test_urls[0].slash);
        Assert.Equal(7, r.version);
        Assert.Equal(2.5f, r.ratio);
        Assert.True(r.enabled);
        Assert.Equal(DayOfWeek.Wednesday, r.day);
        Assert.Equal("read", r.Secret);
        Assert.Equal("property", r.Hidden);
    }

    // Malformed text, an empty string or a value of the wrong kind is a clear ArgumentException; "null" gives null.
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"urls\": [")]
    [InlineData("{\"version\": \"seven\"}")]
    [InlineData("{\"urls\": {\"url\": 1}}")]
    [InlineData("[1, 2]")]
    public void BadInputThrowsArgumentException(string json)
    {
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJson<ServerLists>(json));
    }

    // The literal null reads as no record.
    [Fact]
    public void NullReadsAsNull() => Assert.Null(JsonRecord.FromJson<ServerLists>("null"));

    // Overwriting sets only the keys present and leaves the other fields as they were.
    [Fact]
    public void OverwriteKeepsOtherFields()
    {
        var r = new ServerLists { version = 1, ratio = 9f };
        JsonRecord.FromJsonOverwrite("""{"version": 3, "urls": [{"url": "x"}]}""", r);
        Assert.Equal(3, r.version);
        Assert.Equal(9f, r.ratio);
        Assert.Equal("x", r.urls.Single().url);
        Assert.Throws<ArgumentException>(() => JsonRecord.FromJsonOverwrite("[]", r));
    }

    // Writing gives the fields (not properties) and reads back to an equal record.
    [Fact]
    public void WritesFieldsAndRoundTrips()
    {
        var r = new ServerLists { version = 4, urls = [new ServerEntry { url = "http://é/" }] };
        string json = JsonRecord.ToJson(r);
        Assert.DoesNotContain("Hidden", json);
        Assert.DoesNotContain("scratch", json);
        Assert.Contains("\"_secret\":\"kept\"", json);
        Assert.Contains("http://é/", json);
        ServerLists back = JsonRecord.FromJson<ServerLists>(json)!;
        Assert.Equal(4, back.version);
        Assert.Equal("http://é/", back.urls[0].url);
        Assert.Equal("null", JsonRecord.ToJson(null));
        Assert.Contains("\n", JsonRecord.ToJson(r, prettyPrint: true));
    }
}
