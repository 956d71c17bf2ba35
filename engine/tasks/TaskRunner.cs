/*
 * Drives iterator-based tasks: Start runs a routine at once up to its first wait, Step calls
 * MoveNext, and Suspend turns the yielded value into a wait kind with a target or a wait object.
 * The three Run methods scan one shared list and resume the tasks whose wait is over. A nested
 * routine gets its own entry in that list; its parent is not polled but resumed by Release when
 * the child finishes. Finished tasks leave null holes, so indexes hold during a scan, and Compact
 * closes them after the end-of-frame scan.
 */
using System.Collections;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tasks;

/// <summary>
/// Steps resumable tasks at their points of the frame: next frame, seconds and wait objects after
/// the updates, fixed steps after each fixed update, and the end of the frame after rendering.
/// </summary>
public sealed class TaskRunner
{
    private readonly Player _player;
    private readonly List<TaskHandle?> _tasks = [];
    /// <summary>
    /// Number of null entries in the list; Release raises it and Compact resets it.
    /// </summary>
    private int _holes;
    /// <summary>
    /// Fixed steps begun so far, compared with the count a task stored when it yielded.
    /// </summary>
    private long _fixedSteps;
    /// <summary>
    /// True during the end-of-frame scan, so that a task yielding for the end of frame again there
    /// waits for the following frame.
    /// </summary>
    private bool _inEndOfFrame;

    internal TaskRunner(Player player) => _player = player;

    /// <summary>The routines of the live tasks (what their locals hold is in use).</summary>
    internal List<object> Routines()
    {
        var list = new List<object>();
        foreach (TaskHandle? t in _tasks)
        {
            if (t?.Routine is { } r)
            {
                list.Add(r);
            }
        }
        return list;
    }

    /// <summary>Number of live tasks.</summary>
    public int Count => _tasks.Count - _holes;

    /// <summary>
    /// The handle is registered with its owner and the list before the first step, because that
    /// step may already finish the task and Finish must find both entries. The returned handle can
    /// therefore be done.
    /// </summary>
    internal TaskHandle Start(Behaviour owner, IEnumerator routine, TaskHandle? parent)
    {
        var task = new TaskHandle(owner, routine) { Scheduler = this, Parent = parent };
        owner.Tasks ??= [];
        owner.Tasks.Add(task);
        task.Slot = _tasks.Count;
        _tasks.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>
    /// Called from TaskHandle.Finish, after IsDone is set. It empties the slot and then wakes the
    /// parent that waited on this task, whether the child completed, failed or was stopped.
    /// </summary>
    internal void Release(TaskHandle task)
    {
        if (task.Slot >= 0 && task.Slot < _tasks.Count && _tasks[task.Slot] == task)
        {
            _tasks[task.Slot] = null;
            _holes++;
        }
        task.Slot = -1;
        task.Scheduler = null;
        TaskHandle? parent = task.Parent;
        task.Parent = null;
        // Stop marks the parent as stopped before it stops the child, so this test keeps a
        // stopping parent from being resumed by its own child.
        if (parent != null && !parent.IsDone && !parent.WasStopped && parent.Child == task)
        {
            parent.Child = null;
            parent.Kind = TaskHandle.WaitKind.None;
            // A parent still inside its own step continues in that loop instead of recursing.
            if (!parent.Advancing)
            {
                Advance(parent);
            }
        }
    }

    /// <summary>Resumes tasks waiting for the next frame, seconds or wait objects.</summary>
    internal void RunFramePoint()
    {
        long frame = _player.FrameCount;
        double time = _player.TimeState.Time;
        double real = _player.TimeState.RealtimeSinceStartup;
        // Tasks started during the scan land beyond this count and are left for a later scan.
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            TaskHandle? t = _tasks[i];
            // The stamp is the frame of the last suspension, so even a wait of zero seconds lasts
            // until the next frame.
            if (t == null || t.IsDone || t.Stamp >= frame)
            {
                continue;
            }
            // The small tolerance absorbs rounding in the time sums. Fixed-step and end-of-frame
            // waits have their own scans, and a parent of a nested task is woken by Release, so
            // all of these give false here.
            bool ready = t.Kind switch
            {
                TaskHandle.WaitKind.NextFrame => true,
                TaskHandle.WaitKind.Seconds => time + 1e-6 >= t.WaitTarget,
                TaskHandle.WaitKind.Realtime => real + 1e-6 >= t.WaitTarget,
                TaskHandle.WaitKind.Object => !Poll(t),
                _ => false,
            };
            if (ready)
            {
                Advance(t);
            }
        }
    }

    internal void RunFixedPoint()
    {
        // Counting comes before the scan: a task that yielded at count 7 resumes when this makes
        // 8, and if it yields again it stores 8 and waits for 9.
        _fixedSteps++;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            TaskHandle? t = _tasks[i];
            if (t != null && !t.IsDone && t.Kind == TaskHandle.WaitKind.FixedStep && t.WaitTarget < _fixedSteps)
            {
                Advance(t);
            }
        }
    }

    internal void RunEndOfFrame()
    {
        long frame = _player.FrameCount;
        _inEndOfFrame = true;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            TaskHandle? t = _tasks[i];
            // The target is a whole frame number held as a double; in frame 10 a target of 10
            // passes and 11 does not.
            if (t != null && !t.IsDone && t.Kind == TaskHandle.WaitKind.EndOfFrame && t.WaitTarget < frame + 0.5)
            {
                Advance(t);
            }
        }
        _inEndOfFrame = false;
        Compact();
    }

    /// <summary>
    /// A wait object that throws ends its task; returning true then keeps the caller from advancing
    /// the finished task.
    /// </summary>
    private static bool Poll(TaskHandle t)
    {
        try
        {
            return t.WaitOn != null && t.WaitOn.keepWaiting;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            t.Stop();
            return true;
        }
    }

    /// <summary>
    /// The flag tells Release and Stop that this routine is on the call stack, so it is neither
    /// re-entered nor disposed there.
    /// </summary>
    private void Advance(TaskHandle task)
    {
        task.Advancing = true;
        try
        {
            Step(task);
        }
        finally
        {
            task.Advancing = false;
        }
    }

    private void Step(TaskHandle task)
    {
        while (!task.IsDone)
        {
            // Checked before every resume, so a routine does not run on once its owner is gone.
            if (task.Owner != null && !task.Owner.IsAlive)
            {
                task.Stop();
                return;
            }
            bool more;
            object? yielded;
            try
            {
                more = task.Routine!.MoveNext();
                yielded = more ? task.Routine.Current : null;
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
                task.Finish();
                return;
            }
            if (task.IsDone)
            {
                // The routine stopped itself.
                return;
            }
            if (!more)
            {
                task.Finish();
                return;
            }
            if (Suspend(task, yielded))
            {
                return;
            }
        }
    }

    /// <summary>Records what the task waits for; false when it may continue at once.</summary>
    private bool Suspend(TaskHandle task, object? yielded)
    {
        // Stamped on each yield, whatever its kind, to hold the task back from this frame's scan.
        task.Stamp = _player.FrameCount;
        task.WaitOn = null;
        switch (yielded)
        {
            case null:
                task.Kind = TaskHandle.WaitKind.NextFrame;
                return true;
            case WaitForSeconds s:
                task.Kind = TaskHandle.WaitKind.Seconds;
                task.WaitTarget = _player.TimeState.Time + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                task.Kind = TaskHandle.WaitKind.Realtime;
                task.WaitTarget = _player.TimeState.RealtimeSinceStartup + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                task.Kind = TaskHandle.WaitKind.EndOfFrame;
                task.WaitTarget = _inEndOfFrame ? _player.FrameCount + 1 : _player.FrameCount;
                return true;
            case WaitForFixedUpdate:
                task.Kind = TaskHandle.WaitKind.FixedStep;
                task.WaitTarget = _fixedSteps;
                return true;
            case TaskHandle other:
                // A finished handle costs no frame: false sends Step straight back to MoveNext.
                if (other.IsDone)
                {
                    return false;
                }
                task.Kind = TaskHandle.WaitKind.Object;
                task.WaitOn = other;
                return true;
            // The child shares the owner and runs at once inside the parent's step. If it ends
            // there, Release sees the parent advancing and leaves the resuming to Step's loop.
            case IEnumerator nested:
                task.Kind = TaskHandle.WaitKind.Task;
                var child = new TaskHandle(task.Owner, nested) { Scheduler = this, Parent = task };
                task.Child = child;
                task.Owner?.Tasks?.Add(child);
                child.Slot = _tasks.Count;
                _tasks.Add(child);
                Advance(child);
                // A child that ended at once lets the parent go on in the same step.
                return !child.IsDone;
            case WaitObject w:
                task.Kind = TaskHandle.WaitKind.Object;
                task.WaitOn = w;
                return true;
            default:
                // Anything else waits one frame.
                task.Kind = TaskHandle.WaitKind.NextFrame;
                return true;
        }
    }

    private void Compact()
    {
        // Skips the work while holes are few: with 10 entries, 4 holes are left alone and 5
        // trigger a pass, as do 64 holes in a list of any length.
        if (_holes < 64 && _holes * 2 < _tasks.Count)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < _tasks.Count; read++)
        {
            TaskHandle? t = _tasks[read];
            if (t != null)
            {
                // Order is kept, and Slot must follow the move because Release finds the entry by
                // it.
                t.Slot = write;
                _tasks[write++] = t;
            }
        }
        _tasks.RemoveRange(write, _tasks.Count - write);
        _holes = 0;
    }
}
