using System.Collections;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Tests.Core;

public class TaskTests
{
    private sealed class Host : Behaviour
    {
        public List<string> Journal = [];

        protected internal override void Update() => Journal.Add("Update");

        protected internal override void LateUpdate() => Journal.Add("LateUpdate");
    }

    private sealed class Flag : WaitObject
    {
        public bool Waiting = true;
        public int Polls;

        public override bool keepWaiting
        {
            get
            {
                Polls++;
                return Waiting;
            }
        }
    }

    private static (Player Player, Host Host) Setup(double delta = 0.1)
    {
        Player player = TestPlayers.Create(delta);
        var obj = new SceneObject("host");
        var host = new Host();
        obj.AddComponent(host);
        return (player, host);
    }

    // Guards that a task runs to its first yield at once, and null resumes once per frame after Update and before LateUpdate.
    [Fact]
    public void NextFrameResumesBetweenUpdateAndLateUpdate()
    {
        var (player, host) = Setup();
        using Player _ = player;
        IEnumerator Routine()
        {
            host.Journal.Add("t0");
            yield return null;
            host.Journal.Add("t1");
            yield return null;
            host.Journal.Add("t2");
        }
        TaskHandle t = host.StartTask(Routine());
        Assert.Equal(["t0"], host.Journal);
        player.Step();
        player.Step();
        Assert.Equal(["t0", "Update", "t1", "LateUpdate", "Update", "t2", "LateUpdate"], host.Journal);
        Assert.True(t.IsDone);
    }

    // Guards the timed waits: scaled seconds follow the time scale, real seconds do not.
    [Theory]
    [InlineData(1f, false, 10)]
    [InlineData(0.5f, false, 20)]
    [InlineData(0.5f, true, 10)]
    public void SecondWaitsHonourTimeScale(float timeScale, bool realtime, int expectedFrame)
    {
        var (player, host) = Setup(0.1);
        using Player _ = player;
        player.TimeState.TimeScale = timeScale;
        long resumedAt = -1;
        IEnumerator Routine()
        {
            yield return realtime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
            resumedAt = player.FrameCount;
        }
        host.StartTask(Routine());
        player.RunFrames(30);
        Assert.Equal(expectedFrame, resumedAt);
    }

    // Guards predicate waits and wait objects: polled once per frame, resumed the frame they turn false.
    [Fact]
    public void PredicatesAndWaitObjectsArePolledOncePerFrame()
    {
        var (player, host) = Setup();
        using Player _ = player;
        int counter = 0;
        var flag = new Flag();
        var log = new List<string>();
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => counter >= 3);
            log.Add("until@" + player.FrameCount);
            yield return new WaitWhile(() => counter < 5);
            log.Add("while@" + player.FrameCount);
            yield return flag;
            log.Add("flag@" + player.FrameCount);
        }
        host.StartTask(Routine());
        for (int i = 0; i < 8; i++)
        {
            counter++;
            if (i == 6)
            {
                flag.Waiting = false;
            }
            player.Step();
        }
        Assert.Equal(["until@3", "while@5", "flag@7"], log);
        Assert.Equal(2, flag.Polls);
    }

    // Guards end-of-frame waits: resumed after LateUpdate (and rendering) of the same frame, and next frame when yielded again.
    [Fact]
    public void EndOfFrameRunsAfterLateUpdate()
    {
        var (player, host) = Setup();
        using Player _ = player;
        player.AddSystem(FramePhase.Render, () => host.Journal.Add("Render"));
        IEnumerator Routine()
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            host.Journal.Add("eof1");
            yield return WaitForEndOfFrame.Instance;
            host.Journal.Add("eof2");
        }
        host.StartTask(Routine());
        player.Step();
        player.Step();
        Assert.Equal(["Update", "LateUpdate", "Render", "eof1", "Update", "LateUpdate", "Render", "eof2"], host.Journal);
    }

    // Guards fixed-step waits: resumed after the next fixed update, and not in frames without a fixed step.
    [Fact]
    public void FixedStepWaitsForTheNextFixedStep()
    {
        var (player, host) = Setup(0.01);
        using Player _ = player;
        var fixedTimes = new List<double>();
        IEnumerator Routine()
        {
            for (int i = 0; i < 3; i++)
            {
                yield return WaitForFixedUpdate.Instance;
                fixedTimes.Add(Math.Round(player.TimeState.FixedTime, 3));
            }
        }
        host.StartTask(Routine());
        player.RunFrames(6);
        Assert.Equal([0.02, 0.04, 0.06], fixedTimes);
    }

    // Guards nested tasks: the parent waits for the child and continues in the frame it ends; a child that ends at once does not stall the parent.
    [Fact]
    public void NestedTasksResumeTheParent()
    {
        var (player, host) = Setup();
        using Player _ = player;
        var log = new List<string>();
        IEnumerator Child(string name, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                yield return null;
            }
            log.Add(name + "@" + player.FrameCount);
        }
        IEnumerator Parent()
        {
            yield return Child("a", 2);
            log.Add("parent-after-a@" + player.FrameCount);
            for (int i = 0; i < 1000; i++)
            {
                yield return Child("instant", 0);
            }
            log.Add("parent-after-instant@" + player.FrameCount);
        }
        host.StartTask(Parent());
        player.RunFrames(4);
        Assert.Equal("a@2", log[0]);
        Assert.Equal("parent-after-a@2", log[1]);
        Assert.Equal("parent-after-instant@2", log[^1]);
    }

    // Guards yielding another running task: the waiter continues once that task ends.
    [Fact]
    public void WaitingOnAnotherTaskHandle()
    {
        var (player, host) = Setup();
        using Player _ = player;
        var log = new List<string>();
        IEnumerator Worker()
        {
            yield return new WaitForSeconds(0.3f);
            log.Add("worker@" + player.FrameCount);
        }
        TaskHandle worker = host.StartTask(Worker());
        IEnumerator Waiter()
        {
            yield return worker;
            log.Add("waiter@" + player.FrameCount);
        }
        host.StartTask(Waiter());
        player.RunFrames(6);
        Assert.Equal(["worker@3", "waiter@3"], log);
    }

    // Guards stopping: one task, a parent whose nested child runs (the child stops too), all tasks of a behaviour, and ends on deactivation and destruction.
    [Fact]
    public void StoppingEndsTasksAndTheirChildren()
    {
        var (player, host) = Setup();
        using Player _ = player;
        int ticks = 0;
        IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        bool outerResumed = false;
        IEnumerator Outer()
        {
            yield return Loop();
            outerResumed = true;
        }
        TaskHandle single = host.StartTask(Loop());
        player.Step();
        host.StopTask(single);
        int after = ticks;
        player.RunFrames(3);
        Assert.Equal(after, ticks);
        Assert.True(single.WasStopped);

        // Stopping the parent alone stops the child it waits on.
        TaskHandle parent = host.StartTask(Outer());
        Assert.Equal(2, player.Tasks.Count);
        host.StopTask(parent);
        Assert.Equal(0, player.Tasks.Count);
        after = ticks;
        player.RunFrames(2);
        Assert.Equal(after, ticks);
        Assert.False(outerResumed);

        host.StartTask(Outer());
        host.StartTask(Loop());
        Assert.Equal(3, player.Tasks.Count);
        host.StopAllTasks();
        Assert.Equal(0, player.Tasks.Count);
        Assert.False(outerResumed);
        after = ticks;
        player.RunFrames(2);
        Assert.Equal(after, ticks);

        host.StartTask(Outer());
        host.SceneObject.SetActive(false);
        Assert.Equal(0, player.Tasks.Count);
        host.SceneObject.SetActive(true);
        TaskHandle last = host.StartTask(Loop());
        EngineObject.Destroy(host.SceneObject);
        player.Step();
        Assert.True(last.IsDone);
        Assert.Equal(0, player.Tasks.Count);
    }

    // Guards an exception inside a task: logged with its stack, that task ends, others continue.
    [Fact]
    public void ExceptionEndsOnlyThatTask()
    {
        var (player, host) = Setup();
        using Player _ = player;
        using var log = new LogCapture();
        int good = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        IEnumerator Good()
        {
            while (true)
            {
                good++;
                yield return null;
            }
        }
        TaskHandle bad = host.StartTask(Bad());
        host.StartTask(Good());
        player.RunFrames(3);
        Assert.True(bad.IsDone);
        Assert.Equal(4, good);
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("task failed", entry.Text);
        Assert.Contains("Bad", entry.Stack);
    }
}
