using System.Runtime.InteropServices;

namespace Vorn.Lua.Native;

/// <summary>
/// A construction pool's refill in the binding's C helper: one call makes a batch of new userdata,
/// where the managed loop pays a full transition per object (making one may run a collection step
/// whose finalisers call back into the host). Serves either runtime; none when the library is not
/// there, and the managed loop does the same.
/// </summary>
internal sealed unsafe class PoolFiller
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<int, PoolFiller?> s_bySlot = [];

    // The runtime's four functions, in the library's fill_api order; kept for the process.
    private readonly nint* _api;
    private readonly delegate* unmanaged[Cdecl]<nint*, nint, int, int, int, int, void> _fill;

    private PoolFiller(nint* api, nint fill)
    {
        _api = api;
        _fill = (delegate* unmanaged[Cdecl]<nint*, nint, int, int, int, int, void>)fill;
    }

    public static PoolFiller? For(LuaRuntime runtime)
    {
        lock (s_lock)
        {
            if (!s_bySlot.TryGetValue(runtime.Slot, out PoolFiller? f))
            {
                f = Load(runtime);
                s_bySlot[runtime.Slot] = f;
            }

            return f;
        }
    }

    /// <summary>Fills entries 1 to count of the table at the absolute index pool with userdata (magic, slot 0) carrying the metatable at mt.</summary>
    public void Fill(nint l, int pool, int mt, int count, int magic) => _fill(_api, l, pool, mt, count, magic);

    private static PoolFiller? Load(LuaRuntime runtime)
    {
        nint h = NativeDispatch.OpenLibrary();
        nint fill = h == 0 ? 0 : LibDl.Symbol(h, "vorn_fill_pool");
        if (fill == 0)
        {
            return null;
        }

        string[] names = ["lua_newuserdata", "lua_pushvalue", "lua_setmetatable", "lua_rawseti"];
        var api = (nint*)NativeMemory.Alloc((nuint)(names.Length * sizeof(nint)));
        for (int i = 0; i < names.Length; i++)
        {
            api[i] = LibDl.Symbol(runtime.Handle, names[i]);
            if (api[i] == 0)
            {
                NativeMemory.Free(api);
                return null;
            }
        }

        return new PoolFiller(api, fill);
    }
}
