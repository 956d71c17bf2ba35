using System.Text;

namespace Vorn.Content.Tests;

/// <summary>
/// The server's log as a test reads it: request handlers write lines on their own threads while the
/// test reads, so every write and read holds one lock, and a reader waits for the next write rather
/// than polling.
/// </summary>
internal sealed class ServerLog : TextWriter
{
    private readonly StringBuilder _text = new();
    private readonly Lock _gate = new();
    private TaskCompletionSource _written = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value) => Append(value.ToString());

    public override void Write(string? value) => Append(value);

    public override void Write(char[] buffer, int index, int count) => Append(new string(buffer, index, count));

    public override string ToString()
    {
        lock (_gate)
        {
            return _text.ToString();
        }
    }

    /// <summary>
    /// The log once <paramref name="done"/> holds for it. A line is written when its handler ends,
    /// which may be just after the client has the response. Gives up (returning the log as it is)
    /// only after a minute without the line, so a loaded machine is waited for.
    /// </summary>
    public async Task<string> WaitForAsync(Func<string, bool> done)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (true)
        {
            string text;
            Task written;
            lock (_gate)
            {
                text = _text.ToString();
                written = _written.Task;
            }
            if (done(text))
            {
                return text;
            }
            try
            {
                await written.WaitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                return ToString();
            }
        }
    }

    private void Append(string? value)
    {
        TaskCompletionSource written;
        lock (_gate)
        {
            _text.Append(value);
            written = _written;
            _written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        written.SetResult();
    }
}
