using Vorn.Engine.Core;

namespace VornHost.Tests.Platform;

/// <summary>Collects the log entries written on the creating thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly string? _mentioning;
    private readonly List<(string Text, string Stack, LogLevel Level)> _entries = [];

    public LogCapture() => Log.MessageLogged += OnLog;

    /// <summary>Also keeps entries of other threads (workers) whose text holds <paramref name="mentioning"/>, a path of this test's own.</summary>
    public LogCapture(string mentioning)
        : this() => _mentioning = mentioning;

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
        if (Environment.CurrentManagedThreadId == _thread || (_mentioning != null && text.Contains(_mentioning, StringComparison.Ordinal)))
        {
            lock (_entries)
            {
                _entries.Add((text, stack, level));
            }
        }
    }
}
