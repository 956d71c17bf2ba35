using Raylib_cs;
using Vorn.Engine.Backends;
using Vorn.Engine.Core;
using Vorn.Engine.Maths;
using RaylibApi = Raylib_cs.Raylib;

namespace Vorn.Engine.Input.Raylib;

/// <summary>
/// Reads the mouse, the keyboard and (on a touch screen) touch points of the raylib window. Window
/// points map onto the logical screen as the window shows it (scaled to fit and centred). The
/// mouse's back button reports as Escape, the back key.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, KeyCode> s_byRaylibKey = s_keys.ToDictionary(k => k.Raylib, k => k.Key);
    private readonly ScreenInfo _screen;

    /// <param name="screen">The player's screen (the logical size); window points are mapped onto it.</param>
    /// <param name="touchScreen">True on a device whose touch points are real (then the mouse is not touch 0).</param>
    public RaylibInputSource(ScreenInfo screen, bool touchScreen = false)
    {
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        TouchScreen = touchScreen;
    }

    public bool TouchScreen { get; }

    public void Poll(RawInputFrame frame, double time)
    {
        if (!RaylibApi.IsWindowReady())
        {
            return;
        }
        WindowFit fit = WindowFit.Contain(_screen.Width, _screen.Height, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight());
        frame.MousePosition = ToScreen(fit, RaylibApi.GetMousePosition());
        frame.MouseButtons[0] = RaylibApi.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = RaylibApi.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = RaylibApi.IsMouseButtonDown(MouseButton.Middle);
        System.Numerics.Vector2 wheel = RaylibApi.GetMouseWheelMoveV();
        frame.MouseScroll += new Vector2(wheel.X, wheel.Y);
        foreach (var (key, rk) in s_keys)
        {
            frame.SetKey(key, RaylibApi.IsKeyDown(rk));
        }
        // A key pressed and released between two frames (a quick tap on a slow frame) is held for this one.
        for (int k = RaylibApi.GetKeyPressed(); k != 0; k = RaylibApi.GetKeyPressed())
        {
            if (s_byRaylibKey.TryGetValue((KeyboardKey)k, out KeyCode tapped))
            {
                frame.SetKey(tapped, true);
            }
        }
        // X11 reports a mouse's back button as raylib's side button.
        if (RaylibApi.IsMouseButtonDown(MouseButton.Side) || RaylibApi.IsMouseButtonDown(MouseButton.Back))
        {
            frame.SetKey(KeyCode.Escape, true);
        }
        frame.TouchScreen = TouchScreen;
        if (!TouchScreen)
        {
            return;
        }
        int count = RaylibApi.GetTouchPointCount();
        for (int i = frame.TouchPoints.Count - 1; i >= 0; i--)
        {
            var (id, pos) = frame.TouchPoints[i];
            bool present = false;
            for (int j = 0; j < count && !present; j++)
            {
                present = RaylibApi.GetTouchPointId(j) == id;
            }
            if (!present)
            {
                frame.RemoveTouch(id, pos);
            }
        }
        for (int j = 0; j < count; j++)
        {
            frame.SetTouch(RaylibApi.GetTouchPointId(j), ToScreen(fit, RaylibApi.GetTouchPosition(j)));
        }
    }

    // A window point (y down) as a screen point (y up from the bottom edge).
    private Vector2 ToScreen(in WindowFit fit, System.Numerics.Vector2 window)
    {
        (float x, float y) = fit.ToLogical(window.X, window.Y);
        return new Vector2(x, _screen.Height - y);
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock), (KeyCode.Numlock, KeyboardKey.NumLock),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftCommand, KeyboardKey.LeftSuper), (KeyCode.RightCommand, KeyboardKey.RightSuper), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        };
        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++)
        {
            map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        return [.. map];
    }
}
