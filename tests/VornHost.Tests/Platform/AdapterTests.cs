/*
 * Checks that calls on the five adapter singletons cross into Java as intended: right class, right
 * method, right type signature, right argument values. The expectations sit in two static tables
 * that share string ids, one holding the call with its Java target and one holding the arguments.
 * Cases hands the ids to the single theory, which installs a recording provider, runs the call for
 * its id and compares the record with both tables. Plain turns recorded Java strings and maps back
 * into ordinary text so that they can be compared. The provider has to be in place before the call
 * runs, because the assertions read nothing but its records.
 */
using Vorn.Engine.Interop;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

/// <summary>
/// To cover another adapter method, add an entry to s_cases and, if the method takes arguments, one
/// under the same id in s_args. An id absent from s_args means that no arguments are expected, so
/// forgetting the entry for a call with arguments makes the case fail rather than pass unnoticed.
/// What an adapter method returns to its C# caller is not compared; only the result type inside the
/// Java signature is.
/// </summary>
public class AdapterTests
{
    /// <summary>
    /// This and the four properties below call getInstance on each access instead of keeping the
    /// adapter in a field. The table's lambdas use them only when a case runs, so the adapter is
    /// fetched while that case's recording provider is installed. A static field would fetch it
    /// when this class is initialised, before the test body has installed any provider.
    /// </summary>
    private static ORBAdsVornAdapter Ads => ORBAdsVornAdapter.getInstance();
    /// <summary>
    /// sendEvent has two overloads, told apart in the table by the ids an.sendEvent2 and
    /// an.sendEvent4. Both expect the Java name sendEvent, so only the signature and the arguments
    /// distinguish them: two strings in the first, three strings and a long (J) in the second.
    /// </summary>
    private static ORBAnalyticsAdapter An => ORBAnalyticsAdapter.getInstance();
    /// <summary>
    /// The C# and Java names can differ here: refresh is expected to reach init, and getIconsPath
    /// to reach getIconsPathForVonr3D. The three calls that take one int pass 1, 2 and 3, so their
    /// recorded arguments differ as well as their method names.
    /// </summary>
    private static ORBMoreGamesAdapter Mg => ORBMoreGamesAdapter.getInstance();
    /// <summary>
    /// This is the permission adapter, not the PluginManager that the ad flow tests reach through a
    /// property also called Pm. Its request passes an int and then a long, which the signature
    /// (IJ)V pins down, and for that reason the PERMISSION value is cast to long both in the call
    /// and in the expected arguments.
    /// </summary>
    private static ORBPermissionAdapter Pm => ORBPermissionAdapter.getInstance();
    /// <summary>
    /// The setter for the game object's name is not spelled alike on both sides. Here
    /// setGameObjName must reach the Java setGameObjectName, while on the more-games adapter
    /// setGameObjectName must reach setGameObjName. Copying an entry from one adapter's group to
    /// another therefore needs both names checked.
    /// </summary>
    private static ORBInternalAdapter In => ORBInternalAdapter.getInstance();

    internal static readonly Dictionary<string, (Action Call, string Class, string Method, string Signature)> s_cases = new()
    {
        ["ads.setGameObjName"] = (() => { Ads.setGameObjName("[PluginManager]"); }, "com.common.android.ads.AdsManager", "setGameObjName", "(Ljava/lang/String;)V"),
        ["ads.showAd"] = (() => { Ads.showAd(2720); }, "com.common.android.ads.AdsManager", "showAd", "(I)Z"),
        ["ads.showAdWithInfo"] = (() => { Ads.showAdWithInfo(2724, new Dictionary<string, string> { ["k"] = "v" }); }, "com.common.android.ads.AdsManager", "showAdWithInfo", "(ILjava/util/HashMap;)Z"),
        ["ads.removeAd"] = (() => { Ads.removeAd(2720); }, "com.common.android.ads.AdsManager", "removeAd", "(I)V"),
        ["ads.setPosition"] = (() => { Ads.setPosition(2720, 167); }, "com.common.android.ads.AdsManager", "setBannerPosition", "(II)V"),
        ["ads.StartAdsRequests"] = (() => { Ads.StartAdsRequests(); }, "com.common.android.ads.AdsManager", "recoveryAds", "()V"),
        ["ads.StopAdsRequests"] = (() => { Ads.StopAdsRequests(); }, "com.common.android.ads.AdsManager", "interruptAds", "()V"),
        ["ads.NotifyToPreloadAds"] = (() => { Ads.NotifyToPreloadAds(); }, "com.common.android.ads.AdsManager", "notifyToPreloadAds", "()V"),
        ["ads.IsBannerShowing"] = (() => { Ads.IsBannerShowing(); }, "com.common.android.ads.AdsManager", "isBannerShowing", "()Z"),
        ["an.startSession"] = (() => { An.startSession(5); }, "com.common.android.analyticscenter.AnalyticsManager", "startSession", "(I)V"),
        ["an.startAllSession"] = (() => { An.startAllSession(); }, "com.common.android.analyticscenter.AnalyticsManager", "startAllSessions", "()V"),
        ["an.endSession"] = (() => { An.endSession(); }, "com.common.android.analyticscenter.AnalyticsManager", "endSession", "()V"),
        ["an.sendEvent2"] = (() => { An.sendEvent("a", "l"); }, "com.common.android.analyticscenter.AnalyticsManager", "sendEvent", "(Ljava/lang/String;Ljava/lang/String;)V"),
        ["an.sendEvent4"] = (() => { An.sendEvent("c", "a", "l", 7L); }, "com.common.android.analyticscenter.AnalyticsManager", "sendEvent", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;J)V"),
        ["an.sendScreen"] = (() => { An.sendScreen("s"); }, "com.common.android.analyticscenter.AnalyticsManager", "sendScreenEvent", "(Ljava/lang/String;)V"),
        ["an.setDebugMode"] = (() => { An.setDebugMode(true); }, "com.common.android.analyticscenter.AnalyticsManager", "setDebugMode", "(Z)V"),
        ["an.getDebugMode"] = (() => { An.getDebugMode(); }, "com.common.android.analyticscenter.AnalyticsManager", "getDebugMode", "()Z"),
        ["an.setGameObjName"] = (() => { An.setGameObjName("n"); }, "com.common.android.analyticscenter.AnalyticsManager", "setGameObjName", "(Ljava/lang/String;)V"),
        ["an.sendEventByMap"] = (() => { An.sendEventByMap("e", new Dictionary<string, string>()); }, "com.common.android.analyticscenter.AnalyticsManager", "sendEventByMap", "(Ljava/lang/String;Ljava/util/HashMap;)V"),
        ["an.sendSubAppName"] = (() => { An.sendSubAppName("n"); }, "com.common.android.analyticscenter.AnalyticsManager", "setSubAppName", "(Ljava/lang/String;)V"),
        ["an.setUserProperty"] = (() => { An.setUserProperty("k", "v"); }, "com.common.android.analyticscenter.AnalyticsManager", "setUserProperties", "(Ljava/lang/String;Ljava/lang/String;)V"),
        ["mg.setGameObjectName"] = (() => { Mg.setGameObjectName("n"); }, "com.common.android.moregame.MoreGames", "setGameObjName", "(Ljava/lang/String;)V"),
        ["mg.getIconsPath"] = (() => { Mg.getIconsPath(); }, "com.common.android.moregame.MoreGames", "getIconsPathForVonr3D", "()Ljava/lang/String;"),
        ["mg.getButtonImagePath"] = (() => { Mg.getButtonImagePath(); }, "com.common.android.moregame.MoreGames", "getButtonImagePath", "()Ljava/lang/String;"),
        ["mg.getDefaultAppIconPath"] = (() => { Mg.getDefaultAppIconPath(); }, "com.common.android.moregame.MoreGames", "getDefaultAppIconPath", "()Ljava/lang/String;"),
        ["mg.getFirstAppIconPath"] = (() => { Mg.getFirstAppIconPath(); }, "com.common.android.moregame.MoreGames", "getFirstAppIconPath", "()Ljava/lang/String;"),
        ["mg.getSmallButtonImagePath"] = (() => { Mg.getSmallButtonImagePath(); }, "com.common.android.moregame.MoreGames", "getSmallButtonImagePath", "()Ljava/lang/String;"),
        ["mg.refresh"] = (() => { Mg.refresh(); }, "com.common.android.moregame.MoreGames", "init", "()V"),
        ["mg.show"] = (() => { Mg.show(1); }, "com.common.android.moregame.MoreGames", "show", "(I)V"),
        ["mg.clickedMoreGameButton"] = (() => { Mg.clickedMoreGameButton(2); }, "com.common.android.moregame.MoreGames", "clickedMoreGameButton", "(I)V"),
        ["mg.moreGameIconChanged"] = (() => { Mg.moreGameIconChanged(3); }, "com.common.android.moregame.MoreGames", "moreGameIconChanged", "(I)V"),
        ["pm.setGameObjectName"] = (() => { Pm.setGameObjectName("n"); }, "com.common.android.permission.PermissionHelper", "setGameObjectName", "(Ljava/lang/String;)V"),
        ["pm.requestRuntimePermissions"] = (() => { Pm.requestRuntimePermissions(100, (long)PERMISSION.kWriteExternalStorage); }, "com.common.android.permission.PermissionHelper", "requestRuntimePermissionsForVorn3D", "(IJ)V"),
        ["in.setGameObjName"] = (() => { In.setGameObjName("n"); }, "com.common.android.InternalInterfaceManager", "setGameObjectName", "(Ljava/lang/String;)V"),
        ["in.doNewsBlast"] = (() => { In.doNewsBlast(); }, "com.common.android.InternalInterfaceManager", "doNewsBlast", "()V"),
        ["in.rateUs"] = (() => { In.rateUs(); }, "com.common.android.InternalInterfaceManager", "rateUs", "()V"),
        ["in.rateUsInApp"] = (() => { In.rateUsInApp(); }, "com.common.android.InternalInterfaceManager", "rateUsInApp", "()V"),
        ["in.dissmissRateUs"] = (() => { In.dissmissRateUs(); }, "com.common.android.InternalInterfaceManager", "dissmissRateUs", "()V"),
        ["in.isRated"] = (() => { In.isRated(); }, "com.common.android.InternalInterfaceManager", "isRate", "()Z"),
        ["in.openUrl"] = (() => { In.openUrl("u"); }, "com.common.android.InternalInterfaceManager", "openUrl", "(Ljava/lang/String;)V"),
        ["in.getSdcardPath"] = (() => { In.getSdcardPath(); }, "com.common.android.InternalInterfaceManager", "getSdCardPath", "()Ljava/lang/String;"),
        ["in.getAppIconPath"] = (() => { In.getAppIconPath(); }, "com.common.android.InternalInterfaceManager", "getAppIconPath", "()Ljava/lang/String;"),
        ["in.getAppName"] = (() => { In.getAppName(); }, "com.common.android.InternalInterfaceManager", "getAppName", "()Ljava/lang/String;"),
        ["in.getAppStoreCode"] = (() => { In.getAppStoreCode(); }, "com.common.android.InternalInterfaceManager", "getAppStoreCode", "()I"),
        ["in.getAppStoreName"] = (() => { In.getAppStoreName(); }, "com.common.android.InternalInterfaceManager", "getAppStoreName", "()Ljava/lang/String;"),
        ["in.getPrivacyUrl"] = (() => { In.getPrivacyUrl(); }, "com.common.android.InternalInterfaceManager", "getPrivacyUrl", "()Ljava/lang/String;"),
        ["in.getTermOfUseUrl"] = (() => { In.getTermOfUseUrl(); }, "com.common.android.InternalInterfaceManager", "getTermOfUseUrl", "()Ljava/lang/String;"),
        ["in.getContactUsUrl"] = (() => { In.getContactUsUrl(); }, "com.common.android.InternalInterfaceManager", "getContactUsUrl", "()Ljava/lang/String;"),
        ["in.refreshDCIM"] = (() => { In.refreshDCIM("f"); }, "com.common.android.InternalInterfaceManager", "refreshDCIM", "(Ljava/lang/String;)V"),
        ["in.pickImageFromAlbum"] = (() => { In.pickImageFromAlbum(); }, "com.common.android.InternalInterfaceManager", "selectImageFromAlbum", "()V"),
        ["in.sendEmail"] = (() => { In.sendEmail("s", "m"); }, "com.common.android.InternalInterfaceManager", "sendMailByIntent", "(Ljava/lang/String;Ljava/lang/String;)V"),
        ["in.sendEmailAndFilePic"] = (() => { In.sendEmailAndFilePic("s", "m", "p"); }, "com.common.android.InternalInterfaceManager", "sendEmailAndFilePic", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V"),
        ["in.showMoreGames"] = (() => { In.showMoreGames(); }, "com.common.android.InternalInterfaceManager", "showMoreGame", "()V"),
        ["in.makeToast"] = (() => { In.makeToast("t"); }, "com.common.android.InternalInterfaceManager", "makeToast", "(Ljava/lang/String;)V"),
        ["in.checkNetworkAvailable"] = (() => { In.checkNetworkAvailable(); }, "com.common.android.InternalInterfaceManager", "checkNetworkAvailable", "()Z"),
        ["in.isTablet"] = (() => { In.isTablet(); }, "com.common.android.InternalInterfaceManager", "isTablet", "()Z"),
        ["in.densityScale"] = (() => { In.densityScale(); }, "com.common.android.InternalInterfaceManager", "densityScale", "()F"),
        ["in.listAssetFiles"] = (() => { In.listAssetFiles("p"); }, "com.common.android.InternalInterfaceManager", "listAssetFiles", "(Ljava/lang/String;)I"),
        ["in.endSession"] = (() => { In.endSession(); }, "com.common.android.InternalInterfaceManager", "endSession", "()V"),
        ["in.popAlertDialog"] = (() => { In.popAlertDialog("m"); }, "com.common.android.InternalInterfaceManager", "popAlertDialog", "(Ljava/lang/String;)V"),
        ["in.showNetworkAlert"] = (() => { In.showNetworkAlert(); }, "com.common.android.InternalInterfaceManager", "showNetworkAlertDlg", "()V"),
        ["in.showLoadingView"] = (() => { In.showLoadingView(); }, "com.common.android.InternalInterfaceManager", "showLoadingView", "()V"),
        ["in.removeLoadingView"] = (() => { In.removeLoadingView(); }, "com.common.android.InternalInterfaceManager", "closeLoadingView", "()V"),
        ["in.dataSync"] = (() => { In.dataSync(); }, "com.common.android.InternalInterfaceManager", "userDataSync", "()V"),
        ["in.dataSyncByUserid"] = (() => { In.dataSyncByUserid("u"); }, "com.common.android.InternalInterfaceManager", "dataManualRestore", "(Ljava/lang/String;)V"),
        ["in.isAccountAvailable"] = (() => { In.isAccountAvailable(); }, "com.common.android.InternalInterfaceManager", "isAccountLoggedin", "()Z"),
        ["in.getUserData"] = (() => { In.getUserData(); }, "com.common.android.InternalInterfaceManager", "getUserData", "()Ljava/lang/String;"),
        ["in.getUserID"] = (() => { In.getUserID(); }, "com.common.android.InternalInterfaceManager", "getUserId", "()Ljava/lang/String;"),
        ["in.updateUserData"] = (() => { In.updateUserData("{}"); }, "com.common.android.InternalInterfaceManager", "updateUserData", "(Ljava/lang/String;)V"),
        ["in.goAddAccount"] = (() => { In.goAddAccount(); }, "com.common.android.InternalInterfaceManager", "goAddAccountSetting", "()V"),
        ["in.openUrlInApp"] = (() => { In.openUrlInApp("u"); }, "com.common.android.InternalInterfaceManager", "openUrlInAPP", "(Ljava/lang/String;)V"),
        ["in.getFreeSpace"] = (() => { In.getFreeSpace(); }, "com.common.android.InternalInterfaceManager", "getFreeSpace", "()I"),
        ["in.isDebug"] = (() => { In.isDebug(); }, "com.common.android.InternalInterfaceManager", "isDebug", "()Z"),
        ["in.enableNotification"] = (() => { In.enableNotification(); }, "com.common.android.InternalInterfaceManager", "enableNotification", "()V"),
        ["in.disableNotification"] = (() => { In.disableNotification(); }, "com.common.android.InternalInterfaceManager", "disableNotificaton", "()V"),
        ["in.isSysNotificationEnable"] = (() => { In.isSysNotificationEnable(); }, "com.common.android.InternalInterfaceManager", "isSystemNotificationAvailable", "()Z"),
        ["in.getUserNotificationStatus"] = (() => { In.getUserNotificationStatus(); }, "com.common.android.InternalInterfaceManager", "getUserNotificationStatus", "()Z"),
        ["in.goNotificationSetting"] = (() => { In.goNotificationSetting(); }, "com.common.android.InternalInterfaceManager", "goNotificationSetting", "()V"),
        ["in.goNetworkSetting"] = (() => { In.goNetworkSetting(); }, "com.common.android.InternalInterfaceManager", "goNetworkSetting", "()V"),
        ["in.checkAppVersion"] = (() => { In.checkAppVersion(); }, "com.common.android.InternalInterfaceManager", "checkAppVersion", "()V"),
        ["in.goAppStore"] = (() => { In.goAppStore(); }, "com.common.android.InternalInterfaceManager", "go2MarketDetail", "()V"),
        ["in.recordVornException"] = (() => { In.recordVornException("n", "m", "s"); }, "com.common.android.InternalInterfaceManager", "recordVornException", "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V"),
        ["in.getMainAppUrls"] = (() => { In.getMainAppUrls(); }, "com.common.android.InternalInterfaceManager", "getMainAppDynamicUrls", "()Ljava/lang/String;"),
        ["in.isCN"] = (() => { In.isCN(); }, "com.common.android.InternalInterfaceManager", "isCN", "()Z"),
        ["in.messageTriggerEvent"] = (() => { In.messageTriggerEvent("e"); }, "com.common.android.InternalInterfaceManager", "inAppMsgTriggerEvent", "(Ljava/lang/String;)V"),
        ["in.getCommonValue"] = (() => { In.getCommonValue(); }, "com.common.android.InternalInterfaceManager", "getCommonKeyValue", "()Ljava/lang/String;"),
        ["in.getCommonValueByIndex"] = (() => { In.getCommonValueByIndex(4); }, "com.common.android.InternalInterfaceManager", "getCommonKeyValueByIndex", "(I)Ljava/lang/String;"),
        ["in.getCountryCode"] = (() => { In.getCountryCode(); }, "com.common.android.InternalInterfaceManager", "getCountryCode", "()Ljava/lang/String;"),
        ["in.startToCheckMicrophone"] = (() => { In.startToCheckMicrophone(); }, "com.common.android.InternalInterfaceManager", "startToCheckMicrophone", "()V"),
        ["in.stopCheckingMicrophone"] = (() => { In.stopCheckingMicrophone(); }, "com.common.android.InternalInterfaceManager", "stopCheckingMicrophone", "()V"),
    };

    // The arguments each call with arguments must hand the SDK, as given (a map as "key=value" pairs).
    private static readonly Dictionary<string, object?[]> s_args = new()
    {
        ["ads.setGameObjName"] = ["[PluginManager]"],
        ["ads.showAd"] = [2720],
        ["ads.showAdWithInfo"] = [2724, "k=v"],
        ["ads.removeAd"] = [2720],
        ["ads.setPosition"] = [2720, 167],
        ["an.startSession"] = [5],
        ["an.sendEvent2"] = ["a", "l"],
        ["an.sendEvent4"] = ["c", "a", "l", 7L],
        ["an.sendScreen"] = ["s"],
        ["an.setDebugMode"] = [true],
        ["an.setGameObjName"] = ["n"],
        ["an.sendEventByMap"] = ["e", ""],
        ["an.sendSubAppName"] = ["n"],
        ["an.setUserProperty"] = ["k", "v"],
        ["mg.setGameObjectName"] = ["n"],
        ["mg.show"] = [1],
        ["mg.clickedMoreGameButton"] = [2],
        ["mg.moreGameIconChanged"] = [3],
        ["pm.setGameObjectName"] = ["n"],
        ["pm.requestRuntimePermissions"] = [100, (long)PERMISSION.kWriteExternalStorage],
        ["in.setGameObjName"] = ["n"],
        ["in.openUrl"] = ["u"],
        ["in.refreshDCIM"] = ["f"],
        ["in.sendEmail"] = ["s", "m"],
        ["in.sendEmailAndFilePic"] = ["s", "m", "p"],
        ["in.makeToast"] = ["t"],
        ["in.listAssetFiles"] = ["p"],
        ["in.popAlertDialog"] = ["m"],
        ["in.dataSyncByUserid"] = ["u"],
        ["in.updateUserData"] = ["{}"],
        ["in.openUrlInApp"] = ["u"],
        ["in.recordVornException"] = ["n", "m", "s"],
        ["in.messageTriggerEvent"] = ["e"],
        ["in.getCommonValueByIndex"] = [4],
    };

    /// <summary>
    /// Hands xUnit only the ids, not the table rows: a string can be serialised and shown as a
    /// separate named test, whereas a delegate cannot, so the theory looks its row up again by id.
    /// The ids come from s_cases alone, which means that an entry present only in s_args is never
    /// run or reported.
    /// </summary>
    public static TheoryData<string> Cases() => [.. s_cases.Keys];

    // Every adapter method calls the Java method of its table on the area's singleton, with exactly
    // the argument and result types of the table, and the argument values it was given.
    [Theory]
    [MemberData(nameof(Cases))]
    public void AdapterCallsJavaMethodByNameAndTypes(string id)
    {
        // Each case gets a new recorder, so its list starts empty. The checks below depend on
        // that: First must find this case's field read, and Single would fail if method calls from
        // another case were still listed.
        var provider = new RecordingJavaProvider();
        // Installed before the call so that the adapter's Java traffic lands in this recorder.
        // Despite its name, the underscore is a real variable here, because a using declaration
        // does not discard; it is disposed when the method ends, also when an assertion throws.
        using var _ = JavaInterop.Use(provider);
        (Action call, string cls, string method, string signature) = s_cases[id];
        // Taking the row apart above did not run anything; the adapter is invoked only here. The
        // call must then leave a field read whose first record is the member instance on the
        // expected class, and exactly one method call: none or two fail at Single. As an example,
        // an.sendEventByMap passes "e" and an empty map. Plain gives "e" for the string and, with
        // no pairs to join, "" for the map, which equals the expected ["e", ""]. For an id without
        // arguments, such as in.rateUs, the lookup yields null and the empty list takes its place.
        call();
        JavaCallRecord field = provider.Calls.First(c => c.Kind == "field");
        Assert.Equal((cls, "instance"), (field.ClassName, field.Member));
        JavaCallRecord only = Assert.Single(provider.MethodCalls());
        Assert.Equal((cls, method, signature), (only.ClassName, only.Member, only.Signature));
        Assert.Equal(s_args.GetValueOrDefault(id) ?? [], only.Args.Select(Plain));
    }

    // A Java string as its text, a Java map as its "key=value" pairs, anything else as it is.
    private static object? Plain(object? arg) => arg switch
    {
        JavaObject { Handle: string text } => text,
        JavaObject { Handle: Dictionary<string, string> map } => string.Join(";", map.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)),
        _ => arg,
    };
}
