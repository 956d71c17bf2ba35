using Vorn.Engine.Backends.Headless;
using Vorn.Engine.Backends.Raylib;

namespace Vorn.Engine.Backends;

/// <summary>Makes graphics devices and holds the one current in the process.</summary>
public static class GraphicsDevices
{
    private static IGraphicsDevice? s_current;
    private static readonly object s_lock = new();

    [ThreadStatic]
    private static HeadlessGraphicsDevice? t_fallback;

    /// <summary>
    /// The device rendering on the calling thread uses: the device made last, when it may be used
    /// from this thread; otherwise (no device yet, or a GPU device owned by another thread) a
    /// headless device of the calling thread.
    /// </summary>
    public static IGraphicsDevice Current
    {
        get
        {
            IGraphicsDevice? d = s_current;
            if (d != null && d.IsRenderThread)
            {
                return d;
            }
            return t_fallback ??= new HeadlessGraphicsDevice(720, 1280);
        }
    }

    /// <summary>True when a GPU device exists in the process (maybe owned by another thread).</summary>
    internal static bool GpuDeviceExists => s_current is { HasGpu: true };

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
