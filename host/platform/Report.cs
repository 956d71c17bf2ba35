using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace VornHost.Platform;

/// <summary>
/// The crash reporter: a scene component that hears every exception the engine logs or that nothing
/// caught, counts it as the analytics event "exception" and records it with the SDK's crash recorder.
/// In the SDK's test mode it only shows the exception as a toast. Placed in the first scene, it keeps
/// its object across scene loads; a copy in a later scene (the launch scene loaded again) removes itself.
/// </summary>
public class Report : Behaviour
{
    /// <summary>Stack traces sent with the analytics event are cut to this many characters.</summary>
    public const int MaxStackTraceLength = 99;

    private readonly Dictionary<string, string> _info = new(StringComparer.Ordinal);
    private bool _isTest;

    // Reports can come from any thread; one at a time, and never for a report's own failure.
    private readonly object _gate = new();
    [ThreadStatic]
    private static bool t_reporting;

    // The engine log also routes unhandled exceptions to its subscribers; the stack last reported on
    // this thread keeps the unhandled-exception handler from reporting the same exception twice.
    [ThreadStatic]
    private static string? t_lastStack;

    private bool _subscribed;
    private Player? _player;
    private AppPlatform _platform;
    private InternalSDKManagerScript? _internalSdk;
    private AnalyticsSDKScript? _analytics;

    /// <summary>The SDK's test mode, read once when the reporter started.</summary>
    public bool IsTest => _isTest;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (_subscribed)
        {
            return;
        }
        if (SceneObject.FindObjectsOfType<Report>().Any(r => r != this && r._subscribed))
        {
            Destroy(SceneObject);
            return;
        }
        DontDestroyOnLoad(SceneObject);
        _subscribed = true;
        _player = Player.Current;
        _platform = Application.Platform;
        // Kept here so that reports from other threads do not need a current player.
        PluginManager facade = PluginManager.Instance;
        _internalSdk = facade.internalSDk;
        _analytics = facade.analyticsPlugin;
        _isTest = _internalSdk.isTestMode();
        Log.MessageLogged += HandleLog;
        AppDomain.CurrentDomain.UnhandledException += HandleException;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        // A destroyed reporter must not keep answering for a player that is gone.
        if (_subscribed)
        {
            Log.MessageLogged -= HandleLog;
            AppDomain.CurrentDomain.UnhandledException -= HandleException;
        }
    }

    /// <summary>Reports one log entry when it is an exception.</summary>
    public void HandleLog(string logString, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Exception || t_reporting)
        {
            return;
        }
        Player? current = Player.Current;
        if (current is not null && !ReferenceEquals(current, _player))
        {
            return; // another engine's exception
        }
        t_reporting = true;
        t_lastStack = stackTrace;
        try
        {
            lock (_gate)
            {
                if (current is null)
                {
                    PlatformGate.RunAs(_platform, () => Send(logString, stackTrace));
                }
                else
                {
                    Send(logString, stackTrace);
                }
            }
        }
        catch (Exception e)
        {
            // Reporting must never raise out of the log; a warning is not reported again.
            Log.Warning("Report>> could not report an exception: " + e.Message);
        }
        finally
        {
            t_reporting = false;
        }
    }

    /// <summary>Reports an exception nothing caught, on the thread that raised it.</summary>
    public void HandleException(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is Exception e)
        {
            string stack = e.StackTrace ?? "";
            if (stack.Length > 0 && stack == t_lastStack)
            {
                return; // already reported through the log
            }
            HandleLog(e.Message, stack, LogLevel.Exception);
        }
    }

    /// <summary>Splits "Name: text" at the first colon into a trimmed name and message; without a colon the name is "Exception".</summary>
    public static (string Name, string Message) getMessageParts(string? message)
    {
        message ??= "";
        int colon = message.IndexOf(':');
        if (colon < 0)
        {
            return ("Exception", message.Trim());
        }
        return (message[..colon].Trim(), message[(colon + 1)..].Trim());
    }

    private void Send(string logString, string stackTrace)
    {
        stackTrace ??= "";
        if (_isTest)
        {
            _internalSdk!.makeToast(logString + "\n" + stackTrace);
            return;
        }
        _info.Clear();
        _info["stackTrace"] = stackTrace.Length > MaxStackTraceLength ? stackTrace[..MaxStackTraceLength] : stackTrace;
        _analytics!.SendEvent("exception", _info);
        (string name, string message) = getMessageParts(logString);
        _internalSdk!.RecordCustomException(name, message, stackTrace);
    }
}
