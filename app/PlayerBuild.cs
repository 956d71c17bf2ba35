using System.Runtime.ExceptionServices;
using LuaFramework;
using Vorn.DesktopSdk;
using Vorn.Engine.Assets;
using Vorn.Engine.Backends.Raylib;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.UI;
using VornHost.Launch;

namespace Vorn.App;

/// <summary>
/// Makes the player and loads its first scene on a thread of its own while the main thread opens
/// the window (the slowest step of a start); the main thread then takes the player over. None of it
/// needs the window: textures made meanwhile upload at their first draw, and what needs the device
/// (drawing, the window's input) is added after the take-over, before the first frame.
/// </summary>
internal sealed class PlayerBuild : IDisposable
{
    private readonly Thread _thread;
    private Exception? _error;
    private Player? _player;
    private DesktopPlatformSdk? _sdk;
    private bool _sceneLoaded;
    private bool _joined;

    public PlayerBuild(PlayerCommandLine o, PlayerSettings settings, InputScript? inputScript, int width, int height, bool windowed)
    {
        _thread = new Thread(() =>
        {
            try
            {
                Build(o, settings, inputScript, width, height, windowed);
            }
            catch (Exception ex)
            {
                _error = ex;
            }
        })
        { Name = "player build", IsBackground = true };
        _thread.Start();
    }

    /// <summary>The window the full-screen key switches, once it is open.</summary>
    public RaylibGraphicsDevice? Window { get; set; }

    /// <summary>The desktop SDK answering device platforms (null on the desktop platform), after the take-over.</summary>
    public DesktopPlatformSdk? Sdk => _sdk;

    /// <summary>Waits for the build and makes the calling thread the player's; false when the first scene named does not exist.</summary>
    public bool TakeOver(out Player player)
    {
        Join();
        if (_error != null)
        {
            ExceptionDispatchInfo.Throw(_error);
        }
        player = _player!;
        return _sceneLoaded;
    }

    private void Join()
    {
        if (!_joined)
        {
            _thread.Join();
            _joined = true;
            _player?.MoveToCurrentThread();
        }
    }

    private void Build(PlayerCommandLine o, PlayerSettings settings, InputScript? inputScript, int width, int height, bool windowed)
    {
        var app = new ApplicationInfo
        {
            Platform = o.Platform,
            PersistentDataPath = o.DataDir,
            StreamingAssetsPath = o.PackagedDir,
            TemporaryCachePath = o.CacheDir,
            DataPath = AppContext.BaseDirectory,
        };
        if (o.Language is SystemLanguage lang)
        {
            app.SystemLanguage = lang;
        }
        Player player = _player = new Player(new PlayerOptions
        {
            Clock = o.SimulatedClock ? new SimulatedClock(1.0 / o.Fps) { MinimumRealSecondsPerFrame = 0.002 } : new RealClock(),
            App = app,
            TargetFrameRate = o.Fps,
            Web = settings.Web(),
            BuildScenes = [LaunchScene.LaunchName, LaunchScene.HomeName, LoadingPageScene.Name],
            ScreenWidth = width,
            ScreenHeight = height,
        });
        // Making the store lets scene documents name built-in assets.
        ResourceStore.For(player);
        LaunchScene.Register(player);
        LoadingPageScene.Register(player);
        VornHost.Promo.MoreGameArt.Register(player);
        player.Scenes.Register(SampleScene.Name, () => SampleScene.Json);

        if (inputScript != null)
        {
            inputScript.Install(player);
        }
        else if (windowed)
        {
            // The window's input source is set after the take-over; the input comes first in the frame.
            _ = InputSystem.For(player);
        }
        if (windowed)
        {
            AddFullscreenKey(player);
        }

        // Device platforms are answered by the desktop SDK; the desktop platform runs without one.
        DesktopPlatformSdk? sdk = _sdk = o.Platform == AppPlatform.Desktop ? null : new DesktopPlatformSdk(player);
        if (sdk != null && sdk.Settings.ContentServers.Count == 0)
        {
            // The network check probes the servers the update controller will use.
            ContentServerSettings servers = ContentServerSettings.Current();
            foreach (string url in new[] { servers.Storage, servers.GlobalCdn, servers.ChinaCdn })
            {
                if (url.Length > 0 && !sdk.Settings.ContentServers.Contains(url))
                {
                    sdk.Settings.ContentServers.Add(url);
                }
            }
        }
        _sceneLoaded = PlayerRunner.TryLoadFirstScene(player, o.Scene);
        if (_sceneLoaded)
        {
            UiRenderer.Prepare(player);
        }
    }

    /// <summary>F11 switches a visible window between its own size and the whole monitor.</summary>
    private void AddFullscreenKey(Player player)
    {
        InputSystem input = InputSystem.For(player);
        player.AddSystem(FramePhase.Input, () =>
        {
            if (input.GetKeyDown(KeyCode.F11))
            {
                Window?.ToggleFullscreen();
            }
        });
    }

    /// <summary>Waits for the build and closes the SDK and the player it made.</summary>
    public void Dispose()
    {
        Join();
        _sdk?.Dispose();
        _player?.Dispose();
    }
}
