using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace VornHost.Platform;

/// <summary>
/// The device-platform gate of the script classes: the platform SDK is called only when the player
/// runs as Android or iOS, tested afresh on every call.
/// </summary>
internal static class PlatformGate
{
    // Set while a thread without a player (the crash reporter's handler) reports for a player.
    [ThreadStatic]
    private static AppPlatform? t_platform;

    /// <summary>Whether the player runs as a device platform.</summary>
    public static bool IsDevice => (t_platform ?? Application.Platform) is AppPlatform.Android or AppPlatform.Ios;

    /// <summary>Runs <paramref name="action"/> with the gate answering for <paramref name="platform"/> on this thread.</summary>
    public static void RunAs(AppPlatform platform, Action action)
    {
        AppPlatform? previous = t_platform;
        t_platform = platform;
        try
        {
            action();
        }
        finally
        {
            t_platform = previous;
        }
    }

    /// <summary>Width and height of the screen.</summary>
    public static (int Width, int Height) ScreenSize => (Screen.Width, Screen.Height);

    /// <summary>Runs the public method of that name on the components of the named live object; false when there is none.</summary>
    public static bool SendMessage(string objectName, string methodName, string text) =>
        SceneObject.Find(objectName) is { } target && target.SendMessage(methodName, text);
}
