namespace Vorn.Engine;

/// <summary>Keeps the whole body in memory: <see cref="DownloadHandler.Data"/> and <see cref="DownloadHandler.Text"/> once done.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // Announced lengths above this are not trusted for pre-sizing.
    private const long MaxPresize = 64L * 1024 * 1024;

    private MemoryStream? _stream;
    private byte[]? _data;
    private string? _text;

    public override byte[]? Data => _data;

    /// <summary>The body as UTF-8 text (decoded once).</summary>
    public override string? Text => _data == null ? null : _text ??= TextAsset.DecodeUtf8(_data);

    internal override void WorkerBegin(long contentLength, long responseCode) =>
        _stream = new MemoryStream(contentLength > 0 ? (int)Math.Min(contentLength, MaxPresize) : 0);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => (_stream ??= new MemoryStream()).Write(block);

    internal override string? WorkerComplete(bool success)
    {
        MemoryStream s = _stream ?? new MemoryStream();
        _data = s.Length == s.Capacity ? s.GetBuffer() : s.ToArray();
        _stream = null;
        return null;
    }

    internal override void WorkerFail()
    {
        MemoryStream s = _stream ?? new MemoryStream();
        _data = s.ToArray();
        _stream = null;
    }

    public override void Dispose()
    {
        _stream = null;
        _data = null;
        _text = null;
        base.Dispose();
    }
}
