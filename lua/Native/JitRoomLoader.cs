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

        nint loaded = LibDl.Open(file, flags | LibDl.RtldNoLoad);
        if (loaded != 0)
        {
            return loaded;
        }

        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            (nint handle, bool retry) = OpenInHole(file, flags);
            if (!retry)
            {
                return handle;
            }

            // Another thread mapped into the window or the hole first: unload and look again.
            if (handle != 0)
            {
                _ = LibDl.Close(handle);
            }
        }

        return LibDl.Open(file, flags);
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
        // Parsed by hand: this runs once at start-up, before most of the runtime's parsing code is compiled.
        byte[] text = File.ReadAllBytes("/proc/self/maps");
        var list = new List<Region>(256);
        int i = 0;
        while (i < text.Length)
        {
            int eol = Array.IndexOf(text, (byte)'\n', i);
            if (eol < 0)
            {
                eol = text.Length;
            }

            ulong start = Hex(text, ref i);
            i++;
            ulong end = Hex(text, ref i);
            int name = Array.IndexOf(text, (byte)'/', i, eol - i);
            if (name < 0)
            {
                name = Array.IndexOf(text, (byte)'[', i, eol - i);
            }

            list.Add(new Region(start, end, name < 0 ? "" : System.Text.Encoding.UTF8.GetString(text, name, eol - name)));
            i = eol + 1;
        }

        return list;
    }

    private static ulong Hex(byte[] text, ref int i)
    {
        ulong v = 0;
        for (; i < text.Length; i++)
        {
            int c = text[i];
            int d = c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : -1;
            if (d < 0)
            {
                break;
            }

            v = (v << 4) | (uint)d;
        }

        return v;
    }

    /// <summary>
    /// Opens the library inside a reserved hole. Retry says the placement failed (nothing opened when
    /// the window could not be reserved, or the library landed elsewhere) and a fresh look may help.
    /// </summary>
    private static (nint Handle, bool Retry) OpenInHole(string file, int flags)
    {
        List<Region> maps = ReadMaps();
        int top = maps.Count;
        for (int i = 0; i < maps.Count; i++)
        {
            if (maps[i].Name == "[stack]")
            {
                top = i;
                break;
            }
        }

        long window = 2 * Radius + HoleSize;

        // The window goes in the middle of the largest gap below the stack, far from where later
        // mappings are placed (downwards from the top of the highest gap that fits them) and from a
        // heap growing upwards, so the room stays free while the process runs.
        ulong gapStart = 0, gapEnd = 0;
        for (int i = 1; i < top; i++)
        {
            if (maps[i].Start > maps[i - 1].End && maps[i].Start - maps[i - 1].End > gapEnd - gapStart)
            {
                (gapStart, gapEnd) = (maps[i - 1].End, maps[i].Start);
            }
        }

        if (gapEnd - gapStart < (ulong)window)
        {
            return (LibDl.Open(file, flags), false);
        }

        ulong windowStart = (gapStart + ((gapEnd - gapStart - (ulong)window) / 2)) & ~0xFFFFUL;
        ulong holeStart = windowStart + (ulong)Radius;
        ulong holeEnd = holeStart + (ulong)HoleSize;
        var reserved = new List<(ulong Start, ulong Length)>();
        try
        {
            // The loader maps the library at the highest free gap that fits: fill the rest of the
            // gap above the window and every gap above that.
            if (!Reserve(windowStart, holeStart - windowStart, reserved) ||
                !Reserve(holeEnd, gapEnd - holeEnd, reserved))
            {
                // Something took part of the gap since the maps were read.
                return (0, true);
            }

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
}
