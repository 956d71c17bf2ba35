namespace Vorn.Engine.Web;

/// <summary>
/// Base of handlers written by scripts and host code: the request calls <see cref="ReceiveContentLength"/>,
/// <see cref="ReceiveData"/> block by block and <see cref="CompleteContent"/> on the main thread, in
/// arrival order. Blocks are at most the receive buffer's size; the body is never held whole.
/// </summary>
public abstract class DownloadHandlerScript : DownloadHandler
{
    /// <summary>Receive buffer size when none is given.</summary>
    public const int DefaultBufferSize = 64 * 1024;

    private readonly byte[]? _preallocated;
    private readonly int _size;

    /// <summary>Blocks of up to 64 KiB.</summary>
    protected DownloadHandlerScript()
    {
        _size = DefaultBufferSize;
    }

    /// <summary>
    /// Blocks of up to <paramref name="preallocatedBuffer"/>'s length. The request reads into this
    /// buffer and, to keep the transfer running while the main thread is busy, into a few more of the
    /// same size; the array given to <see cref="ReceiveData"/> is valid only during that call.
    /// </summary>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("the receive buffer is empty", nameof(preallocatedBuffer));
        }
        _preallocated = preallocatedBuffer;
        _size = preallocatedBuffer.Length;
    }

    internal override int BlockSize => _size;

    internal byte[]? PreallocatedBuffer => _preallocated;

    /// <summary>Called with each block of the body; return false to stop the transfer (the request is then aborted).</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Called once, before the first block, when the response announces its length.</summary>
    protected virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>Called after the last block when the body ended normally.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Progress the handler reports, 0..1.</summary>
    public virtual float GetProgress() => 0f;

    /// <summary>Script handlers keep nothing unless they override this.</summary>
    protected virtual byte[]? GetData() => null;

    public override byte[]? Data => GetData();

    internal bool CallReceiveData(byte[] data, int dataLength) => ReceiveData(data, dataLength);

    internal void CallReceiveContentLength(long contentLength) => ReceiveContentLength(contentLength);

    internal void CallCompleteContent() => CompleteContent();
}
