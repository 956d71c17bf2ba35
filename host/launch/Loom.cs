namespace VornHost.Launch;

/// <summary>
/// Runs actions on pool threads, at most <see cref="maxThreads"/> at once. A caller that finds the
/// limit reached is not held: its action waits in a queue and starts when a running one ends.
/// Exceptions of an action are swallowed.
/// </summary>
public static class Loom
{
    /// <summary>Most actions running at once.</summary>
    public const int maxThreads = 8;

    private static readonly object s_gate = new();
    private static readonly Queue<Action> s_waiting = new();
    private static int s_running;

    /// <summary>Actions running now.</summary>
    public static int Running
    {
        get
        {
            lock (s_gate)
            {
                return s_running;
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on a pool thread as soon as fewer than eight run.</summary>
    public static void RunAsync(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_gate)
        {
            if (s_running >= maxThreads)
            {
                s_waiting.Enqueue(action);
                return;
            }
            s_running++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static a => RunLoop(a), action, preferLocal: false);
    }

    private static void RunLoop(Action action)
    {
        Action? next = action;
        while (next != null)
        {
            try
            {
                next();
            }
            catch (Exception)
            {
                // The action reports its own failures; the pool slot must be given back regardless.
            }
            lock (s_gate)
            {
                if (!s_waiting.TryDequeue(out next))
                {
                    s_running--;
                }
            }
        }
    }
}
