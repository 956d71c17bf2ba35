using Vorn.Engine.Core;

namespace Vorn.Engine.Tests;

/// <summary>Makes players on the simulated clock and captures the log of the calling thread.</summary>
internal static class TestPlayers
{
    public static Player Create(double delta = 0.02, string? dataDir = null, List<string>? buildScenes = null) => new(new PlayerOptions
    {
        Clock = new SimulatedClock(delta),
        App = new ApplicationInfo { PersistentDataPath = dataDir ?? "" },
        BuildScenes = buildScenes ?? [],
    });
}

/// <summary>Waits for real work (worker threads, sockets) in tests, never for a number of frames.</summary>
internal static class PlayerWait
{
    /// <summary>Steps frames on the simulated clock until <paramref name="done"/> holds; fails after <paramref name="seconds"/> real seconds.</summary>
    public static void RunUntil(Player player, Func<bool> done, double seconds = 30, string what = "timed out waiting")
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, what);
            player.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the worker side without running frames.</summary>
    public static void WaitUntil(Func<bool> done, string what, double seconds = 20)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, what);
            Thread.Sleep(2);
        }
    }
}

/// <summary>Records log entries made on the thread that created it (tests run in parallel).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly object _lock = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    public List<(string Text, string Stack, LogLevel Level)> Entries { get; } = [];

    public IEnumerable<string> Texts(LogLevel level)
    {
        lock (_lock)
        {
            return Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();
        }
    }

    private void OnMessage(string text, string stack, LogLevel level)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            lock (_lock)
            {
                Entries.Add((text, stack, level));
            }
        }
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
