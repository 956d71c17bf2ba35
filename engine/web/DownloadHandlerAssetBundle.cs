using Vorn.Engine.Bundles;

namespace Vorn.Engine.Web;

/// <summary>Reads the body as a bundle: checked off the main thread, made on it.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private BodyBuffer _body;
    private byte[]? _data;
    private BundleEntry[]? _entries;

    public DownloadHandlerAssetBundle(string url) => BundleName = DownloadHandlerAudioClip.NameFromUrl(url);

    /// <summary>The name the bundle gets: the URL's last path segment.</summary>
    public string BundleName { get; }

    /// <summary>The bundle once the request succeeded; null when it failed or the data was not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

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
        byte[] data = _body.Take();
        _entries = AssetBundle.TryParse(data, BundleName, out string? error);
        if (_entries == null)
        {
            return error;
        }
        _data = data;
        return null;
    }

    internal override void WorkerFail() => _body.Clear();

    internal override string? MainComplete(bool success)
    {
        if (success && _entries != null && _data != null)
        {
            AssetBundle = AssetBundle.FromParsed(BundleName, _data, _entries);
        }
        _data = null;
        _entries = null;
        return null;
    }

    public override void Dispose()
    {
        _body.Clear();
        _data = null;
        base.Dispose();
    }
}
