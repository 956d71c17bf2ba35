/*
 * Checks how failures cross between Lua scripts and host code, with each test run once for every
 * runtime that TestSupport.Runtimes supplies. A test passes its own error list to Make, runs a
 * script, and then looks in two places. A failure that script code catches with pcall or
 * coroutine.resume comes back as a false flag and a message among the results. One that nothing in
 * Lua catches is appended to the list instead. The list's contents and count therefore show which
 * side handled each failure.
 */
namespace Vorn.Lua.Tests;

public class ErrorTests
{
    /// <summary>
    /// The state reports into the caller's list, so the list must be created first, and the caller
    /// disposes the returned state.
    /// </summary>
    private static LuaState Make(LuaRuntimeKind kind, List<string> errors)
    {
        LuaState s = TestSupport.NewState(kind, errors);
        s.Register<Calc>("Calc");
        return s;
    }

    // Compile errors and runtime errors are reported with a traceback and leave the state usable.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ScriptErrorsAreReportedWithTraceback(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // The second equals sign is a syntax error, so the chunk fails before any of it runs. The
        // indexes used below rely on each failing chunk adding one report, in order.
        Assert.Null(s.DoString("local x = = 1", "broken"));
        Assert.Contains("broken", errors[0]);
        Assert.Null(s.DoString("local function a() error('deep failure') end local function b() a() end b()", "deep"));
        Assert.Contains("deep failure", errors[1]);
        Assert.Contains("stack traceback", errors[1]);
        // The error value here is a table, not a string, and the report must still describe it.
        Assert.Null(s.DoString("error({code = 1})"));
        Assert.Contains("table", errors[2]);
        // The pending addition keeps this from being a tail call, so frames pile up until the
        // stack overflows. A plain "return r()" would reuse its frame and loop forever.
        Assert.Null(s.DoString("local function r() return 1 + r() end r()"));
        Assert.Contains("stack overflow", errors[3]);
        Assert.Equal(2.0, s.Eval("1 + 1"));
    }

    // A host exception becomes a Lua error with the host message at the script's line, catchable by pcall.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void HostExceptionsBecomeCatchableLuaErrors(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // Results alternate flag and message, so even indexes of r hold the pcall flags and odd
        // ones the messages.
        object?[] r = s.DoString("""
            local ok, msg = pcall(Calc.Throw, 'host says no')
            local ok2, msg2 = pcall(function() Calc.Throw('at line') end)
            local c = Calc.New()
            local ok3, msg3 = pcall(function() return c.ThrowingProperty end)
            local ok4, msg4 = pcall(function() return c.NoSuchMember end)
            local ok5, msg5 = pcall(function() return c:Mul('x') end)
            local ok6, msg6 = pcall(function() return Calc.Mul(nil, 1) end)
            return ok, msg, ok2, msg2, ok3, msg3, ok4, msg4, ok5, msg5
            """, "host")!;
        Assert.Empty(errors);
        Assert.Equal(false, r[0]);
        Assert.Contains("host says no", (string)r[1]!);
        Assert.Equal(false, r[2]);
        // The wrapped Throw call sits on the script's second line, and "host" is the chunk name
        // passed to DoString, hence the :2: prefix.
        Assert.Contains("\"host\"]:2: at line", (string)r[3]!);
        Assert.Contains("getter failed", (string)r[5]!);
        Assert.Contains("NoSuchMember", (string)r[7]!);
        // The colon call passes c as argument 1, which makes 'x' argument 2.
        Assert.Contains("bad argument #2", (string)r[9]!);
        Assert.Contains("number expected, got string", (string)r[9]!);
    }

    // Errors in metamethods, coroutines and callbacks called back from host code called from Lua never unwind through the host.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void ErrorsInNestedContextsStayOnTheLuaSide(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        object?[] r = s.DoString("""
            local mt = { __index = function(t, k) Calc.Throw('meta ' .. k) end,
                         __add = function() error('add failed') end }
            local t = setmetatable({}, mt)
            local ok1, m1 = pcall(function() return t.field end)
            local ok2, m2 = pcall(function() return t + t end)
            local co = coroutine.create(function()
              coroutine.yield(1)
              Calc.Throw('in coroutine')
            end)
            local a, b = coroutine.resume(co)
            local c, d = coroutine.resume(co)
            -- host Apply calls a Lua callback that fails: reported, Apply gets 0, the script goes on
            local v = Calc.Apply(function(x) error('callback failed') end, 5)
            -- a callback that calls the host that throws, inside pcall inside the callback
            local w = Calc.Apply(function(x)
              local ok, e = pcall(Calc.Throw, 'nested')
              return ok and 0 or x * 3
            end, 5)
            return ok1, m1, ok2, m2, a, b, c, d, v, w
            """)!;
        Assert.Equal(false, r[0]);
        Assert.Contains("meta field", (string)r[1]!);
        Assert.Equal(false, r[2]);
        Assert.Contains("add failed", (string)r[3]!);
        Assert.Equal(true, r[4]);
        Assert.Equal(1.0, r[5]);
        Assert.Equal(false, r[6]);
        Assert.Contains("in coroutine", (string)r[7]!);
        Assert.Equal(0.0, r[8]);
        // The inner pcall catches 'nested', so ok is false and the callback returns 5 * 3 = 15.
        Assert.Equal(15.0, r[9]);
        Assert.Contains("callback failed", Assert.Single(errors));
    }

    // A deep chain Lua -> host -> Lua -> host ... with an error at the bottom is caught at the right level.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DeepAlternatingChainsUnwindCleanly(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        // At n = 1 the callback's pcall catches 'bottom' and rethrows it, with level 0 adding no
        // position. That escapes into Apply, which yields 0, so down(1) returns normally. The
        // pcall at n = 2 then succeeds with 0, and that 0 passes up through n = 40.
        object? r = s.DoString("""
            local function down(n)
              if n == 0 then Calc.Throw('bottom') end
              return Calc.Apply(function(x)
                local ok, e = pcall(down, x - 1)
                if not ok then error(e, 0) end
                return e
              end, n)
            end
            local ok, e = pcall(down, 40)
            return e
            """)?[0];
        // The innermost callback reports the failure and returns the default; the levels above go on.
        Assert.Equal(0.0, r);
        Assert.Contains("bottom", Assert.Single(errors));
        Assert.Equal(3.0, s.Eval("Calc.Add(1, 2)"));
    }

    // An error inside a host event handler written in Lua is reported and other work goes on.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void HandlerErrorsDoNotReachTheHost(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        var c = new Calc();
        s.SetGlobal("c", c);
        // Covers both ways to attach a Lua handler: adding to an event and assigning a delegate
        // member.
        s.DoString("c.Changed:Add(function(v) error('handler ' .. v) end) c.OnDone = function(x) error('done ' .. x) end");
        c.Raise(4);
        c.Done("z");
        // Reaching this line shows that neither Raise nor Done threw. A count of two also rules
        // out a failure while attaching the handlers.
        Assert.Equal(2, errors.Count);
        Assert.Contains("handler 4", errors[0]);
        Assert.Contains("done z", errors[1]);
    }
}
