using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Lua.Binding;
using Vorn.Lua.Marshalling;

namespace Vorn.Lua.Native;

/// <summary>
/// The functions Lua calls. None lets an exception escape and none raises a Lua error: a failed host
/// call returns the state's error sentinel and a message, which the Lua wrapper raises.
/// Each has one entry point per runtime slot, because the upvalue is read through that runtime's API.
/// </summary>
internal static unsafe class Callbacks
{
    public static nint Dispatch(int slot) => slot == 0
        ? (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch0
        : (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Dispatch1;

    public static nint Gc(int slot) => slot == 0
        ? (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Gc0
        : (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Gc1;

    public static nint Panic(int slot) => slot == 0
        ? (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Panic0
        : (nint)(delegate* unmanaged[Cdecl]<nint, int>)&Panic1;

    /// <summary>
    /// The C helper's entry for a member bound directly (PUC Lua only): runs it on the calling C
    /// function's frame, whose arguments are the member's. Returns the result count, or -1 with the
    /// error message on top for the helper to raise.
    /// </summary>
    public static nint Member => (nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&MemberEntry;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MemberEntry(nint l, nint member)
    {
        BoundCallable? b;
        try
        {
            b = GCHandle.FromIntPtr(member).Target as BoundCallable;
        }
        catch
        {
            return 0;
        }

        if (b is null)
        {
            return 0;
        }

        LuaMarshaller m = b.Marshaller;
        LuaState s = m.State;
        if (s.Watch.Overdue && !b.Callable.Internal)
        {
            return Failed(m, l, b.Callable, new LuaScriptException(s.Watch.Message));
        }

        nint prev = s.CurrentL;
        s.CurrentL = l;
        try
        {
            return b.Callable.Invoke(m, l);
        }
        catch (Exception ex)
        {
            return Failed(m, l, b.Callable, ex);
        }
        finally
        {
            s.CurrentL = prev;
        }
    }

    // The message is what the helper raises; the sentinel under it is left for the unwind to drop.
    private static int Failed(LuaMarshaller m, nint l, LuaCallable c, Exception ex) => m.PushError(l, c, ex) == 2 ? -1 : 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch0(nint l) => DispatchCore(LuaRuntime.FromSlot(0).Api, l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch1(nint l) => DispatchCore(LuaRuntime.FromSlot(1).Api, l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc0(nint l) => GcCore(LuaRuntime.FromSlot(0).Api, l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Gc1(nint l) => GcCore(LuaRuntime.FromSlot(1).Api, l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic0(nint l) => PanicCore(LuaRuntime.FromSlot(0).Api, l);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic1(nint l) => PanicCore(LuaRuntime.FromSlot(1).Api, l);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DispatchCore(LuaApi api, nint l)
    {
        BoundCallable? b;
        try
        {
            b = GCHandle.FromIntPtr((nint)api.lua_touserdata(l, LuaApi.UpvalueIndex(1))).Target as BoundCallable;
        }
        catch
        {
            return 0;
        }

        if (b is null)
        {
            return 0;
        }

        LuaMarshaller m = b.Marshaller;
        LuaState s = m.State;
        if (s.Watch.Overdue && !b.Callable.Internal)
        {
            // The call was stopped: the script unwinds, and nothing of the host runs for it meanwhile.
            return m.PushError(l, b.Callable, new LuaScriptException(s.Watch.Message));
        }

        nint prev = s.CurrentL;
        s.CurrentL = l;
        try
        {
            return b.Callable.Invoke(m, l);
        }
        catch (Exception ex)
        {
            return m.PushError(l, b.Callable, ex);
        }
        finally
        {
            s.CurrentL = prev;
        }
    }

    private static int GcCore(LuaApi api, nint l)
    {
        try
        {
            if (GCHandle.FromIntPtr((nint)api.lua_touserdata(l, LuaApi.UpvalueIndex(1))).Target is LuaState s)
            {
                s.Objects.CycleEnded(l);
            }
        }
        catch
        {
            // A finaliser has nowhere to report to; the next full collection sweeps instead.
        }

        return 0;
    }

    private static int PanicCore(LuaApi api, nint l)
    {
        try
        {
            byte* p = api.lua_tolstring(l, -1, null);
            string msg = p == null ? "?" : new string((sbyte*)p);
            Console.Error.WriteLine("Lua panic (unprotected error): " + msg);
            LuaLog.ScriptError("Lua panic (unprotected error): " + msg);
        }
        catch
        {
            // Nothing more can be done here: the runtime aborts after the panic function returns.
        }

        return 0;
    }
}
