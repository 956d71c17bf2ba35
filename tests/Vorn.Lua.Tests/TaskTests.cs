/*
 * Tests Lua script tasks and per-frame events by stepping a player frame by frame, once per Lua
 * runtime. Setup builds a player on a simulated clock, a started Lua state and a scene object
 * whose looper is given that state. Each test then runs a script that registers handlers or starts
 * tasks, advances the player, and reads the script's globals back to see what ran. Script errors
 * don't throw into the test; they collect in the list handed to Setup, so a test must check that
 * list to notice a failing script.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Web;

namespace Vorn.Lua.Tests;

/// <summary>A request a script task waits for (stands for a web request: a boolean IsDone).</summary>
public sealed class FakeRequest
{
    public bool IsDone { get; set; }
}

public class TaskTests
{
    /// <summary>
    /// The caller owns the returned player and state. Where both are held by using declarations,
    /// the state is disposed before the player, in reverse order of declaration.
    /// </summary>
    private static (Player Player, LuaState State, LuaLooper Looper) Setup(LuaRuntimeKind kind, List<string> errors, double delta = 0.1)
    {
        // Each frame advances 0.1 s and a fixed step is 0.05 s, so a frame holds about two fixed
        // steps.
        var player = new Player(new PlayerOptions { Clock = new SimulatedClock(delta), FixedDeltaTime = 0.05f });
        LuaState s = TestSupport.StartedState(kind, errors);
        s.Register<FakeRequest>("FakeRequest");
        var obj = new SceneObject("[LuaManager]");
        LuaLooper looper = obj.AddComponent<LuaLooper>();
        // The looper gets the state only after StartedState has asserted that it started.
        looper.State = s;
        return (player, s, looper);
    }

    // The looper fires UpdateBeat, LateUpdateBeat and FixedUpdateBeat each frame; handlers with self and removal work.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void LooperFiresBeats(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        (Player player, LuaState s, _) = Setup(kind, errors);
        using Player _p = player;
        using LuaState _s = s;
        // The function fixed is local to this chunk, so the global removeFixed closes over it; a
        // later chunk could not otherwise pass the same function to Remove.
        s.DoString("""
            counts = { update = 0, late = 0, fixed = 0, dt = 0 }
            local me = { name = 'me' }
            function me:OnUpdate(dt) counts.update = counts.update + 1 counts.dt = counts.dt + dt end
            UpdateBeat:Add(me.OnUpdate, me)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            local function fixed(fdt) counts.fixed = counts.fixed + 1 end
            FixedUpdateBeat:Add(fixed)
            FixedUpdateBeat:Add(function() error('one bad handler') end)
            removeFixed = function() FixedUpdateBeat:Remove(fixed) end
            """);
        player.RunFrames(10);
        Assert.Equal(10.0, s.Eval("counts.update"));
        Assert.Equal(10.0, s.Eval("counts.late"));
        // Ten frames of 0.1 s sum to 1.0, compared to three decimals because the script adds up
        // rounded values.
        Assert.Equal(1.0, (double)s.Eval("counts.dt")!, 3);
        double fixedCount = (double)s.Eval("counts.fixed")!;
        // 1.0 s in steps of 0.05 s is 20 calls; one either way is allowed for rounding at the
        // frame edges.
        Assert.InRange(fixedCount, 19, 21);
        Assert.All(errors, e => Assert.Contains("one bad handler", e));
        // One error per fixed step shows that the failing handler stays registered and does not
        // keep the good one from running.
        Assert.Equal((int)fixedCount, errors.Count);
        s.DoString("removeFixed()");
        player.RunFrames(2);
        Assert.Equal(fixedCount, s.Eval("counts.fixed"));
    }

    // Script tasks wait seconds, real seconds, frames, the end of the frame, a fixed step and a request, on the simulated clock.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void TasksWaitOnTheSimulatedClock(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        (Player player, LuaState s, _) = Setup(kind, errors);
        using Player _p = player;
        using LuaState _s = s;
        var request = new FakeRequest();
        s.SetGlobal("request", request);
        s.SetGlobal("frame", 0);
        // StartTask runs the function at once up to its first wait, passing on the extra
        // arguments, hence start12@0 before any frame is stepped.
        s.DoString("""
            log = {}
            local function mark(what) log[#log + 1] = what .. "@" .. frame end
            StartTask(function(a, b)
              mark('start' .. a .. b)
              WaitFrames(2)
              mark('frames')
              WaitSeconds(0.5)
              mark('seconds')
              WaitRealSeconds(0.3)
              mark('real')
              WaitEndOfFrame()
              mark('eof')
              WaitFixedUpdate()
              mark('fixed')
              WaitRequest(request)
              mark('request')
            end, 1, 2)
            """);
        for (int i = 1; i <= 20; i++)
        {
            // The earlier waits end by frame 13 at the latest (8 + 4 + 1 from the ranges below),
            // so the task is already waiting on the request when it completes at frame 15.
            if (i == 15)
            {
                request.IsDone = true;
            }

            // Set before the step, so marks made during a step carry that step's number.
            s.SetGlobal("frame", i);
            player.Step();
        }

        Assert.Empty(errors);
        string log = (string)s.Eval("table.concat(log, ' ')")!;
        Assert.StartsWith("start12@0 frames@2 seconds@", log);
        Assert.Contains("request@15", log);
        // Single throws if a mark is missing or was logged twice. For "frames@2" the slice drops
        // the seven characters of "frames@" and parses 2.
        int Frame(string what) => int.Parse(log.Split(' ').Single(e => e.StartsWith(what + "@"))[(what.Length + 1)..]);
        // 0.5 s is five frames of 0.1 s after frame 2, so about frame 7.
        Assert.InRange(Frame("seconds"), 6, 8);
        Assert.InRange(Frame("real") - Frame("seconds"), 2, 4);
        // Waiting for the end of the frame resumes within the same frame.
        Assert.Equal(Frame("real"), Frame("eof"));
        Assert.InRange(Frame("fixed") - Frame("eof"), 0, 1);
    }

    // A task waits for a real web request (a file URL) to finish, then reads its result.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void TasksWaitForARealWebRequest(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        (Player player, LuaState s, _) = Setup(kind, errors);
        using Player _p = player;
        using LuaState _s = s;
        string file = Path.Combine(Path.GetTempPath(), "vorn-lua-web-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "hello from disk");
        try
        {
            s.Register<WebRequest>("WebRequest");
            s.Register<DownloadHandler>("DownloadHandler");
            s.SetGlobal("url", new Uri(file).AbsoluteUri);
            s.DoString("""
                body = nil
                StartTask(function()
                  local req = WebRequest.Get(url)
                  req:SendWebRequest()
                  WaitRequest(req)
                  body = req.DownloadHandler.Text
                  req:Dispose()
                end)
                """);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The request does not follow the simulated clock, so the limit is 10 s of real time.
            // A script error ends the loop early, and checking errors first then shows its message
            // instead of a bare null body.
            while (s.GetGlobal("body") is null && errors.Count == 0 && DateTime.UtcNow < deadline)
            {
                player.Step();
                Thread.Yield();
            }

            Assert.Empty(errors);
            Assert.Equal("hello from disk", s.GetGlobal("body"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    // A stopped task never resumes; a failing task is reported with its traceback and others go on.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void TasksStopAndFail(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        (Player player, LuaState s, _) = Setup(kind, errors);
        using Player _p = player;
        using LuaState _s = s;
        // The task handle t is global so that the later StopTask chunk can reach it. The last task
        // needs three frames, so it finishes only after its neighbour has failed and t has been
        // stopped.
        s.DoString("""
            ticks = 0
            t = StartTask(function() while true do ticks = ticks + 1 WaitFrames(1) end end)
            StartTask(function() WaitFrames(1) error('task broke') end)
            ok = false
            StartTask(function() WaitFrames(3) ok = true end)
            """);
        player.RunFrames(2);
        s.DoString("StopTask(t)");
        double at = (double)s.Eval("ticks")!;
        player.RunFrames(5);
        Assert.Equal(at, s.Eval("ticks"));
        Assert.Equal(true, s.Eval("ok"));
        Assert.Contains("task broke", Assert.Single(errors));
        Assert.Contains("stack traceback", errors[0]);
        // Called outside a task, a wait raises a script error, so the chunk returns null and a
        // second entry joins the list.
        Assert.Null(s.DoString("WaitSeconds(1)"));
        Assert.Contains("inside a task", errors[1]);
    }

    // After the state is disposed, the looper and a waiting task call nothing and nothing fails.
    [Theory]
    [MemberData(nameof(TestSupport.Runtimes), MemberType = typeof(TestSupport))]
    public void DisposedStateStopsBeatsAndTasks(LuaRuntimeKind kind)
    {
        var errors = new List<string>();
        (Player player, LuaState s, LuaLooper looper) = Setup(kind, errors);
        using Player _p = player;
        s.DoString("StartTask(function() while true do WaitFrames(1) end end) UpdateBeat:Add(function() end)");
        player.RunFrames(2);
        // Disposed here by hand, while the looper still refers to the state and the task is still
        // waiting.
        s.Dispose();
        player.RunFrames(3);
        // Destroying the looper after its state covers teardown in that order too.
        EngineObject.DestroyImmediate(looper.SceneObject);
        player.RunFrames(1);
        Assert.Empty(errors);
    }
}
