using Vorn.Engine.Bundles;

namespace Vorn.Engine.Web;

/// <summary>Reads the body as a bundle: checked off the main thread, made on it.</summary>
public sealed class DownloadHandlerAssetBundle : DecodingDownloadHandler
{
    private byte[]? _data;
    private BundleEntry[]? _entries;

    public DownloadHandlerAssetBundle(string url)
        : base(url)
    {
    }

    /// <summary>The name the bundle gets: the URL's last path segment.</summary>
    public string BundleName => FileName;

    /// <summary>The bundle once the request succeeded; null when it failed or the data was not a bundle.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    private protected override string? Decode(byte[] data)
    {
        _entries = AssetBundle.TryParse(data, BundleName, out string? error);
        if (_entries == null)
        {
            return error;
        }
        _data = data;
        return null;
    }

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
        _data = null;
        base.Dispose();
    }
}
