using Vorn.Engine.Core;
using Vorn.Engine.Maths;

namespace Vorn.Engine.Input;

/// <summary>Input of the current player: mouse, touches (the mouse as touch 0 without a touch screen), keys.</summary>
public static class Input
{
    private static InputSystem? System => Player.Current is Player p ? InputSystem.For(p) : null;

    /// <summary>Mouse position in screen pixels, origin at the lower-left corner.</summary>
    public static Vector3 MousePosition => System?.MousePosition ?? Vector2.Zero;

    public static Vector2 MouseScrollDelta => System?.MouseScrollDelta ?? Vector2.Zero;

    public static bool GetMouseButton(int button) => System?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => System?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => System?.GetMouseButtonUp(button) ?? false;

    public static bool GetKey(KeyCode key) => System?.GetKey(key) ?? false;
    public static bool GetKeyDown(KeyCode key) => System?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => System?.GetKeyUp(key) ?? false;

    public static bool AnyKey => System?.AnyKey ?? false;
    public static bool AnyKeyDown => System?.AnyKeyDown ?? false;

    public static int TouchCount => System?.Touches.Count ?? 0;

    public static Touch GetTouch(int index)
    {
        IReadOnlyList<Touch>? touches = System?.Touches;
        if (touches == null || (uint)index >= (uint)touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} of {touches?.Count ?? 0}");
        }
        return touches[index];
    }

    public static IReadOnlyList<Touch> Touches => System?.Touches ?? [];

    public static bool TouchSupported => System?.TouchSupported ?? false;

    /// <summary>On a touch screen the first finger also drives mouse button 0 and the mouse position.</summary>
    public static bool SimulateMouseWithTouches
    {
        get => System?.SimulateMouseWithTouches ?? true;
        set
        {
            if (System is InputSystem s)
            {
                s.SimulateMouseWithTouches = value;
            }
        }
    }

    /// <summary>When false only the first touch is reported.</summary>
    public static bool MultiTouchEnabled
    {
        get => System?.MultiTouchEnabled ?? true;
        set
        {
            if (System is InputSystem s)
            {
                s.MultiTouchEnabled = value;
            }
        }
    }
}
