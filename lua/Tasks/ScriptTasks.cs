/*
 * Lets scripts run coroutines as tasks of the Owner behaviour. Install publishes the functions and
 * wait objects scripts use; Start moves the arguments onto the coroutine and wraps it in a
 * LuaTaskRoutine for the owner to step. When a resume fails, that routine calls
 * ReportCoroutineError. Owner is read at each Start, so it may be set after Install but must be
 * alive by then.
 */
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Lua.Marshalling;
using Vorn.Lua.Native;

namespace Vorn.Lua.Tasks;

/// <summary>
/// Script tasks: Lua coroutines stepped by the engine's task runner on a host behaviour. Installs the
/// host half of misc/Tasks.lua (the VornTasks table) and the scripts' error reporter.
/// </summary>
internal sealed unsafe class ScriptTasks(LuaState state)
{
    /// <summary>The behaviour that runs the tasks.</summary>
    public Behaviour? Owner { get; set; }

    public void Install()
    {
        nint l = state.MainL;
        LuaApi api = state.Api;
        LuaMarshaller m = state.Marshal;
        int top = api.lua_gettop(l);
        state.PushOrCreatePath(l, "VornTasks");
        state.SetFunction(l, "Start", "VornTasks.Start", (mm, ll) => mm.State.Tasks.Start(ll));
        state.SetFunction(l, "Stop", "VornTasks.Stop", (mm, ll) =>
        {
            mm.ArgObject<TaskHandle>(ll, 1)?.Stop();
            return 0;
        });
        state.SetFunction(l, "Seconds", "VornTasks.Seconds", (mm, ll) =>
        {
            mm.PushObject(ll, new WaitForSeconds((float)mm.ArgNumber(ll, 1)));
            return 1;
        });
        state.SetFunction(l, "Realtime", "VornTasks.Realtime", (mm, ll) =>
        {
            mm.PushObject(ll, new WaitForSecondsRealtime((float)mm.ArgNumber(ll, 1)));
            return 1;
        });
        m.PushAscii(l, "EndOfFrame"u8);
        m.PushObject(l, WaitForEndOfFrame.Instance);
        // With key and value on top, the VornTasks table is at -3; the call pops both and leaves
        // the table for the next entry.
        api.lua_rawset(l, -3);
        m.PushAscii(l, "FixedUpdate"u8);
        m.PushObject(l, WaitForFixedUpdate.Instance);
        api.lua_rawset(l, -3);
        api.lua_settop(l, top);

        // The globals table takes the place VornTasks had, so the reporter becomes a global
        // function.
        api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        state.SetFunction(l, "VornReportError", "VornReportError", (mm, ll) =>
        {
            mm.State.ReportError(mm.ToDisplayString(ll, 1) ?? "error");
            return 0;
        });
        api.lua_settop(l, top);
    }

    /// <summary>VornTasks.Start(co, ...): runs a coroutine as a task of the owner; returns the task handle.</summary>
    private int Start(nint l)
    {
        Behaviour owner = Owner is { IsAlive: true } o ? o
            : throw new InvalidOperationException("script tasks need a task owner: add the looper or set TaskOwner");
        LuaApi api = state.Api;
        if (api.lua_type(l, 1) != LuaApi.TThread)
        {
            throw new LuaArgumentException("bad argument #1 (coroutine expected)");
        }

        nint co = api.lua_tothread(l, 1);
        int nargs = api.lua_gettop(l) - 1;
        api.lua_checkstack(co, nargs + 1);
        // Copies are moved, so the coroutine stays at index 1 for RefValue below. For Start(co, a,
        // b) the top is 3 and nargs 2: slots 2 and 3 are copied to 4 and 5, then moved above the
        // coroutine's function.
        for (int i = 2; i <= nargs + 1; i++)
        {
            api.lua_pushvalue(l, i);
        }

        api.lua_xmove(l, co, nargs);
        // Must come before the first resume, so that the watchdog's hook function is in place when
        // the script runs.
        state.Watch.Adopt(co);
        // A bare co pointer does not keep the coroutine from being collected; the reference in the
        // LuaThread does, until the routine's Finish disposes it.
        var routine = new LuaTaskRoutine(state, new LuaThread(state, state.Marshal.RefValue(l, 1)), co, nargs);
        state.Marshal.PushObject(l, owner.StartTask(routine));
        return 1;
    }

    /// <summary>Reports a coroutine's error with the coroutine's traceback.</summary>
    public void ReportCoroutineError(LuaThread thread, nint co)
    {
        LuaApi api = state.Api;
        LuaMarshaller m = state.Marshal;
        // A failed resume leaves the error value on top of the coroutine's stack, which is not
        // unwound, so the traceback can still walk it.
        string msg = m.ToStringRaw(co, -1) ?? "error object is not a string";
        nint l = state.CurrentL;
        int top = api.lua_gettop(l);
        api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        m.PushAscii(l, "debug"u8);
        api.lua_rawget(l, -2);
        if (api.lua_type(l, -1) == LuaApi.TTable)
        {
            m.PushAscii(l, "traceback"u8);
            api.lua_rawget(l, -2);
            thread.Push(l, state);
            m.PushString(l, msg);
            // If debug is no table, or the traceback call fails or gives no string, the plain
            // message is reported.
            if (api.lua_pcall(l, 2, 1, 0) == 0 && m.ToStringRaw(l, -1) is { } tb)
            {
                msg = tb;
            }
        }

        api.lua_settop(l, top);
        state.ReportError(msg);
    }
}
