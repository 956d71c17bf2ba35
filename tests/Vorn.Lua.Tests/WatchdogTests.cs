using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Lua.Tests;

public class WatchdogTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(0.2);

    private static LuaState Make(LuaRuntimeKind kind, List<string> errors)
    {
        LuaState s = TestSupport.StartedState(kind, errors);
        s.Register(typeof(Meter), "Meter");
        s.CallTimeLimit = Limit;
        return s;
    }

    public static TheoryData<LuaRuntimeKind, string> Loops
    {
        get
        {
            var data = new TheoryData<LuaRuntimeKind, string>();
            foreach (LuaRuntimeKind kind in new[] { LuaRuntimeKind.LuaJit, LuaRuntimeKind.Puc })
            {
                data.Add(kind, "while true do end");
                data.Add(kind, "local t = 0 while true do t = Meter.Add(t, 1) end");
                data.Add(kind, "while true do pcall(function() while true do end end) end");
            }

            return data;
        }
    }

    // An endless loop run from the host is stopped with a Lua error at its line, reported like other
    // script errors, also when the script catches errors itself; the state then works as before.
    [Theory]
    [MemberData(nameof(Loops))]
    public void EndlessChunksAreStoppedAtTheirLine(LuaRuntimeKind kind, string loop)
    {
        var errors = new List<string>();
        using LuaState s = Make(kind, errors);
        s.WatchCallsFromStart = true;
        Assert.Null(s.DoString(loop, "=loop"));
        string error = Assert.Single(errors);
        Assert.StartsWith("loop:1: the script ran longer than 0.2 s without returning and was stopped", error);
        Assert.Contains("stack traceback", error);
        s.WatchCallsFromStart = false;
        Assert.True(3.0.Equals(s.Eval("Meter.Add(1, 2)")), string.Join("\n----\n", errors));
        Assert.Single(errors);
    }

    // Functions the host calls every frame are watched too, once they pass the limit: a loop that
    // calls the host is stopped on both runtimes (LuaJIT runs no hooks in compiled loops, so there
    // the host function refuses), and so is a script task's resume that never yields.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void FunctionsAndTasksAreStoppedOncePastTheLimit(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        using var player = new Player(new PlayerOptions { Clock = new SimulatedClock(0.1) });
        using LuaState s = Make(kind, errors);
        new SceneObject("looper").AddComponent<LuaLooper>().State = s;
        s.DoString("""
            function Busy() local t = 0 while true do t = Meter.Add(t, 1) end end
            function Quick() local t = 0 for i = 1, 1000 do t = Meter.Add(t, i) end return t end
            StartTask(function() WaitFrames(1) while true do Meter.Add(1, 1) end end)
            """, "=script");
        using LuaFunction busy = s.GetFunction("Busy")!;
        Assert.Null(busy.Call());
        Assert.StartsWith("script:1: the script ran longer than", Assert.Single(errors));
        Assert.Equal(500500.0, s.CallFunction("Quick")![0]);
        player.RunFrames(3);
        Assert.Equal(2, errors.Count);
        Assert.True(errors[1].StartsWith("script:3: the script ran longer than", StringComparison.Ordinal), errors[1]);
    }
}
