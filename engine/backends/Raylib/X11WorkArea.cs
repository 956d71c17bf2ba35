/*
 * Asks the X server for the usable rectangle by calling Xlib directly. TryGet opens its own
 * connection, reads the desktop number and then the rectangles through ReadCardinals, and closes
 * the connection on the way out. ReadCardinals turns a missing, failed or wrongly typed property
 * into an empty array, so TryGet only has to judge lengths and sizes.
 */
using System.Runtime.InteropServices;

namespace Vorn.Engine.Backends.Raylib;

/// <summary>
/// The desktop's work area (the screen less panels and docks) as an X11 window manager publishes
/// it in the root window's "_NET_WORKAREA" property. Without a window manager (a bare virtual
/// screen) or outside X11 there is none.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    private const string X11 = "libX11.so.6";
    private const nint XaCardinal = 6;

    /// <summary>The work area of the current desktop in screen pixels; false when none is published.</summary>
    public static bool TryGet(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        // This test comes before the first native call, so libX11 is not loaded where no X display
        // is named.
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            // A null name makes Xlib use the DISPLAY variable.
            nint display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }
            try
            {
                nint root = XDefaultRootWindow(display);
                long desktop = ReadCardinals(display, root, "_NET_CURRENT_DESKTOP", 1) is [long d] ? d : 0;
                // The property holds four values (x, y, width, height) per desktop, one desktop
                // after another. For desktop 2 this asks for 12 values, and its own four start at
                // index 8.
                long[] area = ReadCardinals(display, root, "_NET_WORKAREA", 4 * (desktop + 1));
                // A list too short for the current desktop falls back to the first desktop's four
                // values.
                long at = area.Length >= 4 * (desktop + 1) ? 4 * desktop : 0;
                if (area.Length < at + 4 || area[at + 2] <= 0 || area[at + 3] <= 0)
                {
                    return false;
                }
                (x, y, width, height) = ((int)area[at], (int)area[at + 1], (int)area[at + 2], (int)area[at + 3]);
                return true;
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or export counts as having no work area.
            return false;
        }
    }

    // A 32-bit-format property arrives as an array of C longs.
    private static long[] ReadCardinals(nint display, nint window, string name, long count)
    {
        // With onlyIfExists set, an atom nobody has created comes back as 0 instead of being
        // created.
        nint atom = XInternAtom(display, name, 1);
        if (atom == 0)
        {
            return [];
        }
        if (XGetWindowProperty(display, window, atom, 0, (nint)count, 0, XaCardinal, out nint type, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
        {
            return [];
        }
        try
        {
            if (type != XaCardinal || format != 32)
            {
                return [];
            }
            var values = new long[(int)items];
            for (int i = 0; i < values.Length; i++)
            {
                // A C long is pointer-sized on Linux, so nint steps correctly in both 32-bit and
                // 64-bit processes.
                values[i] = ((nint*)data)[i];
            }
            return values;
        }
        finally
        {
            // Xlib allocated this buffer, so it must be released with XFree, also when the type
            // check rejects it.
            _ = XFree(data);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint requestType,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
