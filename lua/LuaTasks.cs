/*
 * Runs Lua coroutines as engine tasks. InitTasks installs the VornTasks table and the
 * VornReportError global for scripts. VornTasks.Start moves its arguments onto the coroutine's
 * stack and hands a LuaTaskRoutine to the task owner's StartTask. Each MoveNext then resumes the
 * coroutine once, puts the first yielded value, converted to a wait, in Current, and ends the task
 * when the coroutine returns or fails.
 */
using System.Collections;
using System.Reflection;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;
using Vorn.Lua.Binding;
using Vorn.Lua.Native;

namespace Vorn.Lua;

/// <summary>Script tasks: Lua coroutines stepped by the engine's task runner on a host behaviour.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The behaviour that runs script tasks (<c>StartTask</c> in scripts). The per-frame looper sets
    /// itself when none is set; a host may set its own object.
    /// </summary>
    public Behaviour? TaskOwner { get; set; }

    private void InitTasks()
    {
        nint l = MainL;
        int top = Api.lua_gettop(l);
        PushOrCreatePath(l, "VornTasks");
        AddTaskFunction(l, "Start", StartTaskCallable);
        AddTaskFunction(l, "Stop", (s, ll) =>
        {
            s.ArgObject<TaskHandle>(ll, 1)?.Stop();
            return 0;
        });
        AddTaskFunction(l, "Seconds", (s, ll) =>
        {
            s.PushObject(ll, new WaitForSeconds((float)s.ArgNumber(ll, 1)));
            return 1;
        });
        AddTaskFunction(l, "Realtime", (s, ll) =>
        {
            s.PushObject(ll, new WaitForSecondsRealtime((float)s.ArgNumber(ll, 1)));
            return 1;
        });
        // EndOfFrame and FixedUpdate are stored as ready objects, not functions, so scripts yield
        // them without a call.
        PushAscii(l, "EndOfFrame"u8);
        PushObject(l, WaitForEndOfFrame.Instance);
        Api.lua_rawset(l, -3);
        PushAscii(l, "FixedUpdate"u8);
        PushObject(l, WaitForFixedUpdate.Instance);
        Api.lua_rawset(l, -3);
        Api.lua_settop(l, top);

        Api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        PushAscii(l, "VornReportError"u8);
        PushCallable(l, new DelegateCallable("VornReportError", (s, ll) =>
        {
            s.ReportError(s.ToDisplayString(ll, 1) ?? "error");
            return 0;
        }), wrap: true);
        Api.lua_rawset(l, -3);
        Api.lua_settop(l, top);
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there: name and function go above
    /// it, which puts the table at -3 for the raw write.
    /// </summary>
    private void AddTaskFunction(nint l, string name, LuaInvoker fn)
    {
        PushString(l, name);
        PushCallable(l, new DelegateCallable("VornTasks." + name, fn), wrap: true);
        Api.lua_rawset(l, -3);
    }

    private int StartTaskCallable(LuaState s, nint l)
    {
        Behaviour owner = TaskOwner is { IsAlive: true } o ? o
            : throw new InvalidOperationException("script tasks need a task owner: add the looper or set TaskOwner");
        if (Api.lua_type(l, 1) != LuaApi.TThread)
        {
            throw new LuaArgumentException("bad argument #1 (coroutine expected)");
        }

        // The coroutine itself is not counted: Start(co, a, b) has a stack top of 3, so nargs is
        // 2.
        nint co = Api.lua_tothread(l, 1);
        int nargs = Api.lua_gettop(l) - 1;
        Api.lua_checkstack(co, nargs + 1);
        // Copies the arguments to the top because lua_xmove pops what it moves; the coroutine
        // stays at index 1 for RefValue below.
        for (int i = 2; i <= nargs + 1; i++)
        {
            Api.lua_pushvalue(l, i);
        }

        Api.lua_xmove(l, co, nargs);
        var routine = new LuaTaskRoutine(this, new LuaThread(this, RefValue(l, 1)), co, nargs);
        PushObject(l, owner.StartTask(routine));
        return 1;
    }

    /// <summary>Reports a coroutine's error with the coroutine's traceback.</summary>
    internal void ReportCoroutineError(LuaThread thread, nint co)
    {
        // A failed resume leaves the error object on top of the coroutine's stack.
        string msg = ToStringRaw(co, -1) ?? "error object is not a string";
        nint l = CurrentL;
        int top = Api.lua_gettop(l);
        Api.lua_pushvalue(l, LuaApi.GlobalsIndex);
        PushAscii(l, "debug"u8);
        Api.lua_rawget(l, -2);
        if (Api.lua_type(l, -1) == LuaApi.TTable)
        {
            PushAscii(l, "traceback"u8);
            Api.lua_rawget(l, -2);
            thread.Push(l, this);
            PushString(l, msg);
            // Calls debug.traceback(thread, msg). When debug is missing or the call fails, the
            // plain message is reported instead.
            if (Api.lua_pcall(l, 2, 1, 0) == 0 && ToStringRaw(l, -1) is { } tb)
            {
                msg = tb;
            }
        }

        Api.lua_settop(l, top);
        ReportError(msg);
    }
}

/// <summary>Steps one script task: resumes its coroutine and hands what it yields to the task runner.</summary>
internal sealed unsafe class LuaTaskRoutine(LuaState state, LuaThread thread, nint co, int firstArgs) : IEnumerator
{
    /// <summary>
    /// Values waiting on the coroutine's stack for the next resume: the script's arguments the
    /// first time, then zero.
    /// </summary>
    private int _args = firstArgs;
    private bool _done;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        // Checked at every step, since the state or the thread may have become unusable between
        // two steps.
        if (_done || !state.CanCall || !thread.IsValid)
        {
            Finish();
            return false;
        }

        LuaApi api = state.Api;
        int nargs = _args;
        _args = 0;
        // Code run by the resume may change CurrentL, so it is put back even when an exception
        // passes through.
        nint prev = state.CurrentL;
        int status;
        state.EnterCall();
        state.EnterCoroutine();
        try
        {
            status = api.lua_resume(co, nargs);
        }
        finally
        {
            state.LeaveCoroutine();
            state.LeaveCall();
            state.CurrentL = prev;
        }

        if (status == LuaApi.Yield)
        {
            // Only the first yielded value counts; a bare yield gives null. The stack is then
            // emptied so that old values do not reach the next resume.
            int n = api.lua_gettop(co);
            Current = n > 0 ? ToWait(state.ToAny(co, 1)) : null;
            api.lua_settop(co, 0);
            state.AfterCall();
            return !state.IsDisposed;
        }

        if (status != 0)
        {
            // Must come before Finish, which disposes the thread that the traceback needs.
            state.ReportCoroutineError(thread, co);
        }

        Finish();
        state.AfterCall();
        return false;
    }

    /// <summary>
    /// Passes known waits and nested enumerators through, turns an object with a bool IsDone or
    /// isDone property into a wait that polls it, and makes anything else null, like a bare yield.
    /// </summary>
    private static object? ToWait(object? yielded)
    {
        switch (yielded)
        {
            case null:
            case WaitForSeconds:
            case WaitForSecondsRealtime:
            case WaitForEndOfFrame:
            case WaitForFixedUpdate:
            case WaitObject:
            case IEnumerator:
                return yielded;
        }

        PropertyInfo? done = yielded.GetType().GetProperty("IsDone") ?? yielded.GetType().GetProperty("isDone");
        if (done?.PropertyType == typeof(bool))
        {
            return new WaitUntil(() => (bool)done.GetValue(yielded)!);
        }

        return null;
    }

    /// <summary>
    /// Runs again if MoveNext is called after the end, so disposing the thread must tolerate
    /// repetition.
    /// </summary>
    private void Finish()
    {
        _done = true;
        Current = null;
        if (!state.IsDisposed)
        {
            thread.Dispose();
        }
    }

    public void Reset() => throw new NotSupportedException();
}
