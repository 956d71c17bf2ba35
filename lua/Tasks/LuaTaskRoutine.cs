/*
 * Each MoveNext resumes the coroutine once and turns what it yields into a value for Current. A
 * yield keeps the routine going, while a return, an error or a state that cannot be called ends it
 * through Finish. ScriptTasks.Start builds it with the first arguments already on the coroutine's
 * stack.
 */
using System.Collections;
using System.Reflection;
using Vorn.Engine.Tasks;
using Vorn.Lua.Native;

namespace Vorn.Lua.Tasks;

/// <summary>Steps one script task: resumes its coroutine and hands what it yields to the task runner.</summary>
internal sealed unsafe class LuaTaskRoutine(LuaState state, LuaThread thread, nint co, int firstArgs) : IEnumerator
{
    private int _args = firstArgs;
    private bool _done;

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (_done || !state.CanCall || !thread.IsValid)
        {
            Finish();
            return false;
        }

        LuaApi api = state.Api;
        int nargs = _args;
        // Only the first resume passes the start arguments; later ones pass none, so a script's
        // yield returns nothing.
        _args = 0;
        nint prev = state.CurrentL;
        int status;
        state.EnterCall(co);
        try
        {
            status = api.lua_resume(co, nargs);
        }
        finally
        {
            state.LeaveCall();
            // Restored even when the resume throws, and before ReportCoroutineError, which works
            // on the stack of state.CurrentL.
            state.CurrentL = prev;
        }

        if (status == LuaApi.Yield)
        {
            int n = api.lua_gettop(co);
            Current = n > 0 ? ToWait(state.Marshal.ToAny(co, 1)) : null;
            // Cleared only after ToWait has its value, so nothing yielded is left for the next
            // resume.
            api.lua_settop(co, 0);
            state.AfterCall();
            return !state.IsDisposed;
        }

        if (status != 0)
        {
            state.Tasks.ReportCoroutineError(thread, co);
        }

        Finish();
        state.AfterCall();
        return false;
    }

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

        // Any other object with a public bool IsDone or isDone is polled by reflection until true;
        // a plain number has neither and gives null.
        PropertyInfo? done = yielded.GetType().GetProperty("IsDone") ?? yielded.GetType().GetProperty("isDone");
        if (done?.PropertyType == typeof(bool))
        {
            return new WaitUntil(() => (bool)done.GetValue(yielded)!);
        }

        return null;
    }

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
