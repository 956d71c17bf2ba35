using Vorn.Engine.Rendering;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Web;

/// <summary>Reads the body as an image (PNG or JPEG) into a texture on the main thread.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private BodyBuffer _body;
    private byte[]? _data;

    /// <summary>A handler whose texture keeps its CPU-side pixels when <paramref name="readable"/>.</summary>
    public DownloadHandlerTexture(bool readable = true) => Readable = readable;

    public bool Readable { get; }

    /// <summary>The decoded texture once the request succeeded; null otherwise.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The encoded bytes, until the handler is disposed.</summary>
    public override byte[]? Data => _data;

    internal override bool KeepsBodyInMemory => true;

    internal override void WorkerBegin(long contentLength, long responseCode) => _body.Begin(contentLength, BodyBuffer.MaxDecodedPresize);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => _body.Write(block);

    internal override string? WorkerComplete(bool success)
    {
        _data = _body.Take();
        return null;
    }

    internal override void WorkerFail() => _body.Clear();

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
        _body.Clear();
        _data = null;
        base.Dispose();
    }
}
