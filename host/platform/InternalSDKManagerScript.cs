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

    public void popAlertDialog(string message) { if (OnDevice) Adapter.popAlertDialog(message); }

    public void showNetworkAlert() { if (OnDevice) Adapter.showNetworkAlert(); }

    public bool checkNetworkAvailable() => OnDevice && Adapter.checkNetworkAvailable();

    public bool isTablet() => OnDevice && Adapter.isTablet();

    public void showMoreGames() { if (OnDevice) Adapter.showMoreGames(); }

    public void doNewsBlast() { if (OnDevice) Adapter.doNewsBlast(); }

    public void refreshDCIM(string sFileDir) { if (OnDevice) Adapter.refreshDCIM(sFileDir); }

    public string? getSDCardPath() => OnDevice ? Adapter.getSdcardPath() : "";

    public string? getAppIconPath() => OnDevice ? Adapter.getAppIconPath() : "";

    public string? getAppName() => OnDevice ? Adapter.getAppName() : "";

    public void makeToast(string message) { if (OnDevice) Adapter.makeToast(message); }

    public int listAssetFiles(string path) => OnDevice ? Adapter.listAssetFiles(path) : 0;

    /// <summary>Saves encoded image bytes into the album folder <paramref name="dir"/> and reports the result to the callback object.</summary>
    public void saveToAlbum(byte[] imageBytes, int dataLength, string dir)
    {
        if (!OnDevice) return;
        string? path = Adapter.saveImageToAlbum(dir, imageBytes);
        AlbumSave.Report(_gameObjectName, !string.IsNullOrEmpty(path));
    }

    public float densityScale() => OnDevice ? Adapter.densityScale() : 0f;

    public void rateUs() { if (OnDevice) Adapter.rateUs(); }

    public void sendEmail(string subject, string body) { if (OnDevice) Adapter.sendEmail(subject, body); }

    public void sendEmailAndFilePic(string subject, string message, string fileName) { if (OnDevice) Adapter.sendEmailAndFilePic(subject, message, fileName); }

    public void endSession() { if (OnDevice) Adapter.endSession(); }

    public void showLoadingView() { if (OnDevice) Adapter.showLoadingView(); }

    public void removeLoadingView() { if (OnDevice) Adapter.removeLoadingView(); }

    public string? getUserData() => OnDevice ? Adapter.getUserData() : "";

    public bool setUserData(string jsonData) => OnDevice && Adapter.updateUserData(jsonData);

    public void dataSyncForAndroid() { if (OnDevice) Adapter.dataSync(); }

    public void dataSyncByUserid(string userid) { if (OnDevice) Adapter.dataSyncByUserid(userid); }

    public bool isAccountAvailable() => OnDevice && Adapter.isAccountAvailable();

    public string? getUserID() => OnDevice ? Adapter.getUserID() : "";

    public void goAccountSetting() { if (OnDevice) Adapter.goAddAccount(); }

    public void goNetworkSetting() { if (OnDevice) Adapter.goNetworkSetting(); }

    public bool isSysNotificationEnabled() => OnDevice && Adapter.isSysNotificationEnable();

    public bool isUserNotificationEnabled() => OnDevice && Adapter.getUserNotificationStatus();

    public void switchNotificationStatus(bool enabled)
    {
        if (!OnDevice) return;
        if (enabled) Adapter.enableNotification();
        else Adapter.disableNotification();
    }

    public int getFreeSpaceSize() => OnDevice ? Adapter.getFreeSpace() : 0;

    public void openUrlInApp(string url) { if (OnDevice) Adapter.openUrlInApp(url); }

    /// <summary>Whether the app runs against the test channel; true off device.</summary>
    public bool isTestMode() => !OnDevice || Adapter.isDebug();

    public void startAutoRateUs() { if (OnDevice) Adapter.rateUsInApp(); }

    public void goToNotificationSettings() { if (OnDevice) Adapter.goNotificationSetting(); }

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

    public void RecordCustomException(string name, string message, string stackTrace) { if (OnDevice) Adapter.recordVornException(name, message, stackTrace); }

    public bool isInCN() => OnDevice && Adapter.isCN();

    public int getAppStoreCode() => OnDevice ? Adapter.getAppStoreCode() : 0;

    public string? getAppStoreName() => OnDevice ? Adapter.getAppStoreName() : "AppStore";

    public string? getPrivacyUrl() => OnDevice ? Adapter.getPrivacyUrl() : "";

    public string? getTermOfUseUrl() => OnDevice ? Adapter.getTermOfUseUrl() : "";

    public string? getContactUsUrl() => OnDevice ? Adapter.getContactUsUrl() : "";

    public void pickImageFromAlbum() { if (OnDevice) Adapter.pickImageFromAlbum(); }

    public string? getMainAppUrls() => OnDevice ? Adapter.getMainAppUrls() : "";

    public void messageTriggerEvent(string eventName) { if (OnDevice && !string.IsNullOrEmpty(eventName)) Adapter.messageTriggerEvent(eventName); }

    public string? getCommonValue() => OnDevice ? Adapter.getCommonValue() : "";

    public string? getCommonValueByIndex(int index) => OnDevice ? Adapter.getCommonValueByIndex(index) : "";

    public string? getCountryCode() => OnDevice ? Adapter.getCountryCode() : "";

    public void startToCheckMicrophone() { if (OnDevice) Adapter.startToCheckMicrophone(); }

    public void stopCheckingMicrophone() { if (OnDevice) Adapter.stopCheckingMicrophone(); }

    // Operations the SDK of this app does not offer: they do nothing everywhere.
    public void startToCheckNetwork() { }

    public void registerNotification() { }

    public void setLanguage(string language) { }

    public void SignInWithApple() { }

    public void SignInWithFacebook() { }

    public void SignInWithWeChat() { }

    public void OpenStore(string storeId, bool inapp, string ct, string pt, float offsetY) { }

    public int IsSignedIn() => -1;

    public bool IsFinishedSignIn() => false;

    public bool HasInstalledApp(string token) => false;

    public bool OpenApp(string token) => false;
}
