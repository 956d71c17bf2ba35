namespace Vorn.Engine.Web;

/// <summary>
/// A handler that keeps the body in memory and decodes it off the main thread once the body is
/// complete (a bundle, an audio clip). Named after the last path segment of the URL.
/// </summary>
public abstract class DecodingDownloadHandler : DownloadHandler
{
    private BodyBuffer _body;

    private protected DecodingDownloadHandler(string url) => FileName = NameFromUrl(url);

    /// <summary>The URL's last path segment, without query or fragment.</summary>
    private protected string FileName { get; }

    internal override bool KeepsBodyInMemory => true;

    internal override void WorkerBegin(long contentLength, long responseCode) => _body.Begin(contentLength, BodyBuffer.MaxDecodedPresize);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => _body.Write(block);

    internal override string? WorkerComplete(bool success)
    {
        if (!success)
        {
            _body.Clear();
            return null;
        }
        return Decode(_body.Take());
    }

    /// <summary>Decodes the whole body (worker thread); null, or the error that fails the request.</summary>
    private protected abstract string? Decode(byte[] data);

    internal override void WorkerFail() => _body.Clear();

    public override void Dispose()
    {
        _body.Clear();
        base.Dispose();
    }

    internal static string NameFromUrl(string url)
    {
        string path = url;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
        {
            path = path[..cut];
        }
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
