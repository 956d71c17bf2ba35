using Vorn.Engine.Interop;

namespace VornHost.Platform;

/// <summary>Adapter of the SDK's analytics area ("com.common.android.analyticscenter.AnalyticsManager").</summary>
public sealed class ORBAnalyticsAdapter
{
    private static readonly Lazy<ORBAnalyticsAdapter> s_instance = new(() => new ORBAnalyticsAdapter());

    private static readonly string _methodStartSession = "startSession";
    private static readonly string _methodStartAllSession = "startAllSessions";
    private static readonly string _methodEndSession = "endSession";
    private static readonly string _methodSendEvent = "sendEvent";
    private static readonly string _methodSendScreen = "sendScreenEvent";
    private static readonly string _methodSetDebugMode = "setDebugMode";
    private static readonly string _methodGetDebugMode = "getDebugMode";
    private static readonly string _methodSetGameObjName = "setGameObjName";
    private static readonly string _methodSendEventByMap = "sendEventByMap";
    private static readonly string _methodSetSubAppName = "setSubAppName";
    private static readonly string _methodSetUserPropery = "setUserProperties";

    private ORBAnalyticsAdapter()
    {
    }

    /// <summary>The process-wide adapter.</summary>
    public static ORBAnalyticsAdapter getInstance() => s_instance.Value;

    private static JavaObject Sdk => AndroidHelper.getAnalyticsManagerAndroidObject();

    /// <summary>Starts the sessions of the given back ends (<see cref="AnalyticsType"/> flags).</summary>
    public void startSession(int type) => Sdk.Call(_methodStartSession, type);

    /// <summary>Starts the sessions of every back end.</summary>
    public void startAllSession() => Sdk.Call(_methodStartAllSession);

    /// <summary>Ends the sessions.</summary>
    public void endSession() => Sdk.Call(_methodEndSession);

    /// <summary>Sends an event of an action and a label.</summary>
    public void sendEvent(string? action, string? label) => Sdk.Call(_methodSendEvent, action, label);

    /// <summary>Sends a categorised event with a value.</summary>
    public void sendEvent(string? category, string? action, string? label, long value) =>
        Sdk.Call(_methodSendEvent, category, action, label, value);

    /// <summary>Sends a screen view.</summary>
    public void sendScreen(string? screenName) => Sdk.Call(_methodSendScreen, screenName);

    /// <summary>Switches the SDK's analytics debug mode.</summary>
    public void setDebugMode(bool debug) => Sdk.Call(_methodSetDebugMode, debug);

    /// <summary>The SDK's analytics debug mode.</summary>
    public bool getDebugMode() => Sdk.Call<bool>(_methodGetDebugMode);

    /// <summary>Tells the SDK which scene object receives analytics callbacks.</summary>
    public void setGameObjName(string? name) => Sdk.Call(_methodSetGameObjName, name);

    /// <summary>Sends an event with named parameters.</summary>
    public void sendEventByMap(string? eventName, IDictionary<string, string>? dic)
    {
        JavaObject sdk = Sdk;
        using JavaObject map = javaMapFromDic(dic);
        sdk.Call(_methodSendEventByMap, eventName, map);
    }

    /// <summary>Names the sub-app being played.</summary>
    public void sendSubAppName(string? name) => Sdk.Call(_methodSetSubAppName, name);

    /// <summary>Sets a user property.</summary>
    public void setUserProperty(string? property, string? name) => Sdk.Call(_methodSetUserPropery, property, name);

    /// <summary>A new Java hash map of the entries (as <see cref="AndroidHelper.javaMapFromDic"/>).</summary>
    public static JavaObject javaMapFromDic(IDictionary<string, string>? dic) => AndroidHelper.javaMapFromDic(dic);
}
