using System.Runtime.InteropServices;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Native;

/// <summary>
/// The small C library built beside the binding (libvornlua.so, from vornlua.c) for PUC Lua: the
/// instance metatables' member lookup without a Lua function frame, and value tables made and
/// read in one call. Optional: when the library is missing or does not load, the binding takes
/// its Lua and C API paths, which behave the same.
/// </summary>
internal sealed unsafe class NativeDispatch
{
    public const string FileName = "libvornlua.so";

    private static readonly object s_lock = new();
    private static NativeDispatch? s_loaded;
    private static bool s_tried;

    private NativeDispatch(nint handle)
    {
        MakeIndex = ((delegate* unmanaged[Cdecl]<nint>)LibDl.Symbol(handle, "vorn_make_index"))();
        MakeNewIndex = ((delegate* unmanaged[Cdecl]<nint>)LibDl.Symbol(handle, "vorn_make_newindex"))();
        PushValues = (delegate* unmanaged[Cdecl]<nint, nint, int, double*, void>)LibDl.Symbol(handle, "vorn_push_values");
        ReadValues = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint, int, float*, int>)LibDl.Symbol(handle, "vorn_read_values");
        ValuesSize = ((delegate* unmanaged[Cdecl]<int>)LibDl.Symbol(handle, "vorn_values_size"))();
        PrepareValues = (delegate* unmanaged[Cdecl]<nint, nint, int>)LibDl.Symbol(handle, "vorn_values_prepare");
        _newState = (delegate* unmanaged[Cdecl]<nint*, nint>)LibDl.Symbol(handle, "vorn_newstate");
        _freePool = (delegate* unmanaged[Cdecl]<nint, void>)LibDl.Symbol(handle, "vorn_free_pool");
    }

    private readonly delegate* unmanaged[Cdecl]<nint*, nint> _newState;
    private readonly delegate* unmanaged[Cdecl]<nint, void> _freePool;

    /// <summary>
    /// A new state whose small blocks come from free lists of its own (reused while still in the
    /// cache, no per-block header), or 0 when out of memory. <paramref name="pool"/> is freed with
    /// <see cref="FreePool"/> after the state is closed.
    /// </summary>
    public nint NewState(out nint pool)
    {
        nint p = 0;
        nint l = _newState(&p);
        pool = p;
        return l;
    }

    /// <summary>Frees a closed state's block pool.</summary>
    public void FreePool(nint pool) => _freePool(pool);

    /// <summary>
    /// The C function that makes an __index closure over (members, iget, istring, sentinel, raise,
    /// missing, value layout). Members map names to methods or to getters bound directly
    /// (<see cref="LuaMarshaller.PushDirect"/>), which the closure calls on its own frame.
    /// </summary>
    public nint MakeIndex { get; }

    /// <summary>The C function that makes a __newindex closure over (direct setters, iset, istring, sentinel, raise, missing).</summary>
    public nint MakeNewIndex { get; }

    /// <summary>
    /// Bytes of a state's value layout: first the registry references the host fills (24 field
    /// names, 4 per kind; 6 metatables, 0 when none; 6 template tables; 6 field counts), then what
    /// <see cref="PrepareValues"/> resolves. The memory must stay put while the state is open.
    /// </summary>
    public int ValuesSize { get; }

    /// <summary>(L, layout): resolves the layout; 1 when tables are read and made in place, 0 when through the API.</summary>
    public delegate* unmanaged[Cdecl]<nint, nint, int> PrepareValues { get; }

    /// <summary>(L, layout, kind, numbers): pushes a value table. It allocates, so it may run a collection step.</summary>
    public delegate* unmanaged[Cdecl]<nint, nint, int, double*, void> PushValues { get; }

    /// <summary>(L, index, layout, kind, numbers out): reads a value table's raw fields; 0 when it is no table. Never allocates.</summary>
    public delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint, int, float*, int> ReadValues { get; }

    /// <summary>
    /// The library for the PUC Lua runtime, or null when it is not there. Bound to that runtime's
    /// functions, so it serves only states of that runtime.
    /// </summary>
    public static NativeDispatch? For(LuaRuntime runtime)
    {
        if (runtime.Kind != LuaRuntimeKind.Puc)
        {
            return null;
        }

        lock (s_lock)
        {
            if (!s_tried)
            {
                s_tried = true;
                s_loaded = Load(runtime);
            }

            return s_loaded;
        }
    }

    /// <summary>Opens the library (a new reference to it each time), or returns 0 when it is not there.</summary>
    internal static nint OpenLibrary()
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        return File.Exists(path) ? LibDl.Open(path, LibDl.RtldNow) : 0;
    }

    private static NativeDispatch? Load(LuaRuntime runtime)
    {
        nint h = OpenLibrary();
        if (h == 0)
        {
            return null;
        }

        string[] names =
        [
            "lua_settop", "lua_pushvalue", "lua_type", "lua_rawget", "lua_rawgeti", "lua_rawset", "lua_call",
            "lua_toboolean", "lua_rawequal", "lua_pushcclosure", "lua_createtable", "lua_pushnumber",
            "lua_tonumber", "lua_setmetatable", "lua_gettop", "lua_newstate", "lua_touserdata", "lua_remove",
            "lua_topointer", "lua_tolstring",
        ];
        nint* fns = stackalloc nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            fns[i] = LibDl.Symbol(runtime.Handle, names[i]);
        }

        var init = (delegate* unmanaged[Cdecl]<nint*, int, nint, int>)LibDl.Symbol(h, "vorn_init");
        if (init == null || LibDl.Symbol(h, "vorn_free_pool") == 0 || LibDl.Symbol(h, "vorn_values_prepare") == 0 || init(fns, names.Length, Callbacks.Member) == 0)
        {
            LibDl.Close(h);
            return null;
        }

        return new NativeDispatch(h);
    }
}
