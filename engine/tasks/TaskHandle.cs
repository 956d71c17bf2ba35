using System.Collections;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Tasks;

/// <summary>
/// A running resumable task. Yield it from another task to wait for its end; <see cref="Stop"/> ends
/// it and the nested task it is waiting on.
/// </summary>
public sealed class TaskHandle : WaitObject
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        Seconds,
        Realtime,
        EndOfFrame,
        FixedStep,
        Object,
        Task,
    }

    internal IEnumerator? Routine;
    internal WaitKind Kind;
    internal double WaitTarget;
    internal long Stamp;
    internal WaitObject? WaitOn;
    internal TaskHandle? Child;
    internal TaskHandle? Parent;
    internal TaskRunner? Scheduler;
    internal int Slot = -1;
    internal bool Advancing;

    internal TaskHandle(Behaviour? owner, IEnumerator? routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The behaviour that runs the task.</summary>
    public Behaviour? Owner { get; }

    /// <summary>True once the task ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task was stopped before its end.</summary>
    public bool WasStopped { get; private set; }

    public override bool keepWaiting => !IsDone;

    /// <summary>Ends the task (and the nested task it waits on) without resuming it again.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }
        WasStopped = true;
        Child?.Stop();
        IEnumerator? routine = Routine;
        Finish();
        // Let the routine's finally blocks run (release requests, reset flags); not while it is running itself.
        if (!Advancing && routine is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void MarkStopping()
    {
        if (!IsDone)
        {
            WasStopped = true;
        }
    }

    internal static TaskHandle CreateFinished(Behaviour owner)
    {
        var t = new TaskHandle(owner, null);
        t.IsDone = true;
        return t;
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }
        IsDone = true;
        Routine = null;
        WaitOn = null;
        Child = null;
        Owner?.Tasks?.Remove(this);
        Scheduler?.Release(this);
    }
}
