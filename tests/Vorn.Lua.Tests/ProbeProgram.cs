namespace Vorn.Lua.Tests;

/// <summary>
/// The test assembly run as a program in a child process, where the chosen runtime is the first Lua
/// in the process (lua-cjson binds to that one): "probe cjson" prints what the JSON module returns.
/// </summary>
public static class ProbeProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["cjson"])
        {
            Console.Error.WriteLine("usage: probe cjson");
            return 2;
        }

        using var s = new LuaState(LuaRuntime.Default);
        s.ScriptError += e => Console.Error.WriteLine(e);
        s.OpenCJson();
        object?[]? r = s.DoString(CJsonTests.Script, "probe");
        if (r is null)
        {
            return 1;
        }

        Console.WriteLine(s.Runtime.Kind + "|" + string.Join("|", r));
        return 0;
    }
}
