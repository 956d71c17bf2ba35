using System.Collections;
using System.Runtime.ExceptionServices;
using Vorn.Engine.Core;

namespace VornHost.Launch;

// How the controller's operations run: each as one guarded task that ends with exactly one of its
// reports whatever is thrown inside it, and that does not start while a worker of a cancelled run
// still writes into the data folder.
public partial class AppUpdateAndDownloader
{
    // Raised by CancelDownload: a guarded run that sees it change was cancelled or restarted and ends quietly.
    private int _run;

    // Workers (unpacking, file-system steps) still running, of this run or of one that was cancelled.
    private int _busyWorkers;

    // What the run in flight is doing, for the log line of an unexpected failure.
    private string _step = "";

    /// <summary>
    /// Called with the name of each step as a run enters it, on the thread that does the step's work
    /// (tests inject faults here); null normally.
    /// </summary>
    internal Action<string>? StepEntered { get; set; }

    // A step done on the main thread.
    private void Enter(string step)
    {
        _step = step;
        StepEntered?.Invoke(step);
    }

    /// <summary>The exception that ended the last operation that failed unexpectedly; null when none did.</summary>
    public Exception? LastError { get; private set; }

    /// <summary>True when the last unexpected failure was a full disk.</summary>
    public bool LastErrorWasDiskFull => LastError is Exception e && IsDiskFull(e);

    /// <summary>True for the error of a write that found no space left on the device.</summary>
    public static bool IsDiskFull(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            // ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
            if (x is IOException && (x.HResult == 28 || (x.HResult & 0xFFFF) is 112 or 39))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Runs <paramref name="routine"/> and the routines it yields, in the same frames as nested
    /// tasks would run, catching what any of them throws: the exception is logged with what was being
    /// done and <paramref name="failed"/> reports the operation's failure; <paramref name="finished"/>,
    /// when given, reports its end otherwise. A run cancelled or restarted from inside
    /// (<see cref="CancelDownload"/>) ends without a word.
    /// </summary>
    private IEnumerator Guarded(IEnumerator routine, string operation, Action failed, Action? finished = null)
    {
        int run = _run;
        // A cancelled run's worker may still be writing the files this run is about to touch.
        while (Volatile.Read(ref _busyWorkers) > 0)
        {
            yield return null;
        }
        _step = "";
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            IEnumerator top = stack.Peek();
            bool more;
            object? current = null;
            try
            {
                more = top.MoveNext();
                if (more)
                {
                    current = top.Current;
                }
            }
            catch (Exception e)
            {
                if (run == _run)
                {
                    LastError = e;
                    Log.Error(LogPrefix + operation + " failed" + (_step.Length > 0 ? " while " + _step : "") + ": " + e);
                    failed();
                }
                yield break;
            }
            if (run != _run)
            {
                yield break;
            }
            if (!more)
            {
                stack.Pop();
            }
            else if (current is IEnumerator nested)
            {
                stack.Push(nested);
            }
            else
            {
                yield return current;
            }
        }
        finished?.Invoke();
    }

    /// <summary>Runs file-system work (the step <paramref name="step"/>) on a pool thread and waits for it frame by frame; what it throws is thrown here. The step in force before is restored after.</summary>
    private IEnumerator OnWorker(string step, Action work)
    {
        string before = _step;
        _step = step;
        Action<string>? entered = StepEntered;
        Interlocked.Increment(ref _busyWorkers);
        void Run()
        {
            try
            {
                entered?.Invoke(step);
                work();
            }
            finally
            {
                Interlocked.Decrement(ref _busyWorkers);
            }
        }
        Task task = Player.Current is Player player ? player.RunInBackground(Run) : Task.Run(Run);
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.Exception is { } error)
        {
            ExceptionDispatchInfo.Throw(error.GetBaseException());
        }
        _step = before;
    }
}
