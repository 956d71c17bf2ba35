using System.Diagnostics;

namespace Vorn.Lua.Tests;

public class CJsonTests
{
    internal const string Script = """
        local cjson = require('cjson')
        local safe = require('cjson.safe')
        local t = cjson.decode('{"a":[1,2,3],"b":"x\\u00e9"}')
        local text = cjson.encode({ n = 5 })
        local ok = pcall(cjson.decode, '{bad')
        local v, err = safe.decode('{bad')
        return #t.a, t.b, text, tostring(ok), tostring(v), type(err)
        """;

    // cjson and cjson.safe open into the loaded-modules table and decode, encode and fail as the module does.
    [Fact]
    public void OpensCJsonInProcess()
    {
        using LuaState s = TestSupport.NewState(LuaRuntimeKind.LuaJit, []);
        s.OpenCJson();
        object?[] r = s.DoString(Script)!;
        Assert.Equal(new object?[] { 3.0, "xé", "{\"n\":5}", "false", "nil", "string" }, r);
    }

    // Asking for cjson on the runtime that does not own the global Lua symbols fails with a clear error, not a crash.
    [Fact]
    public void RefusesCJsonForTheSecondRuntime()
    {
        using LuaState s = TestSupport.NewState(LuaRuntimeKind.Puc, []);
        var ex = Assert.Throws<LuaRuntimeException>(s.OpenCJson);
        Assert.Contains("lua-cjson", ex.Message);
    }

    // In a process where it is the first runtime, each of LuaJIT and PUC Lua 5.1 runs cjson.
    [Theory]
    [InlineData("luajit", "LuaJit")]
    [InlineData("puc", "Puc")]
    public void OpensCJsonOnEachRuntimeInItsOwnProcess(string env, string kind)
    {
        string dll = typeof(CJsonTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", [dll, "cjson"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.Environment["VORN_LUA_RUNTIME"] = env;
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "probe did not finish");
        Assert.True(p.ExitCode == 0, err);
        Assert.Equal(kind + "|3|xé|{\"n\":5}|false|nil|string", output.Trim());
    }
}
