namespace Vorn.Engine.Web;

/// <summary>A response body collected in memory on the worker thread, for the handlers that keep it whole.</summary>
internal struct BodyBuffer
{
    /// <summary>The largest announced length trusted for pre-sizing a body that is decoded (image, clip, bundle).</summary>
    public const long MaxDecodedPresize = 256L * 1024 * 1024;

    private MemoryStream? _stream;

    /// <summary>Starts a body, pre-sized to an announced length of at most <paramref name="maxPresize"/> bytes.</summary>
    public void Begin(long contentLength, long maxPresize) =>
        _stream = new MemoryStream(contentLength > 0 ? (int)Math.Min(contentLength, maxPresize) : 0);

    public void Write(ReadOnlySpan<byte> block) => (_stream ??= new MemoryStream()).Write(block);

    /// <summary>The bytes received so far (the stream's own array when it is exactly full); the buffer is emptied.</summary>
    public byte[] Take()
    {
        MemoryStream s = _stream ?? new MemoryStream();
        _stream = null;
        return s.Length == s.Capacity ? s.GetBuffer() : s.ToArray();
    }

    public void Clear() => _stream = null;
}
