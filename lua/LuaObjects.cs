using Vorn.Engine.Scenes;

namespace Vorn.Lua;

/// <summary>The one documented liveness check for host objects seen from scripts.</summary>
public static class LuaObjects
{
    /// <summary>
    /// Whether a host object counts as nil for scripts: a destroyed engine object. Scripts use the
    /// global <c>IsNull(o)</c>, true for nil and for such objects.
    /// </summary>
    public static bool IsDestroyed(object? o) => o is EngineObject e && !e.IsAlive;
}
