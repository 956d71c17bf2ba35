using ORB;

namespace VornHost.Platform;

/// <summary>
/// Script class over the SDK's internal utilities. On a device platform each operation calls the
/// internal adapter; elsewhere it does nothing and returns a fixed default.
/// </summary>
public class InternalSDKManagerScript
{
    private string? _gameObjectName;

    /// <summary>The stack-trace parser kept for callers that need frames.</summary>
    public readonly ExceptionParser parser;

    /// <summary>Creates the script with its parser.</summary>
    public InternalSDKManagerScript()
    {
        parser = new ExceptionParser();
    }

    private static ORBInternalAdapter Adapter => ORBInternalAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>The scene object that receives the SDK's callbacks.</summary>
    public string? gameObjectName => _gameObjectName;

    /// <summary>Stores the callback object's name and tells the SDK on a device.</summary>
    public void setGameObjectNameForInternal(string gameObjectName)
    {
        _gameObjectName = gameObjectName;
        if (OnDevice) Adapter.setGameObjName(gameObjectName);
    }

    /// <summary>Shows an alert dialog with an OK button. Does nothing off device.</summary>
    public void popAlertDialog(string message) { if (OnDevice) Adapter.popAlertDialog(message); }

    /// <summary>Shows the SDK's no-network alert. Does nothing off device.</summary>
    public void showNetworkAlert() { if (OnDevice) Adapter.showNetworkAlert(); }

    /// <summary>Whether the network is reachable. False off device.</summary>
    public bool checkNetworkAvailable() => OnDevice && Adapter.checkNetworkAvailable();

    /// <summary>Whether the device is a tablet. False off device.</summary>
    public bool isTablet() => OnDevice && Adapter.isTablet();

    /// <summary>Shows the more-games page. Does nothing off device.</summary>
    public void showMoreGames() { if (OnDevice) Adapter.showMoreGames(); }

    /// <summary>Shows the news-blast page. Does nothing off device.</summary>
    public void doNewsBlast() { if (OnDevice) Adapter.doNewsBlast(); }

    /// <summary>Makes the gallery list the file. Does nothing off device.</summary>
    public void refreshDCIM(string sFileDir) { if (OnDevice) Adapter.refreshDCIM(sFileDir); }

    /// <summary>The external storage folder. "" off device.</summary>
    public string? getSDCardPath() => OnDevice ? Adapter.getSdcardPath() : "";

    /// <summary>Path of the app icon. "" off device.</summary>
    public string? getAppIconPath() => OnDevice ? Adapter.getAppIconPath() : "";

    /// <summary>The app's name. "" off device.</summary>
    public string? getAppName() => OnDevice ? Adapter.getAppName() : "";

    /// <summary>Shows a short notice. Does nothing off device.</summary>
    public void makeToast(string message) { if (OnDevice) Adapter.makeToast(message); }

    /// <summary>Number of packaged files under the path. 0 off device.</summary>
    public int listAssetFiles(string path) => OnDevice ? Adapter.listAssetFiles(path) : 0;

    /// <summary>Saves encoded image bytes into the album folder <paramref name="dir"/> and reports the result to the callback object.</summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir)
    {
        if (!OnDevice) return;
        string? path = Adapter.saveImageToAlbum(dir, imageBytes);
        AlbumSave.Report(_gameObjectName, !string.IsNullOrEmpty(path));
    }

    /// <summary>The screen's density scale. 0 off device.</summary>
    public float densityScale() => OnDevice ? Adapter.densityScale() : 0f;

    /// <summary>Opens the rating prompt or store page. Does nothing off device.</summary>
    public void rateUs() { if (OnDevice) Adapter.rateUs(); }

    /// <summary>Opens an e-mail draft. Does nothing off device.</summary>
    public void sendEmail(string subject, string body) { if (OnDevice) Adapter.sendEmail(subject, body); }

    /// <summary>Opens a share or e-mail draft with an image attached. Does nothing off device.</summary>
    public void sendEmailAndFilePic(string subject, string message, string fileName) { if (OnDevice) Adapter.sendEmailAndFilePic(subject, message, fileName); }

    /// <summary>Ends the SDK session. Does nothing off device.</summary>
    public void endSession() { if (OnDevice) Adapter.endSession(); }

    /// <summary>Shows the loading view. Does nothing off device.</summary>
    public void showLoadingView() { if (OnDevice) Adapter.showLoadingView(); }

    /// <summary>Closes the loading view. Does nothing off device.</summary>
    public void removeLoadingView() { if (OnDevice) Adapter.removeLoadingView(); }

    /// <summary>The stored user data. "" off device.</summary>
    public string? getUserData() => OnDevice ? Adapter.getUserData() : "";

    /// <summary>Stores user data and answers true. False off device.</summary>
    public bool setUserData(string jsonData) => OnDevice && Adapter.updateUserData(jsonData);

    /// <summary>Synchronises user data with the cloud. Does nothing off device.</summary>
    public void dataSyncForAndroid() { if (OnDevice) Adapter.dataSync(); }

    /// <summary>Restores the cloud user data of that user. Does nothing off device.</summary>
    public void dataSyncByUserid(string userid) { if (OnDevice) Adapter.dataSyncByUserid(userid); }

    /// <summary>Whether a cloud account is logged in. False off device.</summary>
    public bool isAccountAvailable() => OnDevice && Adapter.isAccountAvailable();

    /// <summary>The cloud user id. "" off device.</summary>
    public string? getUserID() => OnDevice ? Adapter.getUserID() : "";

    /// <summary>Opens the account settings. Does nothing off device.</summary>
    public void goAccountSetting() { if (OnDevice) Adapter.goAddAccount(); }

    /// <summary>Opens the network settings. Does nothing off device.</summary>
    public void goNetworkSetting() { if (OnDevice) Adapter.goNetworkSetting(); }

    /// <summary>Whether the system allows notifications. False off device.</summary>
    public bool isSysNotificationEnabled() => OnDevice && Adapter.isSysNotificationEnable();

    /// <summary>Whether the user allows notifications. False off device.</summary>
    public bool isUserNotificationEnabled() => OnDevice && Adapter.getUserNotificationStatus();

    /// <summary>Enables or disables the app's notifications. Does nothing off device.</summary>
    public void switchNotificationStatus(bool enabled)
    {
        if (!OnDevice) return;
        if (enabled) Adapter.enableNotification();
        else Adapter.disableNotification();
    }

    /// <summary>Free storage space. 0 off device.</summary>
    public int getFreeSpaceSize() => OnDevice ? Adapter.getFreeSpace() : 0;

    /// <summary>Opens a URL inside the app. Does nothing off device.</summary>
    public void openUrlInApp(string url) { if (OnDevice) Adapter.openUrlInApp(url); }

    /// <summary>Whether the app runs against the test channel; true off device.</summary>
    public bool isTestMode() => !OnDevice || Adapter.isDebug();

    /// <summary>Starts the in-app rating flow. Does nothing off device.</summary>
    public void startAutoRateUs() { if (OnDevice) Adapter.rateUsInApp(); }

    /// <summary>Opens the notification settings. Does nothing off device.</summary>
    public void goToNotificationSettings() { if (OnDevice) Adapter.goNotificationSetting(); }

    /// <summary>Checks the app version; the answer comes as "OnNeedUpgradeVersion". Does nothing off device.</summary>
    public void checkVersion() { if (OnDevice) Adapter.checkAppVersion(); }

    /// <summary>Opens the store page on a device; always answers false.</summary>
    public bool goToAppStore()
    {
        if (OnDevice) Adapter.goAppStore();
        return false;
    }

    /// <summary>False on a device; elsewhere whether the screen is longer than twice its width either way.</summary>
    public bool hasNotch()
    {
        if (OnDevice) return false;
        (int w, int h) = PlatformGate.ScreenSize;
        return (float)w / h > 2.0f || (float)h / w > 2.0f;
    }

    /// <summary>Records an exception with the SDK's crash recorder. Does nothing off device.</summary>
    public void RecordCustomException(string name, string message, string stackTrace) { if (OnDevice) Adapter.recordVornException(name, message, stackTrace); }

    /// <summary>Whether the device is in the mainland-China market. False off device.</summary>
    public bool isInCN() => OnDevice && Adapter.isCN();

    /// <summary>Code of the store the app was built for. 0 off device.</summary>
    public int getAppStoreCode() => OnDevice ? Adapter.getAppStoreCode() : 0;

    /// <summary>Name of the store the app was built for. "AppStore" off device.</summary>
    public string? getAppStoreName() => OnDevice ? Adapter.getAppStoreName() : "AppStore";

    /// <summary>The privacy policy URL. "" off device.</summary>
    public string? getPrivacyUrl() => OnDevice ? Adapter.getPrivacyUrl() : "";

    /// <summary>The terms of use URL. "" off device.</summary>
    public string? getTermOfUseUrl() => OnDevice ? Adapter.getTermOfUseUrl() : "";

    /// <summary>The contact URL. "" off device.</summary>
    public string? getContactUsUrl() => OnDevice ? Adapter.getContactUsUrl() : "";

    /// <summary>Lets the user pick an image; the answer comes as "OnPickImageFinished". Does nothing off device.</summary>
    public void pickImageFromAlbum() { if (OnDevice) Adapter.pickImageFromAlbum(); }

    /// <summary>The remote server configuration as JSON, or empty. "" off device.</summary>
    public string? getMainAppUrls() => OnDevice ? Adapter.getMainAppUrls() : "";

    /// <summary>Triggers an in-app message event; an empty name makes no call. Does nothing off device.</summary>
    public void messageTriggerEvent(string eventName) { if (OnDevice && !string.IsNullOrEmpty(eventName)) Adapter.messageTriggerEvent(eventName); }

    /// <summary>The SDK's common key value. "" off device.</summary>
    public string? getCommonValue() => OnDevice ? Adapter.getCommonValue() : "";

    /// <summary>The SDK's common key value of that index. "" off device.</summary>
    public string? getCommonValueByIndex(int index) => OnDevice ? Adapter.getCommonValueByIndex(index) : "";

    /// <summary>The device's country code. "" off device.</summary>
    public string? getCountryCode() => OnDevice ? Adapter.getCountryCode() : "";

    /// <summary>Starts the microphone check; results come as "MicrophoneStatusInfo". Does nothing off device.</summary>
    public void startToCheckMicrophone() { if (OnDevice) Adapter.startToCheckMicrophone(); }

    /// <summary>Stops the microphone check. Does nothing off device.</summary>
    public void stopCheckingMicrophone() { if (OnDevice) Adapter.stopCheckingMicrophone(); }

    // Operations the SDK of this app does not offer: they do nothing everywhere.
    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void startToCheckNetwork() { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void registerNotification() { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void setLanguage(string language) { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void SignInWithApple() { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void SignInWithFacebook() { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void SignInWithWeChat() { }

    /// <summary>Not offered by this SDK: does nothing on every platform.</summary>
    public void OpenStore(string storeId, bool inapp, string ct, string pt, float offsetY) { }

    /// <summary>Not offered by this SDK: always -1.</summary>
    public int IsSignedIn() => -1;

    /// <summary>Not offered by this SDK: always false.</summary>
    public bool IsFinishedSignIn() => false;

    /// <summary>Not offered by this SDK: always false.</summary>
    public bool HasInstalledApp(string token) => false;

    /// <summary>Not offered by this SDK: always false.</summary>
    public bool OpenApp(string token) => false;
}
