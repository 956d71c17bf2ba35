using LuaFramework;
using Vorn.Engine.Core;
using Vorn.Lua;

namespace VornHost.Platform;

/// <summary>
/// Runs the handlers of a callback or event in order, so that one that fails is logged with the
/// callback's label and the handlers after it are skipped, while the caller's own work goes on.
/// A Lua handler does not throw: its error is reported by the Lua state, which the guard hears.
/// </summary>
internal static class HandlerGuard
{
    /// <summary>Invokes each handler of <paramref name="handlers"/> through <paramref name="call"/>; false when one failed.</summary>
    public static bool Run<T>(T? handlers, Action<T> call, string label)
        where T : Delegate
    {
        if (handlers is null)
        {
            return true;
        }
        LuaState? lua = LuaManager.IsInited ? LuaManager.Instance.Lua : null;
        string? scriptError = null;
        void OnScriptError(string message) => scriptError ??= message;
        if (lua is not null)
        {
            lua.ScriptError += OnScriptError;
        }
        try
        {
            foreach (Delegate handler in handlers.GetInvocationList())
            {
                try
                {
                    call((T)handler);
                }
                catch (Exception e)
                {
                    Log.Error(label + e.Message);
                    return false;
                }
                if (scriptError is not null)
                {
                    Log.Error(label + scriptError);
                    return false;
                }
            }
            return true;
        }
        finally
        {
            if (lua is not null)
            {
                lua.ScriptError -= OnScriptError;
            }
        }
    }
}
