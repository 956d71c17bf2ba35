namespace Vorn.Engine;

/// <summary>Reads the body as a bundle: checked off the main thread, made on it.</summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private MemoryStream? _stream;
    private byte[]? _data;
    private BundleEntry[]? _entries;

    public DownloadHandlerAssetBundle(string url) => BundleName = DownloadHandlerAudioClip.NameFromUrl(url);

    /// <summary>The name the bundle gets: the URL's last path segment.</summary>
    public string BundleName { get; }

    /// <summary>The bundle once the request succeeded; null when it failed or the data was not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal override void WorkerBegin(long contentLength, long responseCode) =>
        _stream = new MemoryStream(contentLength > 0 ? (int)Math.Min(contentLength, 256L * 1024 * 1024) : 0);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => (_stream ??= new MemoryStream()).Write(block);

    internal override string? WorkerComplete(bool success)
    {
        MemoryStream s = _stream ?? new MemoryStream();
        _stream = null;
        if (!success)
        {
            return null;
        }
        byte[] data = s.Length == s.Capacity ? s.GetBuffer() : s.ToArray();
        _entries = AssetBundle.TryParse(data, BundleName, out string? error);
        if (_entries == null)
        {
            return error;
        }
        _data = data;
        return null;
    }

    internal override void WorkerFail() => _stream = null;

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
        _stream = null;
        _data = null;
        base.Dispose();
    }
}
