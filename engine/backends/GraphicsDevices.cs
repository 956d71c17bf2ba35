namespace Vorn.Engine;

/// <summary>Makes graphics devices and holds the one current in the process.</summary>
public static class GraphicsDevices
{
    private static IGraphicsDevice? s_current;
    private static readonly object s_lock = new();

    /// <summary>The device rendering uses; a headless one until a device is made.</summary>
    public static IGraphicsDevice Current
    {
        get
        {
            IGraphicsDevice? d = s_current;
            if (d != null)
            {
                return d;
            }
            lock (s_lock)
            {
                return s_current ??= new HeadlessGraphicsDevice(720, 1280);
            }
        }
    }

    /// <summary>
    /// Opens a raylib window of the given size (hidden: no visible window, drawing goes to an
    /// offscreen virtual screen of that size) and makes it current. Needs a display server.
    /// Throws <see cref="InvalidOperationException"/> when the window cannot be opened.
    /// </summary>
    public static IGraphicsDevice CreateRaylib(int width, int height, string title, bool hidden, bool resizable = true, bool vsync = true)
    {
        lock (s_lock)
        {
            if (s_current is RaylibGraphicsDevice { IsOpen: true })
            {
                throw new InvalidOperationException("a raylib window is already open in this process");
            }
            var device = new RaylibGraphicsDevice(width, height, title, hidden, resizable, vsync);
            s_current = device;
            return device;
        }
    }

    /// <summary>Makes a headless device (no GPU: CPU-side data only, draws counted) and makes it current.</summary>
    public static IGraphicsDevice CreateHeadless(int width = 720, int height = 1280)
    {
        lock (s_lock)
        {
            var device = new HeadlessGraphicsDevice(width, height);
            s_current = device;
            return device;
        }
    }

    /// <summary>True when a display server is reachable (DISPLAY or WAYLAND_DISPLAY set).</summary>
    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static void Release(IGraphicsDevice device)
    {
        lock (s_lock)
        {
            if (s_current == device)
            {
                s_current = null;
            }
        }
    }
}
