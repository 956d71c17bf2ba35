// The Lua runtime: loads LuaJIT (default) or PUC Lua 5.1 from the system, resolves the C API once,
// and opens lua-cjson, which binds to the Lua symbols that are global in the process.
using System.Runtime.InteropServices;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>Which Lua 5.1 implementation a runtime is.</summary>
public enum LuaRuntimeKind
{
    /// <summary>LuaJIT 2.1 (<c>libluajit-5.1.so.2</c>).</summary>
    LuaJit,

    /// <summary>The reference interpreter, Lua 5.1 (<c>liblua5.1.so.0</c>).</summary>
    Puc,
}

/// <summary>A loaded Lua 5.1 runtime library. Each kind is loaded at most once per process.</summary>
public sealed class LuaRuntime
{
    private static readonly object s_lock = new();
    private static readonly LuaRuntime?[] s_loaded = new LuaRuntime?[2];
    private static LuaRuntime? s_globalOwner;
    private static nint s_cjson;
    private static string? s_cjsonPath;

    /// <summary>File names tried for each kind, in order.</summary>
    public static IReadOnlyList<string> CandidateFiles(LuaRuntimeKind kind) => kind == LuaRuntimeKind.LuaJit
        ? ["libluajit-5.1.so.2", "libluajit-5.1.so", "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2"]
        : ["liblua5.1.so.0", "liblua5.1.so", "/usr/lib/x86_64-linux-gnu/liblua5.1.so.0", "/usr/lib/aarch64-linux-gnu/liblua5.1.so.0"];

    /// <summary>Places where lua-cjson's <c>cjson.so</c> is looked for, in order.</summary>
    public static IReadOnlyList<string> CJsonCandidates { get; } =
    [
        "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so",
        "/usr/lib/aarch64-linux-gnu/lua/5.1/cjson.so",
        "/usr/local/lib/lua/5.1/cjson.so",
        "/usr/lib/lua/5.1/cjson.so",
    ];

    private LuaRuntime(LuaRuntimeKind kind, string file, nint handle, int slot)
    {
        Kind = kind;
        FileName = file;
        Handle = handle;
        Slot = slot;
        Api = new LuaApi(handle, file);
    }

    /// <summary>The implementation.</summary>
    public LuaRuntimeKind Kind { get; }

    /// <summary>The library file that was loaded.</summary>
    public string FileName { get; }

    internal nint Handle { get; }

    internal int Slot { get; }

    internal LuaApi Api { get; }

    /// <summary>Whether this runtime's symbols are the process's global Lua symbols (lua-cjson binds to those).</summary>
    public bool OwnsGlobalSymbols => ReferenceEquals(s_globalOwner, this);

    /// <summary>
    /// The kind used when none is named: the environment variable <c>VORN_LUA_RUNTIME</c>
    /// ("luajit" or "puc") when set, else LuaJIT.
    /// </summary>
    public static LuaRuntimeKind DefaultKind
    {
        get
        {
            string? env = Environment.GetEnvironmentVariable("VORN_LUA_RUNTIME");
            return string.Equals(env, "puc", StringComparison.OrdinalIgnoreCase) || string.Equals(env, "lua5.1", StringComparison.OrdinalIgnoreCase)
                ? LuaRuntimeKind.Puc
                : LuaRuntimeKind.LuaJit;
        }
    }

    /// <summary>The default runtime: <see cref="DefaultKind"/>, falling back to the other kind when it is missing.</summary>
    public static LuaRuntime Default => Load(DefaultKind, fallback: true);

    /// <summary>
    /// Loads a runtime of the given kind (once per process). With <paramref name="fallback"/>, a
    /// missing LuaJIT falls back to PUC Lua 5.1 and the other way round.
    /// </summary>
    /// <exception cref="LuaRuntimeException">No library could be loaded; the message names every file tried.</exception>
    public static LuaRuntime Load(LuaRuntimeKind kind, bool fallback = false)
    {
        lock (s_lock)
        {
            var tried = new List<string>();
            LuaRuntime? rt = TryLoad(kind, tried);
            if (rt is null && fallback)
            {
                rt = TryLoad(kind == LuaRuntimeKind.LuaJit ? LuaRuntimeKind.Puc : LuaRuntimeKind.LuaJit, tried);
            }

            return rt ?? throw new LuaRuntimeException("No Lua runtime could be loaded; tried: " + string.Join("; ", tried));
        }
    }

    private static LuaRuntime? TryLoad(LuaRuntimeKind kind, List<string> tried)
    {
        int slot = (int)kind;
        if (s_loaded[slot] is { } existing)
        {
            return existing;
        }

        // The first runtime is loaded with global visibility so lua-cjson can bind to it; a second one
        // is kept local and binds its own symbols first, so neither resolves into the other.
        bool first = s_globalOwner is null;
        int flags = first ? LibDl.RtldNow | LibDl.RtldGlobal : LibDl.RtldNow | LibDl.RtldDeepBind;
        foreach (string file in CandidateFiles(kind))
        {
            // LuaJIT needs free memory near its own code for the machine code it generates.
            nint h = kind == LuaRuntimeKind.LuaJit ? JitRoomLoader.Open(file, flags) : LibDl.Open(file, flags);
            if (h == 0)
            {
                tried.Add(file + " (" + (LibDl.LastError() ?? "not found") + ")");
                continue;
            }

            var rt = new LuaRuntime(kind, file, h, slot);
            s_loaded[slot] = rt;
            if (first)
            {
                s_globalOwner = rt;
            }

            return rt;
        }

        return null;
    }

    /// <summary>Resolves <c>luaopen_cjson</c> and <c>luaopen_cjson_safe</c> for this runtime.</summary>
    internal (nint Open, nint OpenSafe) ResolveCJson()
    {
        lock (s_lock)
        {
            if (!OwnsGlobalSymbols)
            {
                throw new LuaRuntimeException(
                    $"lua-cjson binds to the Lua runtime loaded first in the process ({s_globalOwner?.FileName}); it cannot serve {FileName}");
            }

            if (s_cjson == 0)
            {
                var tried = new List<string>();
                foreach (string path in CJsonCandidates)
                {
                    nint h = File.Exists(path) ? LibDl.Open(path, LibDl.RtldNow | LibDl.RtldGlobal) : 0;
                    if (h != 0)
                    {
                        s_cjson = h;
                        s_cjsonPath = path;
                        break;
                    }

                    tried.Add(path + (File.Exists(path) ? " (" + LibDl.LastError() + ")" : " (missing)"));
                }

                if (s_cjson == 0)
                {
                    throw new LuaRuntimeException("lua-cjson (cjson.so) could not be loaded; tried: " + string.Join("; ", tried));
                }
            }

            nint open = LibDl.Symbol(s_cjson, "luaopen_cjson");
            nint openSafe = LibDl.Symbol(s_cjson, "luaopen_cjson_safe");
            if (open == 0 || openSafe == 0)
            {
                throw new LuaRuntimeException(s_cjsonPath + " lacks luaopen_cjson or luaopen_cjson_safe");
            }

            return (open, openSafe);
        }
    }

    internal static LuaRuntime FromSlot(int slot) => s_loaded[slot]!;

    /// <inheritdoc/>
    public override string ToString() => $"{Kind} ({FileName})";

    internal static string PtrToString(nint p) => Marshal.PtrToStringUTF8(p) ?? "";
}
