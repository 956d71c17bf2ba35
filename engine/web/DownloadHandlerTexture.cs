namespace Vorn.Engine;

/// <summary>Reads the body as an image (PNG or JPEG) into a texture on the main thread.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private MemoryStream? _stream;
    private byte[]? _data;

    /// <summary>A handler whose texture keeps its CPU-side pixels when <paramref name="readable"/>.</summary>
    public DownloadHandlerTexture(bool readable = true) => Readable = readable;

    public bool Readable { get; }

    /// <summary>The decoded texture once the request succeeded; null otherwise.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The encoded bytes, until the handler is disposed.</summary>
    public override byte[]? Data => _data;

    internal override void WorkerBegin(long contentLength, long responseCode) =>
        _stream = new MemoryStream(contentLength > 0 ? (int)Math.Min(contentLength, 256L * 1024 * 1024) : 0);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => (_stream ??= new MemoryStream()).Write(block);

    internal override string? WorkerComplete(bool success)
    {
        MemoryStream s = _stream ?? new MemoryStream();
        _stream = null;
        _data = s.Length == s.Capacity ? s.GetBuffer() : s.ToArray();
        return null;
    }

    internal override void WorkerFail() => _stream = null;

    internal override string? MainComplete(bool success)
    {
        if (!success || _data == null)
        {
            return null;
        }
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(_data, markNonReadable: !Readable))
        {
            EngineObject.DestroyImmediate(texture);
            return "Failed to decode the image: not a PNG or JPEG";
        }
        Texture = texture;
        return null;
    }

    public override void Dispose()
    {
        _stream = null;
        _data = null;
        base.Dispose();
    }
}
