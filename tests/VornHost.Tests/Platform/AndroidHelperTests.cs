using Vorn.Engine.Interop;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public class AndroidHelperTests
{
    // The map is a new java.util.HashMap filled through "put" looked up by its Object signature, and
    // both temporary strings of each entry are released right after their call.
    [Fact]
    public void JavaMapFromDicBuildsHashMapAndReleasesStrings()
    {
        var provider = new RecordingJavaProvider();
        using var _ = JavaInterop.Use(provider);
        var dic = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "3" };
        JavaObject map = AndroidHelper.javaMapFromDic(dic);
        Assert.Equal("java.util.HashMap", map.ClassName);
        Assert.Equal(dic, (Dictionary<string, string>)map.Handle!);
        var puts = provider.Calls.Where(c => c.Kind == "call").ToList();
        Assert.All(puts, p => Assert.Equal(("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;"), (p.Member, p.Signature)));
        Assert.Equal(3, puts.Count);
        // Per entry: key string, value string, put, release key, release value.
        var kinds = provider.Calls.Where(c => c.Kind != "new").Select(c => c.Kind + ":" + c.Member).ToList();
        Assert.Equal(["string:a", "string:1", "call:put", "release:a", "release:1"], kinds.Take(5));
        Assert.Equal(0, provider.Calls.Count(c => c.Kind == "string") - provider.Calls.Count(c => c.Kind == "release"));
    }

    // An empty map gives an empty hash map without any put.
    [Fact]
    public void JavaMapFromEmptyDic()
    {
        var provider = new RecordingJavaProvider();
        using var _ = JavaInterop.Use(provider);
        JavaObject map = AndroidHelper.javaMapFromDic(new Dictionary<string, string>());
        Assert.Empty((Dictionary<string, string>)map.Handle!);
        Assert.DoesNotContain(provider.Calls, c => c.Kind == "call");
    }

    // The area singleton is looked up once per provider and cached; the current activity is looked up every time.
    [Fact]
    public void SingletonsCachedActivityNot()
    {
        var provider = new RecordingJavaProvider();
        using var _ = JavaInterop.Use(provider);
        ORBInternalAdapter.getInstance().rateUs();
        ORBInternalAdapter.getInstance().rateUs();
        AndroidHelper.getObj();
        AndroidHelper.getObj();
        var fields = provider.Calls.Where(c => c.Kind == "field").Select(c => c.ClassName + "." + c.Member).ToList();
        Assert.Equal(["com.common.android.InternalInterfaceManager.instance",
            JavaInterop.PlayerClassName + ".currentActivity", JavaInterop.PlayerClassName + ".currentActivity"], fields);
    }

    // The banner size asks for the width, then the height, and returns them as a pair.
    [Fact]
    public void BannerSizeAsksWidthThenHeight()
    {
        var provider = new RecordingJavaProvider().Answer("getAdBannerWidth", 720).Answer("getAdBannerHeight", 150);
        using var _ = JavaInterop.Use(provider);
        Assert.Equal((720, 150), ORBAdsVornAdapter.getInstance().getBannerSize(2720));
        Assert.Equal(["getAdBannerWidth(I)I", "getAdBannerHeight(I)I"], provider.MethodCalls().Select(c => c.Member + c.Signature));
        Assert.All(provider.MethodCalls(), c => Assert.Equal([2720], c.Args));
    }

    // Icon paths split on commas with empty pieces dropped; an empty or null text gives no list.
    [Theory]
    [InlineData("/a/1.png,,/a/2.png,", new[] { "/a/1.png", "/a/2.png" })]
    [InlineData("/one.png", new[] { "/one.png" })]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void IconPathsSplit(string? text, string[]? expected)
    {
        var provider = new RecordingJavaProvider().Answer("getIconsPathForVonr3D", text);
        using var _ = JavaInterop.Use(provider);
        Assert.Equal(expected, ORBMoreGamesAdapter.getInstance().getIconsPath());
    }

    // Host values cross boxed as the table says: a null string as a Java null, ints and longs as themselves.
    [Fact]
    public void ArgumentsAreBoxedAsGiven()
    {
        var provider = new RecordingJavaProvider();
        using var _ = JavaInterop.Use(provider);
        ORBAnalyticsAdapter.getInstance().sendEvent(null, "act", "lbl", 5L);
        ORBPermissionAdapter.getInstance().requestRuntimePermissions(100, 8388608L);
        List<JavaCallRecord> calls = provider.MethodCalls();
        Assert.Equal([null, "act", "lbl", 5L], calls[0].Args);
        Assert.IsType<long>(calls[1].Args[1]);
        Assert.Equal([100, 8388608L], calls[1].Args);
    }

    // A missing SDK class is an error the adapter does not catch.
    [Fact]
    public void MissingClassPropagates()
    {
        var provider = new RecordingJavaProvider();
        provider.MissingClasses.Add("com.common.android.ads.AdsManager");
        using var _ = JavaInterop.Use(provider);
        var e = Assert.Throws<JavaInteropException>(() => ORBAdsVornAdapter.getInstance().showAd(2720));
        Assert.Equal(JavaErrorKind.ClassNotFound, e.Kind);
    }

    // The album save writes the bytes unchanged into dir under the SD card path, named by local time,
    // then asks the gallery to list that exact file; no data or no SD card path gives null.
    [Fact]
    public void SaveImageToAlbumWritesFileAndRefreshesGallery()
    {
        string root = Directory.CreateTempSubdirectory("vorn-album-").FullName;
        try
        {
            var provider = new RecordingJavaProvider().Answer("getSdCardPath", root);
            using var _ = JavaInterop.Use(provider);
            byte[] data = [1, 2, 3, 250];
            DateTime before = DateTime.Now.AddSeconds(-1);
            string? path = ORBInternalAdapter.getInstance().saveImageToAlbum("Pics/Sub", data);
            Assert.NotNull(path);
            Assert.Equal(Path.Combine(root, "Pics", "Sub"), Path.GetDirectoryName(path));
            string stamp = Path.GetFileNameWithoutExtension(path);
            DateTime when = DateTime.ParseExact(stamp, "yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(when, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
            Assert.EndsWith(".png", path);
            Assert.Equal(data, File.ReadAllBytes(path));
            JavaCallRecord refresh = provider.MethodCalls().Last();
            Assert.Equal(("refreshDCIM", path), (refresh.Member, (string?)refresh.Args[0]));

            Assert.Null(ORBInternalAdapter.getInstance().saveImageToAlbum("Pics", null));
            provider.Answer("getSdCardPath", (object?)null);
            Assert.Null(ORBInternalAdapter.getInstance().saveImageToAlbum("Pics", data));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Two saves within the same second into the same folder write the same file name; the second replaces the first.
    [Fact]
    public void SavesInSameSecondReplace()
    {
        string root = Directory.CreateTempSubdirectory("vorn-album-").FullName;
        try
        {
            var provider = new RecordingJavaProvider().Answer("getSdCardPath", root);
            using var _ = JavaInterop.Use(provider);
            // A save pair can straddle a second boundary; a few tries find a pair within one second.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                string? first = ORBInternalAdapter.getInstance().saveImageToAlbum("Same", [1, 1]);
                string? second = ORBInternalAdapter.getInstance().saveImageToAlbum("Same", [2, 2, 2]);
                if (first == second)
                {
                    Assert.Equal([2, 2, 2], File.ReadAllBytes(second!));
                    return;
                }
            }
            Assert.Fail("no two saves fell within one second");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // A folder that cannot be created (a file is in the way) makes the save answer null, not throw.
    [Fact]
    public void SaveImageToAlbumIoErrorGivesNull()
    {
        string root = Directory.CreateTempSubdirectory("vorn-album-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "blocked"), "x");
            var provider = new RecordingJavaProvider().Answer("getSdCardPath", root);
            using var _ = JavaInterop.Use(provider);
            Assert.Null(ORBInternalAdapter.getInstance().saveImageToAlbum("blocked", [1]));
            Assert.DoesNotContain(provider.MethodCalls(), c => c.Member == "refreshDCIM");
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
