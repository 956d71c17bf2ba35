// The desktop SDK: the platform SDK's Java classes ("com.common.android.*", the engine player's
// current activity) implemented in C# for a person at a desktop, served through the engine's Java
// interop as a managed provider. Toasts, alerts, the loading view and simulated ads are drawn over
// the game by DesktopOverlay; analytics go to a JSON-lines event log; answers that a device would
// give come from DesktopSdkSettings. Native callbacks are queued as engine messages to the
// registered object names and delivered on the main thread by the frame loop.
using Vorn.Engine.Backends;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Interop;
using Vorn.Engine.Interop.Managed;
using Vorn.Engine.Maths;
using Vorn.Engine.Scenes;

namespace Vorn.DesktopSdk;

/// <summary>The desktop implementation of the platform SDK for one player.</summary>
public sealed partial class DesktopPlatformSdk : IDisposable
{
    private static readonly Type S = typeof(string);
    private static readonly Type I = typeof(int);
    private static readonly Type Z = typeof(bool);
    private static readonly Type J = typeof(long);
    private static readonly Type F = typeof(float);
    private static readonly Type O = typeof(JavaObject);

    private readonly Player _player;
    private readonly InputSystem _input;
    private readonly bool _registered;
    private bool _disposed;

    /// <summary>Creates the SDK for <paramref name="player"/>, reading settings from its data folder unless given.</summary>
    /// <param name="player">The player whose main thread receives the callbacks.</param>
    /// <param name="settings">Settings; null reads "desktop-sdk.json" from the data folder.</param>
    /// <param name="register">Makes the SDK the process-wide Java interop provider.</param>
    public DesktopPlatformSdk(Player player, DesktopSdkSettings? settings = null, bool register = true)
    {
        ArgumentNullException.ThrowIfNull(player);
        _player = player;
        DataFolder = string.IsNullOrEmpty(player.App.PersistentDataPath)
            ? Path.Combine(Path.GetTempPath(), "vorn-desktop-sdk")
            : player.App.PersistentDataPath;
        Settings = settings ?? DesktopSdkSettings.Load(DataFolder);
        Events = new EventLog(Path.Combine(DataFolder, EventLog.FileName));
        Overlay = new DesktopOverlay
        {
            ToastSeconds = Settings.ToastSeconds,
            BannerHeight = Settings.BannerHeight,
            AdSeconds = Settings.AdSeconds,
            CloseDelaySeconds = Settings.AdCloseDelaySeconds,
            RewardedSeconds = Settings.RewardedSeconds,
        };
        ApplyNetworkSetting();
        Provider = new ManagedJavaProvider();
        DefineInternal();
        DefineAds();
        DefineAnalytics();
        DefinePermissionAndMoreGames();
        DefineActivity();
        // The engine's input reads the frame's clicks and keys first; the overlay reads them after it.
        _input = InputSystem.For(player);
        _player.AddSystem(FramePhase.Input, Update);
        if (register)
        {
            JavaInterop.Register(Provider);
            _registered = true;
        }
    }

    /// <summary>The Java interop provider answering for the SDK's classes.</summary>
    public ManagedJavaProvider Provider { get; }

    /// <summary>The settings in force.</summary>
    public DesktopSdkSettings Settings { get; }

    /// <summary>What is drawn over the game.</summary>
    public DesktopOverlay Overlay { get; }

    /// <summary>The analytics event log.</summary>
    public EventLog Events { get; }

    /// <summary>The data folder: settings, event log, user data and the simulated SD card.</summary>
    public string DataFolder { get; }

    /// <summary>The simulated SD card: the album folders are made inside it.</summary>
    public string SdCardPath => Path.Combine(DataFolder, "sdcard");

    /// <summary>Whether the blow key is held; null reads the keyboard of the window.</summary>
    public bool? BlowKeyHeld { get; set; }

    /// <summary>
    /// Paints the overlay into the active render target of a window of that size, within the frame.
    /// On the engine's raylib device the device's state is set up for raylib drawing around it.
    /// </summary>
    public void Draw(int width, int height)
    {
        if (GraphicsDevices.Current is RaylibGraphicsDevice device && device.IsRenderThread)
        {
            device.BeginRaylibDrawing();
            Overlay.Draw(width, height);
            device.EndRaylibDrawing();
        }
        else
        {
            Overlay.Draw(width, height);
        }
    }

    /// <summary>A click at a window position, for players that route input themselves.</summary>
    public bool Click(float x, float y) => Overlay.Click(x, y, _player.Screen.Width, _player.Screen.Height);

    /// <summary>Stops answering: removes the frame step and, when registered, the provider.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _player.RemoveSystem(FramePhase.Input, Update);
        if (_foreground is not null)
        {
            _foreground.Sdk = null;
        }
        if (_registered && ReferenceEquals(JavaInterop.Provider, Provider))
        {
            JavaInterop.Register(null);
        }
    }

    /// <summary>Queues a native callback to the object of that name (nothing when no name was registered).</summary>
    private void Send(string? objectName, string method, string payload)
    {
        if (!string.IsNullOrEmpty(objectName))
        {
            _player.PostMessage(objectName, method, payload);
        }
    }

    private void Update()
    {
        double dt = _player.TimeState.UnscaledDeltaTime;
        if (_foreground is not { IsAlive: true })
        {
            // Made within the player's frame, so it lands in this player's scenes.
            var listener = new SceneObject("[DesktopSdk]");
            EngineObject.DontDestroyOnLoad(listener);
            _foreground = listener.AddComponent<ForegroundListener>();
            _foreground.Sdk = this;
        }
        if (_input.Source is not OverlayInput)
        {
            // Whatever the player reads input from, the overlay sees it first (from the next frame).
            _input.Source = new OverlayInput(this, _input.Source);
        }
        Overlay.Update(dt);
        UpdatePendingAd(dt);
        UpdateMicrophone(dt);
    }

    /// <summary>The device's network as the settings choose it; left to the operating system by default.</summary>
    private void ApplyNetworkSetting()
    {
        switch (Settings.Network.ToLowerInvariant())
        {
            case "none":
                _player.App.InternetReachability = NetworkReachability.NotReachable;
                break;
            case "wifi":
                _player.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
                break;
            case "carrier":
                _player.App.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
                break;
        }
    }

    private bool Offline => Settings.Network.Equals("none", StringComparison.OrdinalIgnoreCase);

    /// <summary>The app came back to the foreground: the SDK tells the host's global manager, as a device does.</summary>
    public void EnterForeground() => Send(GlobalManagerName, "OnApplicationWillEnterForeground", "");

    private ForegroundListener? _foreground;

    /// <summary>Hears the player's return from pause (a window restored from the task bar) on an object of its own.</summary>
    private sealed class ForegroundListener : Behaviour
    {
        public DesktopPlatformSdk? Sdk { get; set; }

        protected override void OnApplicationPause(bool paused)
        {
            if (!paused)
            {
                Sdk?.EnterForeground();
            }
        }
    }

    /// <summary>The object the foreground message goes to.</summary>
    public const string GlobalManagerName = "[GlobalManager]";


    private static Type[] P(params Type[] types) => types;

    /// <summary>
    /// Reads the player's input before the game does: a press goes to the overlay first, and while
    /// an alert, a full-window panel or the loading view is up the game sees no press or touch, as
    /// on a device where the SDK's views cover the game. The back key goes to a full-window panel
    /// first (it closes as by its close button), and then not to the game.
    /// </summary>
    private sealed class OverlayInput(DesktopPlatformSdk sdk, IInputSource? inner) : IInputSource
    {
        private bool _wasDown;
        private bool _swallowing;
        private bool _backWasDown;
        private bool _swallowingBack;

        public void Poll(RawInputFrame frame, double time)
        {
            inner?.Poll(frame, time);
            bool back = frame.GetKey(KeyCode.Escape);
            if (back && !_backWasDown)
            {
                _swallowingBack = sdk.Overlay.Back();
            }
            else if (!back)
            {
                _swallowingBack = false;
            }
            _backWasDown = back;
            // Held on after the panel closed, the key still is not a new press for the game.
            if (_swallowingBack)
            {
                frame.SetKey(KeyCode.Escape, false);
            }
            bool down = frame.MouseButtons[0] || frame.TouchPoints.Count > 0;
            if (down && !_wasDown)
            {
                // The engine's origin is the lower-left corner; the overlay's the upper-left.
                Vector2 at = frame.TouchPoints.Count > 0 ? frame.TouchPoints[0].Position : frame.MousePosition;
                _swallowing = sdk.Overlay.Modal | sdk.Click(at.X, sdk._player.Screen.Height - at.Y);
            }
            else if (!down)
            {
                _swallowing = false;
            }
            _wasDown = down;
            // A press the overlay took stays away from the game until it ends, even when the overlay closed.
            if (_swallowing || sdk.Overlay.Modal)
            {
                Array.Clear(frame.MouseButtons);
                frame.TouchPoints.Clear();
            }
        }
    }
}
