using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

public class ScriptClassTests
{
    /// <summary>
    /// These instances are static, so every case of the theories shares them and whatever a call
    /// stores in them stays for later tests. A test that looks at stored state has to make its own
    /// instances.
    /// </summary>
    private static readonly InternalSDKManagerScript S = new();
    private static readonly AdsManagerScript Ads = new();
    private static readonly AnalyticsSDKScript An = new();
    private static readonly RateToolScript Rt = new();
    private static readonly NewsBlastScript Nb = new();
    private static readonly ShareControllerScript Sh = new();
    private static readonly RuntimePermissionScript Pm = new();
    private static readonly MoreGameManagerScript Mg = new();

    /// <summary>
    /// Maps a case id to the call, the value expected off device and the Java method expected on a
    /// device, where null means no Java call. The calls are delegates so that nothing runs until a
    /// test has set up its environment; void methods are wrapped to return null. Ids without a
    /// prefix go to S, the others name their instance, and endings such as On, Off, 2 or 4 keep
    /// several cases of one method apart. Ids must be unique: the indexer form lets a repeated id
    /// silently replace the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, (Func<object?> Call, object? OffDevice, string? JavaMethod)> s_cases = new()
    {
        ["setGameObjectNameForInternal"] = (() => { S.setGameObjectNameForInternal("[PluginManager]"); return null; }, null, "setGameObjectName"),
        ["popAlertDialog"] = (() => { S.popAlertDialog("m"); return null; }, null, "popAlertDialog"),
        ["showNetworkAlert"] = (() => { S.showNetworkAlert(); return null; }, null, "showNetworkAlertDlg"),
        ["checkNetworkAvailable"] = (() => S.checkNetworkAvailable(), false, "checkNetworkAvailable"),
        ["isTablet"] = (() => S.isTablet(), false, "isTablet"),
        ["showMoreGames"] = (() => { S.showMoreGames(); return null; }, null, "showMoreGame"),
        ["doNewsBlast"] = (() => { S.doNewsBlast(); return null; }, null, "doNewsBlast"),
        ["refreshDCIM"] = (() => { S.refreshDCIM("d"); return null; }, null, "refreshDCIM"),
        ["getSDCardPath"] = (() => S.getSDCardPath(), "", "getSdCardPath"),
        ["getAppIconPath"] = (() => S.getAppIconPath(), "", "getAppIconPath"),
        ["getAppName"] = (() => S.getAppName(), "", "getAppName"),
        ["makeToast"] = (() => { S.makeToast("t"); return null; }, null, "makeToast"),
        ["listAssetFiles"] = (() => S.listAssetFiles("p"), 0, "listAssetFiles"),
        ["densityScale"] = (() => S.densityScale(), 0f, "densityScale"),
        ["rateUs"] = (() => { S.rateUs(); return null; }, null, "rateUs"),
        ["sendEmail"] = (() => { S.sendEmail("s", "b"); return null; }, null, "sendMailByIntent"),
        ["sendEmailAndFilePic"] = (() => { S.sendEmailAndFilePic("s", "m", "f"); return null; }, null, "sendEmailAndFilePic"),
        ["endSession"] = (() => { S.endSession(); return null; }, null, "endSession"),
        ["showLoadingView"] = (() => { S.showLoadingView(); return null; }, null, "showLoadingView"),
        ["removeLoadingView"] = (() => { S.removeLoadingView(); return null; }, null, "closeLoadingView"),
        ["getUserData"] = (() => S.getUserData(), "", "getUserData"),
        ["setUserData"] = (() => S.setUserData("{}"), false, "updateUserData"),
        ["dataSyncForAndroid"] = (() => { S.dataSyncForAndroid(); return null; }, null, "userDataSync"),
        ["dataSyncByUserid"] = (() => { S.dataSyncByUserid("u"); return null; }, null, "dataManualRestore"),
        ["isAccountAvailable"] = (() => S.isAccountAvailable(), false, "isAccountLoggedin"),
        ["getUserID"] = (() => S.getUserID(), "", "getUserId"),
        ["goAccountSetting"] = (() => { S.goAccountSetting(); return null; }, null, "goAddAccountSetting"),
        ["goNetworkSetting"] = (() => { S.goNetworkSetting(); return null; }, null, "goNetworkSetting"),
        ["isSysNotificationEnabled"] = (() => S.isSysNotificationEnabled(), false, "isSystemNotificationAvailable"),
        ["isUserNotificationEnabled"] = (() => S.isUserNotificationEnabled(), false, "getUserNotificationStatus"),
        ["switchNotificationStatusOn"] = (() => { S.switchNotificationStatus(true); return null; }, null, "enableNotification"),
        ["switchNotificationStatusOff"] = (() => { S.switchNotificationStatus(false); return null; }, null, "disableNotificaton"),
        ["getFreeSpaceSize"] = (() => S.getFreeSpaceSize(), 0, "getFreeSpace"),
        ["openUrlInApp"] = (() => { S.openUrlInApp("u"); return null; }, null, "openUrlInAPP"),
        ["isTestMode"] = (() => S.isTestMode(), true, "isDebug"),
        ["startAutoRateUs"] = (() => { S.startAutoRateUs(); return null; }, null, "rateUsInApp"),
        ["goToNotificationSettings"] = (() => { S.goToNotificationSettings(); return null; }, null, "goNotificationSetting"),
        ["checkVersion"] = (() => { S.checkVersion(); return null; }, null, "checkAppVersion"),
        ["goToAppStore"] = (() => S.goToAppStore(), false, "go2MarketDetail"),
        ["RecordCustomException"] = (() => { S.RecordCustomException("n", "m", "s"); return null; }, null, "recordVornException"),
        ["isInCN"] = (() => S.isInCN(), false, "isCN"),
        ["getAppStoreCode"] = (() => S.getAppStoreCode(), 0, "getAppStoreCode"),
        ["getAppStoreName"] = (() => S.getAppStoreName(), "AppStore", "getAppStoreName"),
        ["getPrivacyUrl"] = (() => S.getPrivacyUrl(), "", "getPrivacyUrl"),
        ["getTermOfUseUrl"] = (() => S.getTermOfUseUrl(), "", "getTermOfUseUrl"),
        ["getContactUsUrl"] = (() => S.getContactUsUrl(), "", "getContactUsUrl"),
        ["pickImageFromAlbum"] = (() => { S.pickImageFromAlbum(); return null; }, null, "selectImageFromAlbum"),
        ["getMainAppUrls"] = (() => S.getMainAppUrls(), "", "getMainAppDynamicUrls"),
        ["messageTriggerEvent"] = (() => { S.messageTriggerEvent("e"); return null; }, null, "inAppMsgTriggerEvent"),
        ["messageTriggerEventEmpty"] = (() => { S.messageTriggerEvent(""); return null; }, null, null),
        ["getCommonValue"] = (() => S.getCommonValue(), "", "getCommonKeyValue"),
        ["getCommonValueByIndex"] = (() => S.getCommonValueByIndex(2), "", "getCommonKeyValueByIndex"),
        ["getCountryCode"] = (() => S.getCountryCode(), "", "getCountryCode"),
        ["startToCheckMicrophone"] = (() => { S.startToCheckMicrophone(); return null; }, null, "startToCheckMicrophone"),
        ["stopCheckingMicrophone"] = (() => { S.stopCheckingMicrophone(); return null; }, null, "stopCheckingMicrophone"),
        ["startToCheckNetwork"] = (() => { S.startToCheckNetwork(); return null; }, null, null),
        ["registerNotification"] = (() => { S.registerNotification(); return null; }, null, null),
        ["setLanguage"] = (() => { S.setLanguage("zh"); return null; }, null, null),
        ["SignInWithApple"] = (() => { S.SignInWithApple(); return null; }, null, null),
        ["OpenStore"] = (() => { S.OpenStore("1", true, "c", "p", 0f); return null; }, null, null),
        ["IsSignedIn"] = (() => S.IsSignedIn(), -1, null),
        ["IsFinishedSignIn"] = (() => S.IsFinishedSignIn(), false, null),
        ["HasInstalledApp"] = (() => S.HasInstalledApp("t"), false, null),
        ["OpenApp"] = (() => S.OpenApp("t"), false, null),
        ["ads.SetGameObjectName"] = (() => { Ads.SetGameObjectName("[PluginManager]"); return null; }, null, "setGameObjName"),
        ["ads.ShowAd"] = (() => Ads.ShowAd(2720), false, "showAd"),
        ["ads.ShowAdWithInfo"] = (() => Ads.ShowAdWithInfo(2724, new Dictionary<string, string> { ["a"] = "b" }), false, "showAdWithInfo"),
        ["ads.RemoveAd"] = (() => { Ads.RemoveAd(2720); return null; }, null, "removeAd"),
        ["ads.SetPosition"] = (() => { Ads.SetPosition(2720, 167); return null; }, null, "setBannerPosition"),
        ["ads.VornIsReady"] = (() => { Ads.VornIsReady(); return null; }, null, null),
        ["ads.CanShowAdOnResume"] = (() => Ads.CanShowAdOnResume(), true, null),
        ["ads.StartAdsRequests"] = (() => { Ads.StartAdsRequests(); return null; }, null, "recoveryAds"),
        ["ads.StopAdsRequests"] = (() => { Ads.StopAdsRequests(); return null; }, null, "interruptAds"),
        ["ads.NotifyToPreloadAds"] = (() => { Ads.NotifyToPreloadAds(); return null; }, null, "notifyToPreloadAds"),
        ["ads.IsBannerShowing"] = (() => Ads.IsBannerShowing(), false, "isBannerShowing"),
        ["an.StartSession"] = (() => { An.StartSession((int)(AnalyticsType.AT_FLURRY | AnalyticsType.AT_GOOGLE)); return null; }, null, "startSession"),
        ["an.StartAllSessions"] = (() => { An.StartAllSessions(); return null; }, null, "startAllSessions"),
        ["an.EndSession"] = (() => { An.EndSession(); return null; }, null, "endSession"),
        ["an.SendEvent2"] = (() => { An.SendEvent("connect_success", ""); return null; }, null, "sendEvent"),
        ["an.SendEvent4"] = (() => { An.SendEvent("c", "a", "l", 3L); return null; }, null, "sendEvent"),
        ["an.SendScreenEvent"] = (() => { An.SendScreenEvent("s"); return null; }, null, "sendScreenEvent"),
        ["an.SendEventMap"] = (() => { An.SendEvent("download_start", new Dictionary<string, string> { ["app"] = "x" }); return null; }, null, "sendEventByMap"),
        ["an.SendSubAppName"] = (() => { An.SendSubAppName("n"); return null; }, null, "setSubAppName"),
        ["an.SetDebugMode"] = (() => { An.SetDebugMode(true); return null; }, null, "setDebugMode"),
        ["an.GetDebugMode"] = (() => An.GetDebugMode(), true, "getDebugMode"),
        ["an.SetUserProperty"] = (() => { An.SetUserProperty("k", "v"); return null; }, null, "setUserProperties"),
        ["rt.SetGameObjectNameForRT"] = (() => { Rt.SetGameObjectNameForRT("n"); return null; }, null, "setGameObjectName"),
        ["rt.RateForID"] = (() => { Rt.RateForID("id", "msg"); return null; }, null, "rateUs"),
        ["rt.OpenUrl"] = (() => { Rt.OpenUrl("u"); return null; }, null, "openUrl"),
        ["rt.HasRated"] = (() => Rt.HasRated(), false, "isRate"),
        ["nb.SetGameObjectNameForNB"] = (() => { Nb.SetGameObjectNameForNB("n"); return null; }, null, "setGameObjectName"),
        ["nb.StartNews"] = (() => { Nb.StartNews(true); return null; }, null, "doNewsBlast"),
        ["nb.CancelShowNewsBlast"] = (() => { Nb.CancelShowNewsBlast(); return null; }, null, null),
        ["sh.SetGameObjectNameForShare"] = (() => { Sh.SetGameObjectNameForShare("n"); return null; }, null, "setGameObjectName"),
        ["sh.ShareToAll"] = (() => { Sh.ShareToAll("m", "p"); return null; }, null, "sendEmailAndFilePic"),
        ["sh.ShareToFacebook"] = (() => { Sh.ShareToFacebook("m", "p"); return null; }, null, "sendEmailAndFilePic"),
        ["sh.ShareToTwitter"] = (() => { Sh.ShareToTwitter("m", "p"); return null; }, null, "sendEmailAndFilePic"),
        ["sh.ShareToEmail"] = (() => { Sh.ShareToEmail("s", "m", "p"); return null; }, null, "sendEmailAndFilePic"),
        ["pm.setGameObjectName"] = (() => { Pm.setGameObjectName("n"); return null; }, null, "setGameObjectName"),
        ["pm.requestRuntimePermissions"] = (() => { Pm.requestRuntimePermissions(100, 8388608L); return null; }, null, "requestRuntimePermissionsForVorn3D"),
        ["mg.setGameObjectNameForMGM"] = (() => { Mg.setGameObjectNameForMGM("n"); return null; }, null, "setGameObjName"),
        ["mg.getIconsPath"] = (() => { Mg.getIconsPath(); return null; }, null, "getIconsPathForVonr3D"),
        ["mg.getButtonImagePath"] = (() => Mg.getButtonImagePath(), "", "getButtonImagePath"),
        ["mg.getDefaultAppIconPath"] = (() => Mg.getDefaultAppIconPath(), "", "getDefaultAppIconPath"),
        ["mg.getFirstAppIconPath"] = (() => Mg.getFirstAppIconPath(), "", "getFirstAppIconPath"),
        ["mg.getSmallButtonImagePath"] = (() => Mg.getSmallButtonImagePath(), "", "getSmallButtonImagePath"),
        ["mg.refresh"] = (() => { Mg.refresh(); return null; }, null, "init"),
        ["mg.show"] = (() => { Mg.show((int)MoreGameAnimationType.MGAT_BOUNCE); return null; }, null, "show"),
        ["mg.clickedMoreGameButton"] = (() => { Mg.clickedMoreGameButton(1); return null; }, null, "clickedMoreGameButton"),
        ["mg.moreGameIconChanged"] = (() => { Mg.moreGameIconChanged(1); return null; }, null, "moreGameIconChanged"),
    };

    /// <summary>
    /// Hands out only the ids, because a string can be shown and serialized by the test runner
    /// while a delegate can't; each test looks its entry up again. A new table entry is therefore
    /// run by both theories without further work.
    /// </summary>
    public static TheoryData<string> Cases() => [.. s_cases.Keys];

    // Off device every operation returns its fixed default and makes no Java call at all.
    [Theory]
    [MemberData(nameof(Cases))]
    public void OffDeviceReturnsDefaultWithoutJava(string id)
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        (Func<object?> call, object? offDevice, _) = s_cases[id];
        // Both sides are boxed, so the expected value must have the method's own return type:
        // densityScale needs 0f, since a boxed int 0 does not equal a boxed float 0. For void
        // operations this compares null with null and only shows that the call doesn't throw.
        Assert.Equal(offDevice, call());
        // Has to come after the call above, which is what could add a record. For void operations
        // this is the check that matters.
        Assert.Empty(env.Provider.Calls);
    }

    // On a device every operation calls exactly the Java method of its table (or none where the table says so).
    [Theory]
    [MemberData(nameof(Cases))]
    public void OnDeviceCallsItsJavaMethod(string id)
    {
        using PlatformEnv env = PlatformEnv.Device();
        (Func<object?> call, _, string? javaMethod) = s_cases[id];
        // The result is dropped because the table's value holds only off device and no answers are
        // prepared here. OnDeviceResultsComeFromJava checks returned values.
        call();
        List<JavaCallRecord> calls = env.Provider.MethodCalls();
        // Null marks operations that stay silent even on a device, such as setLanguage. It can
        // depend on the argument: messageTriggerEvent("e") reaches inAppMsgTriggerEvent, while the
        // same method with an empty string makes no call.
        if (javaMethod is null)
        {
            Assert.Empty(calls);
        }
        else
        {
            // Single fails on no call as well as on a second one, so an operation that starts
            // making an extra Java call breaks its case. The name must match letter for letter, as
            // in disableNotificaton; arguments are not compared, which is why the four share
            // operations all expect sendEmailAndFilePic.
            Assert.Equal(javaMethod, Assert.Single(calls).Member);
        }
    }

    // On a device results come from Java: the test mode and the store name follow the SDK,
    // setUserData is true, goToAppStore still false, and the banner size is the SDK's pair.
    [Fact]
    public void OnDeviceResultsComeFromJava()
    {
        using PlatformEnv env = PlatformEnv.Device();
        // Answers are keyed by the Java method name, not the C# one, and must be in place before
        // the calls below. The cast on null picks the overload that takes a value; a bare null
        // would bind to the one that takes a delegate.
        env.Provider.Answer("isDebug", false).Answer("getAppStoreName", "GooglePlay")
            .Answer("getAdBannerWidth", 640).Answer("getAdBannerHeight", 100).Answer("showAd", true)
            .Answer("getUserData", (object?)null);
        // The desktop default is true, so false can only come from the prepared isDebug answer.
        // The store name below works the same way, with AppStore as its desktop default.
        Assert.False(S.isTestMode());
        Assert.Equal("GooglePlay", S.getAppStoreName());
        // No answer is prepared for updateUserData, so this true is not a prepared result; off
        // device the same call gives false.
        Assert.True(S.setUserData("{}"));
        // False on both platforms, so the result can't tell whether the store was opened. That
        // go2MarketDetail is called at all is checked by the table.
        Assert.False(S.goToAppStore());
        // A null from Java is passed on as null and not turned into the empty string used off
        // device, so callers must be ready for both.
        Assert.Null(S.getUserData());
        Assert.True(Ads.ShowAd((int)AdType.AdTypeInterstitialAds));
        // Width goes to the first component and height to the second; the two differ, so swapping
        // them would fail. The size is built from two Java answers, which doesn't fit the table's
        // rule of one Java method per case.
        Assert.Equal(new Vector2(640, 100), Ads.GetBannerSize());
    }

    // iOS counts as a device platform too.
    [Fact]
    public void IosIsADevicePlatform()
    {
        using PlatformEnv env = PlatformEnv.Device(AppPlatform.Ios);
        // The table shows that rateUs makes one Java call on a device and none off it, so a single
        // record proves that iOS took the device path.
        S.rateUs();
        Assert.Single(env.Provider.MethodCalls());
    }

    // Off device the notch test is the screen's aspect: longer than 2:1 either way; on a device it is always false.
    [Theory]
    [InlineData(1080, 2400, true)]
    [InlineData(2400, 1080, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 2000, false)]
    public void HasNotchFromAspectOffDevice(int width, int height, bool expected)
    {
        // The block form disposes of the desktop environment before the device one is created, so
        // the two never overlap.
        using (PlatformEnv.Desktop(width, height))
        {
            // The longer side is measured against the shorter: 2400 / 1080 is about 2.22 and
            // counts in both orientations, 1920 / 1080 is about 1.78 and doesn't. 2000 / 1000 is
            // exactly 2 and gives false, so the limit itself is excluded.
            Assert.Equal(expected, S.hasNotch());
        }
        using PlatformEnv device = PlatformEnv.Device();
        // The device gets the same size, so 1080 by 2400, true a moment ago, must now give false:
        // the aspect plays no part on a device.
        device.Player.Screen.SetSize(width, height);
        Assert.False(S.hasNotch());
        // The device's false is decided without asking Java.
        Assert.Empty(device.Provider.Calls);
    }

    // The script classes store the callback object's name everywhere, and pass it on only on a device.
    [Fact]
    public void NamesStoredEvenOffDevice()
    {
        using PlatformEnv env = PlatformEnv.Desktop();
        // Fresh instances are needed because the table's cases leave names behind in the static
        // ones, for example "n" in Sh and Pm, which would make the result depend on test order.
        var internalSdk = new InternalSDKManagerScript();
        var share = new ShareControllerScript();
        var perm = new RuntimePermissionScript();
        internalSdk.setGameObjectNameForInternal("[PluginManager]");
        share.SetGameObjectNameForShare("[PluginManager]");
        perm.setGameObjectName("[PluginManager]");
        Assert.Equal("[PluginManager]", internalSdk.gameObjectName);
        Assert.Equal("[PluginManager]", share.gameObjectName);
        Assert.Equal("[PluginManager]", perm.gameObjectName);
        // The parser must exist by the time the name is set, off device too. This doesn't tell
        // whether the constructor or the naming call creates it.
        Assert.NotNull(internalSdk.parser);
        // Repeated calls must give one shared object. The constructor stays usable beside it, as
        // perm above shows.
        Assert.Same(RuntimePermissionScript.getInstance(), RuntimePermissionScript.getInstance());
        // Checked last so that it covers the constructors, the three naming calls and getInstance
        // together.
        Assert.Empty(env.Provider.Calls);
    }
}
