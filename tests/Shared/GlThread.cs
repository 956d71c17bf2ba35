using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Vorn.Engine.Backends;

namespace Vorn.Tests.Support;

/// <summary>
/// A hidden raylib window (when a display exists) and the one thread it lives on: GL work must run on
/// that thread, so tests queue it with <see cref="Run"/>. Shared by the test assemblies that draw.
/// </summary>
internal sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> _queue = [];
    private readonly Thread _thread;

    public GlThread(int width, int height, string name)
    {
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                if (GraphicsDevices.DisplayAvailable)
                {
                    Device = GraphicsDevices.CreateRaylib(width, height, name, hidden: true, vsync: false);
                }
            }
            catch (Exception ex)
            {
                StartError = ex;
            }
            ready.Set();
            foreach ((Action work, TaskCompletionSource done) in _queue.GetConsumingEnumerable())
            {
                try
                {
                    work();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
            Device?.Dispose();
        })
        { IsBackground = true, Name = name };
        _thread.Start();
        ready.Wait();
    }

    /// <summary>The window's device; null without a display or when opening it failed.</summary>
    public IGraphicsDevice? Device { get; private set; }

    /// <summary>Why the window could not be opened, if it failed.</summary>
    public Exception? StartError { get; private set; }

    /// <summary>Runs <paramref name="work"/> on the window's thread and rethrows what it throws.</summary>
    public void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add((work, done));
        try
        {
            done.Task.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            ExceptionDispatchInfo.Capture(ex).Throw();
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
