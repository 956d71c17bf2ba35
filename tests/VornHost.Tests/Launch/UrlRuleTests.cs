using LuaFramework;
using Vorn.Engine.Core;
using VornHost.Launch;
using VornHost.Tests.Platform;
using static VornHost.Launch.AppUpdateAndDownloader;

namespace VornHost.Tests.Launch;

public sealed class UrlRuleTests
{
    // Root paths name platform, channel and version, each followed by "/".
    [Theory]
    [InlineData(AppPlatform.Android, false, 12, "android/production/12/")]
    [InlineData(AppPlatform.Ios, true, 12, "ios/test/12/")]
    [InlineData(AppPlatform.Desktop, false, 3, "ios/production/3/")]
    public void RootPathNamesPlatformChannelAndVersion(AppPlatform platform, bool debug, int version, string expected) =>
        Assert.Equal(expected, RootPath(platform, debug, version));

    // "//" collapses in one pass; a slash other than "/" replaces every "/"; an empty one leaves them.
    [Theory]
    [InlineData("a//b/c", "/", "a/b/c")]
    [InlineData("a//b/c", "%2F", "a%2Fb%2Fc")]
    [InlineData("a//b/c", "", "a/b/c")]
    [InlineData("a///b", "/", "a//b")]
    public void EncodeCollapsesAndReplacesSlashes(string path, string slash, string expected) =>
        Assert.Equal(expected, Encode(path, slash));

    // The cache-buster reads year, minute, day, 12-hour hour, minute, second: never the month.
    [Fact]
    public void CacheStampUsesMinutesWhereTheMonthWouldBe() =>
        Assert.Equal("2026070502" + "0709", CacheStamp(new DateTime(2026, 3, 5, 14, 7, 9)));

    // A probe URL uses the candidate's own slash and suffix.
    [Theory]
    [InlineData("http://h/", "/", "", "http://h/android/test/2/story.zip.txt")]
    [InlineData("http://h/", "%2F", "k=v", "http://h/android%2Ftest%2F2%2Fstory.zip.txt?k=v")]
    public void ProbeUrlFollowsTheEntry(string url, string slash, string suffix, string expected) =>
        Assert.Equal(expected, ProbeUrl(new ConfigUrls(url, slash, suffix), "android/test//2/", "story"));

    // Progress shares of the three archives; other steps report nothing.
    [Theory]
    [InlineData(1, 0f, 0.1f)]
    [InlineData(2, 0.1f, 0.4f)]
    [InlineData(3, 0.5f, 0.4f)]
    [InlineData(4, 0f, 0f)]
    public void ArchiveProgressShares(int step, float start, float width) =>
        Assert.Equal((start, width), ProgressShare(step));

    // Missing keys keep defaults; Print writes the one line with True/False.
    [Fact]
    public void ConfigWithOnlyWrapVersionKeepsDefaults()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        using var log = new LogCapture();
        AppConst.SetConfig("{\"wrapVersion\": 3}");
        Assert.Equal(3, AppConst.wrapVersion);
        Assert.Equal(0, AppConst.resVersion);
        Assert.False(AppConst.isPrelaunch);
        Assert.False(AppConst.config.testLocalUrl);
        Assert.Equal("", AppConst.getAndroidLocalPro());
        Assert.Equal("", AppConst.getIosLocalPro());
        Assert.Contains("wrapVersion:3     resVersion:0   isPrelaunch:False   testLocalUrl:False  iosLocalPro:  androidLocalPro:", log.Texts);
    }

    // A pre-launch build asks for version 0 in test mode (off-device test mode is on) and keeps its version otherwise.
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void PrelaunchForcesVersionZeroInTestMode(bool prelaunch, int expected)
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        AppConst.SetConfig("{\"wrapVersion\": 5, \"prelaunch\": " + (prelaunch ? "true" : "false") + "}");
        Assert.Equal(expected, AppConst.wrapVersion);
    }

    // Outside test mode a pre-launch build keeps its configured version.
    [Fact]
    public void PrelaunchOutsideTestModeKeepsVersion()
    {
        using var env = new SdkEnv(new Vorn.DesktopSdk.DesktopSdkSettings { TestMode = false });
        AppConst.SetConfig("{\"wrapVersion\": 5, \"prelaunch\": true}");
        Assert.Equal(5, AppConst.wrapVersion);
    }

    // Malformed configuration is logged and leaves defaults rather than throwing.
    [Fact]
    public void MalformedConfigIsLoggedAndDefaulted()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        using var log = new LogCapture();
        AppConst.SetConfig("{not json");
        Assert.Equal(0, AppConst.wrapVersion);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    // Remote configuration: missing arrays and strings count as empty.
    [Fact]
    public void RemoteConfigMissingPartsAreEmpty()
    {
        RemoteConfig config = RemoteConfig.Parse("{\"urls\": [{\"url\": \"http://a/\"}]}")!;
        Assert.Single(config.urls);
        Assert.Equal("", config.urls[0]!.slash);
        Assert.Equal("", config.urls[0]!.suffix);
        Assert.Empty(config.test_urls);
    }
}
