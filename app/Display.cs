using Raylib_cs;
using Vorn.Engine;
using RColor = Raylib_cs.Color;

namespace Vorn.App;

/// <summary>
/// The player's window: a raylib window, a hidden one drawing offscreen (headless with a
/// screenshot), or none. Draws the sample scene and writes the screenshot of the last frame.
/// </summary>
internal sealed class Display : IDisposable
{
    private readonly bool _hidden;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _open;

    private Display(bool hidden) => _hidden = hidden;

    public bool HasWindow => _open;

    /// <summary>True when a display server is reachable.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens a window (hidden when drawing offscreen) of the given size, or of 720x1280 scaled to fit the desktop.</summary>
    public static Display Open(int? width, int? height, bool hidden, string title)
    {
        var display = new Display(hidden);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.VSyncHint;
        if (hidden)
        {
            flags = ConfigFlags.HiddenWindow;
        }
        else
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        Raylib.SetConfigFlags(flags);
        int w = width ?? 720, h = height ?? 1280;
        Raylib.InitWindow(w, h, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display server running?)");
        }
        display._open = true;
        if (width == null && !hidden)
        {
            // Scale the portrait default down to fit the desktop, keeping its shape.
            int monitor = Raylib.GetCurrentMonitor();
            int mh = Raylib.GetMonitorHeight(monitor), mw = Raylib.GetMonitorWidth(monitor);
            if (mh > 0 && mw > 0)
            {
                float scale = Math.Min(1f, Math.Min((mh - 80) / 1280f, (mw - 40) / 720f));
                if (scale < 1f)
                {
                    Raylib.SetWindowSize((int)(720 * scale), (int)(1280 * scale));
                }
            }
        }
        if (hidden)
        {
            display._target = Raylib.LoadRenderTexture(w, h);
            display._hasTarget = true;
        }
        return display;
    }

    public int Width => _hasTarget ? _target.Texture.Width : Raylib.GetScreenWidth();

    public int Height => _hasTarget ? _target.Texture.Height : Raylib.GetScreenHeight();

    public bool CloseRequested => _open && !_hidden && Raylib.WindowShouldClose();

    /// <summary>Draws the frame: the sample scene's rectangles over a dark background, then <paramref name="overlay"/> (width, height) on top.</summary>
    public void Draw(Action<int, int>? overlay = null)
    {
        if (!_open)
        {
            return;
        }
        if (_hasTarget)
        {
            Raylib.BeginTextureMode(_target);
        }
        else
        {
            Raylib.BeginDrawing();
        }
        Raylib.ClearBackground(new RColor(24, 28, 40, 255));
        foreach (MovingRectangle m in SceneObject.FindObjectsOfType<MovingRectangle>())
        {
            Color32 c = m.Tint;
            Raylib.DrawRectangle((int)m.Position.x, (int)m.Position.y, (int)m.Size.x, (int)m.Size.y, new RColor(c.r, c.g, c.b, c.a));
        }
        overlay?.Invoke(Width, Height);
        if (_hasTarget)
        {
            Raylib.EndTextureMode();
        }
        else
        {
            Raylib.EndDrawing();
        }
    }

    /// <summary>Writes a PNG of the last drawn frame.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open)
        {
            return false;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Image image = _hasTarget ? Raylib.LoadImageFromTexture(_target.Texture) : Raylib.LoadImageFromScreen();
        if (_hasTarget)
        {
            // Render textures are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
        }
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok;
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        Raylib.CloseWindow();
        _open = false;
    }
}
