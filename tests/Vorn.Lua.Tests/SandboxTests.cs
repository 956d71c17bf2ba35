/*
 * Checks what scripts may reach from inside a state. Refused lists calls that must raise an error,
 * with part of the expected message, once per runtime; the first test runs each under pcall, the
 * second does ordinary file work in the allowed folder. Both get their state from Make, which lays
 * out an allowed and a forbidden folder and hands their paths to the script as DATA and OUTSIDE.
 */
namespace Vorn.Lua.Tests;

public class SandboxTests
{
    /// <summary>
    /// Each row is a runtime, a Lua expression and a piece of the message. The expression is placed
    /// after "return" inside a function, so it must be a single expression; DATA and OUTSIDE are
    /// resolved only when it runs.
    /// </summary>
    public static TheoryData<LuaRuntimeKind, string, string> Refused
    {
        get
        {
            var data = new TheoryData<LuaRuntimeKind, string, string>();
            foreach (LuaRuntimeKind kind in new[] { LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc })
            {
                data.Add(kind, "os.execute('id')", "os.execute is not available to scripts");
                data.Add(kind, "os.exit(1)", "os.exit is not available to scripts");
                data.Add(kind, "os.tmpname()", "os.tmpname is not available to scripts");
                data.Add(kind, "io.popen('id')", "io.popen is not available to scripts");
                data.Add(kind, "package.loadlib('libc.so.6', 'system')", "package.loadlib is not available to scripts");
                data.Add(kind, "require('ffi')", "ffi is not available to scripts");
                data.Add(kind, "require('lfs')", "scripts cannot load native code");
                data.Add(kind, "io.open('/etc/hostname')", "io.open: '/etc/hostname' is outside the data and cache folders");
                data.Add(kind, "io.lines('/etc/hostname')", "io.lines: '/etc/hostname' is outside the data and cache folders");
                // The expected text stops early because the check is for a contained piece, not
                // the whole message.
                data.Add(kind, "io.output('/tmp/vorn-sandbox-out')", "io.output: '/tmp/vorn-sandbox-out' is outside");
                data.Add(kind, "os.remove(OUTSIDE)", "is outside the data and cache folders");
                // The source lies in the allowed folder and only the target outside, so this
                // covers the check of the second argument.
                data.Add(kind, "os.rename(DATA .. '/a.txt', OUTSIDE)", "is outside the data and cache folders");
                // The path begins with the allowed folder but passes through the link made in
                // Make, so comparing path prefixes alone would let it through.
                data.Add(kind, "io.open(DATA .. '/out/secret')", "is outside the data and cache folders");
                data.Add(kind, "debug.getupvalue(getmetatable(Calc).__index, 1)", "debug.getupvalue is not available to scripts");
                data.Add(kind, "debug.getregistry()", "debug.getregistry is not available to scripts");
                data.Add(kind, "debug.sethook()", "debug.sethook is not available to scripts");
                // Unlike the calls above, loadstring reports failure by returning nil and a
                // message; assert turns that into the raised error the test expects.
                data.Add(kind, "assert(loadstring(string.dump(function() end)))", "precompiled chunks are not available to scripts");
            }

            return data;
        }
    }

    /// <summary>
    /// Builds a new folder tree for each call, with "data" and "outside" side by side, and allows
    /// only "data". The caller owns the returned state and must dispose it.
    /// </summary>
    private static LuaState Make(LuaRuntimeKind kind, List<string> errors, out string data, out string outside)
    {
        string root = Directory.CreateTempSubdirectory("vorn-sandbox-").FullName;
        data = Path.Combine(root, "data");
        outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret"), "secret");
        // A link inside the allowed folder that leads out of it, for the row that opens
        // DATA/out/secret.
        File.CreateSymbolicLink(Path.Combine(data, "out"), outside);
        LuaState s = TestSupport.StartedState(kind, errors);
        s.Register<Calc>("Calc");
        s.AllowFiles(data);
        s.SetGlobal("DATA", data);
        s.SetGlobal("OUTSIDE", Path.Combine(outside, "secret"));
        return s;
    }

    // Each function that reaches outside the game raises a clear Lua error (the path ones outside the
    // allowed folders, links followed), and nothing outside is touched.
    [Theory]
    [MemberData(nameof(Refused))]
    public void FunctionsThatReachOutsideRaiseClearErrors(LuaRuntimeKind kind, string call, string message)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors, out string data, out string outside);
        // The rename row needs a source that exists; otherwise it could fail for a missing file
        // instead of the refused target.
        File.WriteAllText(Path.Combine(data, "a.txt"), "a");
        // pcall catches the error, so r[0] is false and r[1] the message, and nothing goes to
        // ScriptError; that is why the error list must still be empty at the end.
        object?[] r = s.DoString("return pcall(function() return " + call + " end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The message alone does not prove that nothing happened: the remove and rename rows could
        // have changed these two files before raising.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret")));
        Assert.True(File.Exists(Path.Combine(data, "a.txt")));
        Assert.Empty(errors);
    }

    // Inside the allowed folders files are written, read, renamed and removed as usual, source chunks
    // load, and the binding's own FFI path still runs.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void InsideTheFoldersTheLibraryWorks(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors, out string data, out _);
        // One file goes through write, line count, rename, read and remove, with assert turning a
        // nil result into an error. The loop then makes 1000 calls into the host through Calc.Add.
        object?[] r = s.DoString("""
            local f = assert(io.open(DATA .. "/notes.txt", "w"))
            f:write("line 1\nline 2\n")
            f:close()
            local n = 0
            for _ in io.lines(DATA .. "/notes.txt") do n = n + 1 end
            assert(os.rename(DATA .. "/notes.txt", DATA .. "/kept.txt"))
            local text = assert(io.open(DATA .. "/kept.txt")):read("*a")
            assert(os.remove(DATA .. "/kept.txt"))
            local sum = 0
            for i = 1, 1000 do sum = Calc.Add(sum, i) end
            return n, text, loadstring("return 6 * 7")(), sum, os.time() > 0
            """)!;
        Assert.Empty(errors);
        // Two lines counted, the text unchanged after the rename, 6 * 7 from the source chunk, and
        // 1 + 2 + ... + 1000 = 1000 * 1001 / 2 = 500500.
        Assert.Equal(new object?[] { 2.0, "line 1\nline 2\n", 42.0, 500500.0, true }, r);
        Assert.False(File.Exists(Path.Combine(data, "kept.txt")));
        // Fast calls are expected on LuaJIT and not on PUC Lua, so this fails if refusing ffi to
        // scripts also took it from the binding.
        Assert.Equal(kind == LuaRuntimeKind.LuaJit, s.FastCallsAvailable);
    }
}
