using System.Globalization;
using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// Loads LuaJIT into the middle of a free address window. LuaJIT puts each state's machine code
/// within about 1 GB of its own code (it jumps there with 32-bit offsets) and gives up after a few
/// random probes. In a .NET process that neighbourhood is often taken by the runtime's reservations
/// (executable memory beside the runtime library, the GC heap range, thread arenas); every trace
/// then fails, the traces are flushed and retried, and scripts run hundreds of times slower while
/// the process spins in mmap/munmap. So the library is steered into a reserved hole whose
/// surroundings are released again once it is loaded.
/// </summary>
internal static unsafe partial class JitRoomLoader
{
    /// <summary>Free room kept on each side of the library when it loads.</summary>
    public const long Radius = 1L << 30;

    private const long HoleSize = 16L << 20;
    private const int ProtNone = 0;
    private const int MapPrivate = 0x02;
    private const int MapAnonymous = 0x20;
    private const int MapNoReserve = 0x4000;
    private const int MapFixedNoReplace = 0x100000;
    private const int RtldNoLoad = 0x004;
    private const int Attempts = 3;

    /// <summary>A mapped range of the process's address space.</summary>
    public readonly record struct Region(ulong Start, ulong End, string Name);

    /// <summary>
    /// Opens the library with <paramref name="flags"/>, placed with free room around it when this
    /// process has not loaded it yet. Returns 0 when the library cannot be opened.
    /// </summary>
    public static nint Open(string file, int flags)
    {
        if (!OperatingSystem.IsLinux())
        {
            return LibDl.Open(file, flags);
        }

        nint loaded = LibDl.Open(file, flags | RtldNoLoad);
        if (loaded != 0)
        {
            return loaded;
        }

        for (int attempt = 1; ; attempt++)
        {
            (nint handle, bool retry) = OpenInHole(file, flags);
            if (handle == 0 || !retry || attempt == Attempts)
            {
                return handle;
            }

            // Another thread took the hole first: unload and try again with a fresh view.
            _ = Close(handle);
        }
    }

    /// <summary>The share of the window of <see cref="Radius"/> around an address that nothing maps.</summary>
    public static double FreeShareAround(nint address)
    {
        ulong lo = (ulong)address - (ulong)Radius, hi = (ulong)address + (ulong)Radius;
        ulong used = 0;
        foreach (Region r in ReadMaps())
        {
            ulong s = Math.Max(r.Start, lo), e = Math.Min(r.End, hi);
            if (e > s)
            {
                used += e - s;
            }
        }

        return 1 - used / (double)(hi - lo);
    }

    /// <summary>The process's mapped regions in address order.</summary>
    public static List<Region> ReadMaps()
    {
        var list = new List<Region>();
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ', dash + 1);
            if (dash <= 0 || space <= dash)
            {
                continue;
            }

            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            int slash = line.IndexOfAny(['/', '[']);
            list.Add(new Region(start, end, slash > 0 ? line[slash..] : ""));
        }

        return list;
    }

    /// <summary>Opens the library inside a reserved hole; Retry says it landed elsewhere while a retry may help.</summary>
    private static (nint Handle, bool Retry) OpenInHole(string file, int flags)
    {
        List<Region> maps = ReadMaps();
        int stack = maps.FindIndex(r => r.Name == "[stack]");
        int top = stack > 0 ? stack : maps.Count;
        long window = 2 * Radius + HoleSize;

        // The highest gap below the stack that holds the whole window; the window sits at its top.
        ulong windowStart = 0;
        for (int i = top - 1; i >= 1 && windowStart == 0; i--)
        {
            if (maps[i].Start - maps[i - 1].End >= (ulong)window)
            {
                windowStart = maps[i].Start - (ulong)window;
            }
        }

        if (windowStart == 0)
        {
            return (LibDl.Open(file, flags), false);
        }

        ulong holeStart = windowStart + (ulong)Radius;
        ulong holeEnd = holeStart + (ulong)HoleSize;
        var reserved = new List<(ulong Start, ulong Length)>();
        try
        {
            if (!Reserve(windowStart, holeStart - windowStart, reserved) ||
                !Reserve(holeEnd, windowStart + (ulong)window - holeEnd, reserved))
            {
                // Something took part of the window since the maps were read.
                return (LibDl.Open(file, flags), true);
            }

            // The loader maps the library at the highest free gap that fits: fill every gap above the hole.
            for (int i = 1; i < top; i++)
            {
                if (maps[i - 1].End >= holeEnd && maps[i].Start > maps[i - 1].End)
                {
                    _ = Reserve(maps[i - 1].End, maps[i].Start - maps[i - 1].End, reserved);
                }
            }

            nint handle = LibDl.Open(file, flags);
            if (handle == 0)
            {
                return (0, false);
            }

            ulong code = (ulong)LibDl.Symbol(handle, "lua_gettop");
            return (handle, code < holeStart || code >= holeEnd);
        }
        finally
        {
            foreach ((ulong start, ulong length) in reserved)
            {
                _ = Unmap((void*)start, (nuint)length);
            }
        }
    }

    private static bool Reserve(ulong start, ulong length, List<(ulong, ulong)> reserved)
    {
        void* p = Map((void*)start, (nuint)length, ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
        if (p == (void*)-1)
        {
            return false;
        }

        if ((ulong)p != start)
        {
            // A kernel without fixed-no-replace mapping treats the address as a hint only.
            _ = Unmap(p, (nuint)length);
            return false;
        }

        reserved.Add((start, length));
        return true;
    }

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial void* Map(void* address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Unmap(void* address, nuint length);

    [LibraryImport("libc", EntryPoint = "dlclose")]
    private static partial int Close(nint handle);
}
