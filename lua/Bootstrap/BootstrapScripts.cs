namespace Vorn.Lua.Bootstrap;

/// <summary>
/// The binding's own Lua code that runs before any script (the helper table, the LuaJIT fast path),
/// built into the assembly so that no script folder or bundle can replace it.
/// </summary>
internal static class BootstrapScripts
{
    /// <summary>The helper table: wrappers that raise host errors, value-type builders, metatables.</summary>
    public static byte[] Helpers => Read("Bootstrap.lua");

    /// <summary>Scripts' print, writing to the engine log.</summary>
    public static byte[] Print => Read("Print.lua");

    /// <summary>What scripts may not do, applied last.</summary>
    public static byte[] Sandbox => Read("Sandbox.lua");

    /// <summary>The watchdog's hook function.</summary>
    public static byte[] Watchdog => Read("Watchdog.lua");

    /// <summary>The LuaJIT fast path's wrappers, compiled per call shape.</summary>
    public static byte[] FastCalls => Read("FastCalls.lua");

    private static byte[] Read(string name)
    {
        using Stream s = typeof(BootstrapScripts).Assembly.GetManifestResourceStream("Vorn.Lua.Bootstrap." + name)
            ?? throw new LuaRuntimeException("the binding script " + name + " is missing from the assembly");
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }
}
