using Vorn.Engine.Assets;

namespace Vorn.Engine.Web;

/// <summary>
/// Receives the body of a web request. The request calls the internal worker hooks off the main
/// thread in order (begin, blocks, complete or fail) and <see cref="MainComplete"/> on the main
/// thread; script handlers instead get their blocks on the main thread. A handler serves one request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private bool _disposed;

    /// <summary>True once the request that fed this handler has finished.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>An error the handler itself met (bad data, a write that failed); null when none.</summary>
    public string? Error { get; internal set; }

    /// <summary>The body received, for handlers that keep it in memory; null for others.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, for handlers that keep it; null for others.</summary>
    public virtual string? Text => Data is byte[] d ? TextAsset.DecodeUtf8(d) : null;

    protected bool IsDisposed => _disposed;

    /// <summary>
    /// Largest body this handler accepts: a longer one (announced or received) fails the request as a
    /// data-processing error. 0 means the player's <see cref="WebSettings.MaxBufferedBodyBytes"/> for
    /// handlers that keep the body in memory, and no limit for the others.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    /// <summary>True for handlers that hold the whole body in memory.</summary>
    internal virtual bool KeepsBodyInMemory => false;

    /// <summary>Size of the blocks the request reads the body in.</summary>
    internal virtual int BlockSize => 64 * 1024;

    /// <summary>The request is about to receive a body of <paramref name="contentLength"/> bytes (-1 unknown). Worker thread.</summary>
    internal virtual void WorkerBegin(long contentLength, long responseCode)
    {
    }

    /// <summary>One block of the body, in order. Worker thread; a thrown exception fails the request.</summary>
    internal virtual void WorkerWrite(ReadOnlySpan<byte> block)
    {
    }

    /// <summary>
    /// The body ended normally. Returns null, or an error text that makes the request a
    /// data-processing error. Worker thread; decoding that needs no main thread happens here.
    /// </summary>
    internal virtual string? WorkerComplete(bool success) => null;

    /// <summary>The request ended without a whole body (connection error, abort). Worker thread.</summary>
    internal virtual void WorkerFail()
    {
    }

    /// <summary>The request finished; returns null or an error text. Main thread.</summary>
    internal virtual string? MainComplete(bool success) => null;

    /// <summary>Releases what the handler holds; the request calls it when it is disposed.</summary>
    public virtual void Dispose()
    {
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}
