using Vorn.Engine.Core;

namespace Vorn.Lua;

/// <summary>Where the binding layer reports script errors: the engine log at error level.</summary>
internal static class LuaLog
{
    public const string Prefix = "Lua script error: ";

    public static void ScriptError(string message) => Log.Error(Prefix + message);
}
