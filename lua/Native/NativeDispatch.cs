using System.Runtime.InteropServices;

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
        PushValues = (delegate* unmanaged[Cdecl]<nint, int*, double*, int, int, void>)LibDl.Symbol(handle, "vorn_push_values");
        ReadValues = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, float*, int, int>)LibDl.Symbol(handle, "vorn_read_values");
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

    /// <summary>The C function that makes an __index closure over (methods, getters, iget, istring, sentinel, raise, missing).</summary>
    public nint MakeIndex { get; }

    /// <summary>The C function that makes a __newindex closure over (setters, iset, istring, sentinel, raise, missing).</summary>
    public nint MakeNewIndex { get; }

    /// <summary>(L, key refs, values, count, metatable ref): pushes a value table. It allocates, so it may run a collection step.</summary>
    public delegate* unmanaged[Cdecl]<nint, int*, double*, int, int, void> PushValues { get; }

    /// <summary>(L, index, key refs, values out, count): reads a value table's raw fields; 0 when it is no table. Never allocates.</summary>
    public delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int*, float*, int, int> ReadValues { get; }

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

    private static NativeDispatch? Load(LuaRuntime runtime)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FileName);
        nint h = File.Exists(path) ? LibDl.Open(path, LibDl.RtldNow) : 0;
        if (h == 0)
        {
            return null;
        }

        string[] names =
        [
            "lua_settop", "lua_pushvalue", "lua_type", "lua_rawget", "lua_rawgeti", "lua_rawset", "lua_call",
            "lua_toboolean", "lua_rawequal", "lua_pushcclosure", "lua_createtable", "lua_pushnumber",
            "lua_tonumber", "lua_setmetatable", "lua_gettop", "lua_newstate",
        ];
        nint* fns = stackalloc nint[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            fns[i] = LibDl.Symbol(runtime.Handle, names[i]);
        }

        var init = (delegate* unmanaged[Cdecl]<nint*, int, int>)LibDl.Symbol(h, "vorn_init");
        if (init == null || LibDl.Symbol(h, "vorn_free_pool") == 0 || init(fns, names.Length) == 0)
        {
            LibDl.Close(h);
            return null;
        }

        return new NativeDispatch(h);
    }
}
