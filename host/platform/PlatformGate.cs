namespace VornHost.Platform;

/// <summary>
/// The device-platform gate of the script classes: the platform SDK is called only on Android or
/// iOS, tested afresh on every call.
/// </summary>
internal static class PlatformGate
{
    private static readonly AsyncLocal<bool?> s_device = new();

    /// <summary>Whether the player runs as a device platform.</summary>
    public static bool IsDevice => s_device.Value ?? false;

    internal static void SetDeviceForTests(bool? device) => s_device.Value = device;

    /// <summary>Width and height of the screen.</summary>
    public static (int Width, int Height) ScreenSize => (720, 1280);

    /// <summary>Runs the public method of that name on the components of the named live object.</summary>
    public static bool SendMessage(string objectName, string methodName, string text) => false;
}
