namespace VornHost.Platform;

/// <summary>
/// Script class over the SDK's analytics: sessions, events, screens, user properties and the
/// current sub-app's name. Does nothing off device.
/// </summary>
public class AnalyticsSDKScript
{
    private static ORBAnalyticsAdapter Adapter => ORBAnalyticsAdapter.getInstance();

    private static bool OnDevice => PlatformGate.IsDevice;

    /// <summary>Starts the sessions of an <see cref="AnalyticsType"/> combination.</summary>
    public void StartSession(int types) { if (OnDevice) Adapter.startSession(types); }

    /// <summary>Starts the sessions of every back end. Does nothing off device.</summary>
    public void StartAllSessions() { if (OnDevice) Adapter.startAllSession(); }

    /// <summary>Ends the sessions. Does nothing off device.</summary>
    public void EndSession() { if (OnDevice) Adapter.endSession(); }

    /// <summary>Sends an event of an action and a label. Does nothing off device.</summary>
    public void SendEvent(string action, string label) { if (OnDevice) Adapter.sendEvent(action, label); }

    /// <summary>Sends a categorised event with a value. Does nothing off device.</summary>
    public void SendEvent(string category, string action, string label, long value) { if (OnDevice) Adapter.sendEvent(category, action, label, value); }

    /// <summary>Sends a screen view. Does nothing off device.</summary>
    public void SendScreenEvent(string screenName) { if (OnDevice) Adapter.sendScreen(screenName); }

    /// <summary>Sends an event with named parameters; the map is read during the call only.</summary>
    public void SendEvent(string eventName, Dictionary<string, string>? data) { if (OnDevice) Adapter.sendEventByMap(eventName, data); }

    /// <summary>Names the sub-app being played. Does nothing off device.</summary>
    public void SendSubAppName(string name) { if (OnDevice) Adapter.sendSubAppName(name); }

    /// <summary>Switches the SDK's analytics debug mode. Does nothing off device.</summary>
    public void SetDebugMode(bool bIsDebug) { if (OnDevice) Adapter.setDebugMode(bIsDebug); }

    /// <summary>The SDK's analytics debug mode; true off device.</summary>
    public bool GetDebugMode() => !OnDevice || Adapter.getDebugMode();

    /// <summary>Sets a user property. Does nothing off device.</summary>
    public void SetUserProperty(string key, string value) { if (OnDevice) Adapter.setUserProperty(key, value); }
}
