using Vorn.Engine.Interop;
using VornHost.Platform;

namespace VornHost.Tests.Platform;

/// <summary>A recording provider in effect, with the player set to a device platform or to desktop.</summary>
internal sealed class PlatformEnv : IDisposable
{
    private readonly IDisposable _scope;

    private PlatformEnv(bool device)
    {
        Provider = new RecordingJavaProvider();
        _scope = JavaInterop.Use(Provider);
        PlatformGate.SetDeviceForTests(device);
    }

    public RecordingJavaProvider Provider { get; }

    public static PlatformEnv Device() => new(true);

    public static PlatformEnv Desktop() => new(false);

    public void Dispose()
    {
        PlatformGate.SetDeviceForTests(null);
        _scope.Dispose();
    }
}
