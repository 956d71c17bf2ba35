using Vorn.Engine.Assets;

namespace Vorn.Engine.Web;

/// <summary>Keeps the whole body in memory: <see cref="DownloadHandler.Data"/> and <see cref="DownloadHandler.Text"/> once done.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // Announced lengths above this are not trusted for pre-sizing.
    private const long MaxPresize = 64L * 1024 * 1024;

    private BodyBuffer _body;
    private byte[]? _data;
    private string? _text;

    public override byte[]? Data => _data;

    /// <summary>The body as UTF-8 text (decoded once).</summary>
    public override string? Text => _data == null ? null : _text ??= TextAsset.DecodeUtf8(_data);

    internal override bool KeepsBodyInMemory => true;

    internal override void WorkerBegin(long contentLength, long responseCode) => _body.Begin(contentLength, MaxPresize);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => _body.Write(block);

    internal override string? WorkerComplete(bool success)
    {
        _data = _body.Take();
        return null;
    }

    internal override void WorkerFail()
    {
        _data = _body.Take();
    }

    public override void Dispose()
    {
        _body.Clear();
        _data = null;
        _text = null;
        base.Dispose();
    }
}
