using Vorn.DesktopSdk;
using Vorn.Engine.Core;
using Vorn.Engine.Interop;
using Vorn.Engine.Scenes;

namespace VornHost.Tests.Platform;

/// <summary>A player running as Android on the simulated clock, answered by the desktop SDK in a fresh data folder.</summary>
internal sealed class SdkEnv : IDisposable
{
    private readonly IDisposable _scope;

    public SdkEnv(DesktopSdkSettings? settings = null, Action<string>? prepareDataFolder = null, int width = 720, int height = 1280, double frameSeconds = 0.02)
    {
        DataFolder = Directory.CreateTempSubdirectory("vorn-sdk-").FullName;
        prepareDataFolder?.Invoke(DataFolder);
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(frameSeconds),
            App = new ApplicationInfo { Platform = AppPlatform.Android, PersistentDataPath = DataFolder, DataPath = DataFolder },
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Sdk = new DesktopPlatformSdk(Player, settings, register: false);
        _scope = JavaInterop.Use(Sdk.Provider);
    }

    public string DataFolder { get; }

    public Player Player { get; }

    public DesktopPlatformSdk Sdk { get; }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Work on other threads (the network probe)
    /// takes real time, so frames are paced by a millisecond while waiting, up to a generous bound.
    /// </summary>
    public bool RunUntil(Func<bool> done, double maxRealSeconds = 20) => PlayerWait.RunUntil(Player, done, maxRealSeconds);

    public void Dispose()
    {
        Sdk.Dispose();
        Player.Dispose();
        _scope.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records every native callback that reaches its object.</summary>
public sealed class CallbackRecorder : Behaviour
{
    public List<(string Method, string Payload, int Thread)> Calls { get; } = [];

    private void Add(string method, string payload) => Calls.Add((method, payload, Environment.CurrentManagedThreadId));

    public void OnAdsExpanded(string p) => Add(nameof(OnAdsExpanded), p);
    public void OnAdsCollapsed(string p) => Add(nameof(OnAdsCollapsed), p);
    public void OnAdsWillCollapse(string p) => Add(nameof(OnAdsWillCollapse), p);
    public void OnAdsFailed(string p) => Add(nameof(OnAdsFailed), p);
    public void OnRewarded(string p) => Add(nameof(OnRewarded), p);
    public void OnMoreGameDidAppear(string p) => Add(nameof(OnMoreGameDidAppear), p);
    public void OnMoreGameDidDisappear(string p) => Add(nameof(OnMoreGameDidDisappear), p);
}
