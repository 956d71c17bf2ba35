using Vorn.Engine;

namespace VornHost.Platform;

/// <summary>
/// The device-platform gate of the script classes: the platform SDK is called only when the player
/// runs as Android or iOS, tested afresh on every call.
/// </summary>
internal static class PlatformGate
{
    /// <summary>Whether the player runs as a device platform.</summary>
    public static bool IsDevice => Application.Platform is AppPlatform.Android or AppPlatform.Ios;

    /// <summary>Width and height of the screen.</summary>
    public static (int Width, int Height) ScreenSize => (Screen.Width, Screen.Height);

    /// <summary>Runs the public method of that name on the components of the named live object; false when there is none.</summary>
    public static bool SendMessage(string objectName, string methodName, string text) =>
        SceneObject.Find(objectName) is { } target && target.SendMessage(methodName, text);
}
