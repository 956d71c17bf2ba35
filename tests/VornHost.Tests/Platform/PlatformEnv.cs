/*
 * Sets up one test's surroundings: a recording provider is put into effect in JavaInterop, then a
 * player is built for the chosen platform. Dispose undoes both in reverse order, so a test holds
 * the instance in a using and works through the player and provider it exposes.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Interop;

namespace VornHost.Tests.Platform;

/// <summary>A player on the simulated clock running as a given platform, with a recording provider in effect.</summary>
internal sealed class PlatformEnv : IDisposable
{
    private readonly IDisposable _scope;

    private PlatformEnv(AppPlatform platform, int width, int height)
    {
        Provider = new RecordingJavaProvider();
        _scope = JavaInterop.Use(Provider);
        Player = new Player(new PlayerOptions
        {
            Clock = new SimulatedClock(),
            App = new ApplicationInfo { Platform = platform },
            ScreenWidth = width,
            ScreenHeight = height,
        });
    }

    public RecordingJavaProvider Provider { get; }

    public Player Player { get; }

    public static PlatformEnv Device(AppPlatform platform = AppPlatform.Android) => new(platform, 720, 1280);

    public static PlatformEnv Desktop(int width = 720, int height = 1280) => new(AppPlatform.Desktop, width, height);

    public void Dispose()
    {
        // The player goes first, so a Java call made during its shutdown still meets the recording
        // provider.
        Player.Dispose();
        _scope.Dispose();
    }
}
