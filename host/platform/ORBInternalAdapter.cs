using System.Globalization;
using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Adapter of the SDK's internal utilities ("com.common.android.InternalInterfaceManager").</summary>
public sealed class ORBInternalAdapter
{
    private static readonly Lazy<ORBInternalAdapter> s_instance = new(() => new ORBInternalAdapter());

    private static readonly string _methodSetGameObjName = "setGameObjectName";
    private static readonly string _methodDoNewsBlast = "doNewsBlast";
    private static readonly string _methodRateUs = "rateUs";
    private static readonly string _methodRateUsInApp = "rateUsInApp";
    private static readonly string _methodDissmissRateUs = "dissmissRateUs";
    private static readonly string _methodIsRated = "isRate";
    private static readonly string _methodOpenUrl = "openUrl";
    private static readonly string _methodGetSdcardPath = "getSdCardPath";
    private static readonly string _methodGetAppIconPath = "getAppIconPath";
    private static readonly string _methodGetAppName = "getAppName";
    private static readonly string _methodGetAppStoreCode = "getAppStoreCode";
    private static readonly string _methodGetAppStoreName = "getAppStoreName";
    private static readonly string _methodGetPrivacyUrl = "getPrivacyUrl";
    private static readonly string _methodGetTermOfUseUrl = "getTermOfUseUrl";
    private static readonly string _methodGetContactUsUrl = "getContactUsUrl";
    private static readonly string _methodRefreshDCIM = "refreshDCIM";
    private static readonly string _methodPickImageFromAlbum = "selectImageFromAlbum";
    private static readonly string _methodSendEmail = "sendMailByIntent";
    private static readonly string _methodSendEmailAndFilePic = "sendEmailAndFilePic";
    private static readonly string _methodShowMoreGames = "showMoreGame";
    private static readonly string _methodMakeToast = "makeToast";
    private static readonly string _methodCheckNetworkAvailable = "checkNetworkAvailable";
    private static readonly string _methodIsTablet = "isTablet";
    private static readonly string _methodDensityScale = "densityScale";
    private static readonly string _methodListAssetFiles = "listAssetFiles";
    private static readonly string _methodEndSession = "endSession";
    private static readonly string _methodPopAlertDialog = "popAlertDialog";
    private static readonly string _methodShowNetworkAlert = "showNetworkAlertDlg";
    private static readonly string _methodShowLoadingView = "showLoadingView";
    private static readonly string _methodRemoveLoadingView = "closeLoadingView";
    private static readonly string _methodDataSync = "userDataSync";
    private static readonly string _methodDataSyncByUserid = "dataManualRestore";
    private static readonly string _methodIsAccountAvailable = "isAccountLoggedin";
    private static readonly string _methodGetUserData = "getUserData";
    private static readonly string _methodGetUserID = "getUserId";
    private static readonly string _methodUpdateUserData = "updateUserData";
    private static readonly string _methodGoAddAccount = "goAddAccountSetting";
    private static readonly string _methodOpenUrlInApp = "openUrlInAPP";
    private static readonly string _methodGetFreeSpace = "getFreeSpace";
    private static readonly string _methodIsDebug = "isDebug";
    private static readonly string _methodEnableNotification = "enableNotification";
    private static readonly string _methodDisableNotification = "disableNotificaton";
    private static readonly string _methodIsSysNotificationEnable = "isSystemNotificationAvailable";
    private static readonly string _methodGetUserNotificationStatus = "getUserNotificationStatus";
    private static readonly string _methodGoNotificationSetting = "goNotificationSetting";
    private static readonly string _methodGoNetworkSetting = "goNetworkSetting";
    private static readonly string _methodCheckAppVersion = "checkAppVersion";
    private static readonly string _methodGoAppStore = "go2MarketDetail";
    private static readonly string _methodRecordVornException = "recordVornException";
    private static readonly string _methodGetMainAppUrls = "getMainAppDynamicUrls";
    private static readonly string _methodIsCN = "isCN";
    private static readonly string _methodMessageTriggerEvent = "inAppMsgTriggerEvent";
    private static readonly string _methodGetCommonValue = "getCommonKeyValue";
    private static readonly string _methodGetCommonValueByIndex = "getCommonKeyValueByIndex";
    private static readonly string _methodGetCountryCode = "getCountryCode";
    private static readonly string _methodStartToCheckMicrophone = "startToCheckMicrophone";
    private static readonly string _methodStopCheckingMicrophone = "stopCheckingMicrophone";

    private ORBInternalAdapter()
    {
    }

    /// <summary>The process-wide adapter.</summary>
    public static ORBInternalAdapter getInstance() => s_instance.Value;

    private static JavaObject Sdk => AndroidHelper.getInternalAndroidObject();

    /// <summary>Tells the SDK which scene object receives its callbacks.</summary>
    public void setGameObjName(string? name) => Sdk.Call(_methodSetGameObjName, name);

    /// <summary>Shows the news-blast page.</summary>
    public void doNewsBlast() => Sdk.Call(_methodDoNewsBlast);

    /// <summary>Opens the rating prompt or store page.</summary>
    public void rateUs() => Sdk.Call(_methodRateUs);

    /// <summary>Starts the in-app rating flow.</summary>
    public void rateUsInApp() => Sdk.Call(_methodRateUsInApp);

    /// <summary>Dismisses the rating prompt.</summary>
    public void dissmissRateUs() => Sdk.Call(_methodDissmissRateUs);

    /// <summary>Whether the user has rated the app.</summary>
    public bool isRated() => Sdk.Call<bool>(_methodIsRated);

    /// <summary>Opens a URL outside the app.</summary>
    public void openUrl(string? url) => Sdk.Call(_methodOpenUrl, url);

    /// <summary>The external storage folder.</summary>
    public string? getSdcardPath() => Sdk.Call<string>(_methodGetSdcardPath);

    /// <summary>Path of the app icon.</summary>
    public string? getAppIconPath() => Sdk.Call<string>(_methodGetAppIconPath);

    /// <summary>The app's name.</summary>
    public string? getAppName() => Sdk.Call<string>(_methodGetAppName);

    /// <summary>Code of the store the app was built for.</summary>
    public int getAppStoreCode() => Sdk.Call<int>(_methodGetAppStoreCode);

    /// <summary>Name of the store the app was built for.</summary>
    public string? getAppStoreName() => Sdk.Call<string>(_methodGetAppStoreName);

    /// <summary>The privacy policy URL.</summary>
    public string? getPrivacyUrl() => Sdk.Call<string>(_methodGetPrivacyUrl);

    /// <summary>The terms of use URL.</summary>
    public string? getTermOfUseUrl() => Sdk.Call<string>(_methodGetTermOfUseUrl);

    /// <summary>The contact URL.</summary>
    public string? getContactUsUrl() => Sdk.Call<string>(_methodGetContactUsUrl);

    /// <summary>Makes the gallery list the file.</summary>
    public void refreshDCIM(string? filePath) => Sdk.Call(_methodRefreshDCIM, filePath);

    /// <summary>Lets the user pick an image; the answer comes as "OnPickImageFinished".</summary>
    public void pickImageFromAlbum() => Sdk.Call(_methodPickImageFromAlbum);

    /// <summary>Opens an e-mail draft.</summary>
    public void sendEmail(string? subject, string? message) => Sdk.Call(_methodSendEmail, subject, message);

    /// <summary>Opens a share or e-mail draft with an image attached.</summary>
    public void sendEmailAndFilePic(string? subject, string? message, string? imageFilePath) => Sdk.Call(_methodSendEmailAndFilePic, subject, message, imageFilePath);

    /// <summary>Shows the more-games page.</summary>
    public void showMoreGames() => Sdk.Call(_methodShowMoreGames);

    /// <summary>Shows a short notice.</summary>
    public void makeToast(string? message) => Sdk.Call(_methodMakeToast, message);

    /// <summary>Whether the network is reachable.</summary>
    public bool checkNetworkAvailable() => Sdk.Call<bool>(_methodCheckNetworkAvailable);

    /// <summary>Whether the device is a tablet.</summary>
    public bool isTablet() => Sdk.Call<bool>(_methodIsTablet);

    /// <summary>The screen's density scale.</summary>
    public float densityScale() => Sdk.Call<float>(_methodDensityScale);

    /// <summary>Number of packaged files under the path.</summary>
    public int listAssetFiles(string? path) => Sdk.Call<int>(_methodListAssetFiles, path);

    /// <summary>Ends the SDK session.</summary>
    public void endSession() => Sdk.Call(_methodEndSession);

    /// <summary>Shows an alert dialog with an OK button.</summary>
    public void popAlertDialog(string? message) => Sdk.Call(_methodPopAlertDialog, message);

    /// <summary>Shows the SDK's no-network alert.</summary>
    public void showNetworkAlert() => Sdk.Call(_methodShowNetworkAlert);

    /// <summary>Shows the loading view.</summary>
    public void showLoadingView() => Sdk.Call(_methodShowLoadingView);

    /// <summary>Closes the loading view.</summary>
    public void removeLoadingView() => Sdk.Call(_methodRemoveLoadingView);

    /// <summary>Synchronises user data with the cloud.</summary>
    public void dataSync() => Sdk.Call(_methodDataSync);

    /// <summary>Restores the cloud user data of that user.</summary>
    public void dataSyncByUserid(string? userid) => Sdk.Call(_methodDataSyncByUserid, userid);

    /// <summary>Whether a cloud account is logged in.</summary>
    public bool isAccountAvailable() => Sdk.Call<bool>(_methodIsAccountAvailable);

    /// <summary>The stored user data.</summary>
    public string? getUserData() => Sdk.Call<string>(_methodGetUserData);

    /// <summary>The cloud user id.</summary>
    public string? getUserID() => Sdk.Call<string>(_methodGetUserID);

    /// <summary>Stores user data; always answers true.</summary>
    public bool updateUserData(string? json)
    {
        Sdk.Call(_methodUpdateUserData, json);
        return true;
    }

    /// <summary>Opens the account settings.</summary>
    public void goAddAccount() => Sdk.Call(_methodGoAddAccount);

    /// <summary>Opens a URL inside the app.</summary>
    public void openUrlInApp(string? url) => Sdk.Call(_methodOpenUrlInApp, url);

    /// <summary>Free storage space.</summary>
    public int getFreeSpace() => Sdk.Call<int>(_methodGetFreeSpace);

    /// <summary>Whether the app runs in test mode.</summary>
    public bool isDebug() => Sdk.Call<bool>(_methodIsDebug);

    /// <summary>Enables the app's notifications.</summary>
    public void enableNotification() => Sdk.Call(_methodEnableNotification);

    /// <summary>Disables the app's notifications.</summary>
    public void disableNotification() => Sdk.Call(_methodDisableNotification);

    /// <summary>Whether the system allows notifications.</summary>
    public bool isSysNotificationEnable() => Sdk.Call<bool>(_methodIsSysNotificationEnable);

    /// <summary>Whether the user allows notifications.</summary>
    public bool getUserNotificationStatus() => Sdk.Call<bool>(_methodGetUserNotificationStatus);

    /// <summary>Opens the notification settings.</summary>
    public void goNotificationSetting() => Sdk.Call(_methodGoNotificationSetting);

    /// <summary>Opens the network settings.</summary>
    public void goNetworkSetting() => Sdk.Call(_methodGoNetworkSetting);

    /// <summary>Checks the app version; the answer comes as "OnNeedUpgradeVersion".</summary>
    public void checkAppVersion() => Sdk.Call(_methodCheckAppVersion);

    /// <summary>Opens the app's store page.</summary>
    public void goAppStore() => Sdk.Call(_methodGoAppStore);

    /// <summary>Records an exception with the SDK's crash recorder.</summary>
    public void recordVornException(string? name, string? message, string? stackTrace) => Sdk.Call(_methodRecordVornException, name, message, stackTrace);

    /// <summary>The remote server configuration as JSON, or empty.</summary>
    public string? getMainAppUrls() => Sdk.Call<string>(_methodGetMainAppUrls);

    /// <summary>Whether the device is in the mainland-China market.</summary>
    public bool isCN() => Sdk.Call<bool>(_methodIsCN);

    /// <summary>Triggers an in-app message event.</summary>
    public void messageTriggerEvent(string? eventName) => Sdk.Call(_methodMessageTriggerEvent, eventName);

    /// <summary>The SDK's common key value.</summary>
    public string? getCommonValue() => Sdk.Call<string>(_methodGetCommonValue);

    /// <summary>The SDK's common key value of that index.</summary>
    public string? getCommonValueByIndex(int index) => Sdk.Call<string>(_methodGetCommonValueByIndex, index);

    /// <summary>The device's country code.</summary>
    public string? getCountryCode() => Sdk.Call<string>(_methodGetCountryCode);

    /// <summary>Starts the microphone check; results come as "MicrophoneStatusInfo".</summary>
    public void startToCheckMicrophone() => Sdk.Call(_methodStartToCheckMicrophone);

    /// <summary>Stops the microphone check.</summary>
    public void stopCheckingMicrophone() => Sdk.Call(_methodStopCheckingMicrophone);

    /// <summary>Does nothing: the news-blast page cannot be cancelled from the host.</summary>
    public void cancelShowNewsBlast()
    {
    }

    /// <summary>
    /// Writes <paramref name="data"/> as a new image file named by the local time into
    /// <paramref name="dir"/> under the SD card path, lets the gallery list it and returns its path;
    /// null when there is no data or path, or when writing fails.
    /// </summary>
    public string? saveImageToAlbum(string? dir, byte[]? data)
    {
        string? sdcard = getSdcardPath();
        if (data is null || sdcard is null)
        {
            return null;
        }
        string path;
        try
        {
            string folder = sdcard + "/" + dir;
            Directory.CreateDirectory(folder);
            path = folder + "/" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".png";
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        refreshDCIM(path);
        return path;
    }
}
