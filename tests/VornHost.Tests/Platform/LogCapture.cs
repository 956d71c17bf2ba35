using Vorn.Engine.Core;

namespace VornHost.Tests.Platform;

/// <summary>Collects the log entries written on the creating thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Text, string Stack, LogLevel Level)> _entries = [];

    public LogCapture() => Log.MessageLogged += OnLog;

    public IReadOnlyList<(string Text, string Stack, LogLevel Level)> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Texts => Entries.Select(e => e.Text);

    public void Dispose() => Log.MessageLogged -= OnLog;

    private void OnLog(string text, string stack, LogLevel level)
    {
        // Tests run in parallel: keep only what this test's thread logged.
        if (Environment.CurrentManagedThreadId == _thread)
        {
            lock (_entries)
            {
                _entries.Add((text, stack, level));
            }
        }
    }
}
