using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace VornHost.Download;

/// <summary>
/// Streams one URL into an open file through a <see cref="CustomDownLoadHandler"/> with a 1 MiB
/// receive buffer. The transfer starts at construction; it fails on a connection error (refused,
/// time-out, stall, a body slower than the least speed, abort, dropped), when the body passes its
/// limit or when the file cannot be written. An error status with a body is not a
/// failure: the body is in the file.
/// </summary>
public class WebRequestDownloader : BaseDownloader
{
    /// <summary>Size of the receive buffer.</summary>
    public const int BufferSize = 1 << 20;

    private bool _isLoading;
    private WebRequest? _request;
    private CustomDownLoadHandler? _handler;

    /// <summary>Starts fetching <paramref name="url"/> into <paramref name="fs"/>, expecting <paramref name="total"/> bytes (0 unknown).</summary>
    public WebRequestDownloader(int total, string url, FileStream fs, Action<float>? OnProgress)
        : this(total, url, fs, OnProgress, 0)
    {
    }

    /// <summary>As the other constructor, failing the transfer once the body passes <paramref name="maxBodyBytes"/> (0: no limit).</summary>
    public WebRequestDownloader(int total, string url, FileStream fs, Action<float>? OnProgress, long maxBodyBytes)
    {
        _isLoading = true;
        try
        {
            _request = new WebRequest(url, "GET");
            _handler = new CustomDownLoadHandler(fs, new byte[BufferSize], total) { onProgressAction = OnProgress, MaxBodyBytes = maxBodyBytes };
            _request.DownloadHandler = _handler;
            _request.DisposeDownloadHandlerOnDispose = true;
            _request.SetRequestHeader("Accept-Encoding", "");
            _request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UriFormatException)
        {
            Log.Error("WebRequestDownloader: cannot start " + url + ": " + e.Message);
            _request?.Dispose();
            _request = null;
        }
    }

    /// <summary>The handler writing the file, while the transfer exists.</summary>
    public CustomDownLoadHandler? Handler => _handler;

    /// <summary>True while the transfer runs.</summary>
    public override bool keepWaiting
    {
        get
        {
            if (_request == null || _request.IsNetworkError || _request.Result == WebRequestResult.DataProcessingError)
            {
                _isError = true;
                _isLoading = false;
                return false;
            }
            if (_request.IsDone)
            {
                _isLoading = false;
                return false;
            }
            return _isLoading;
        }
    }

    /// <summary>Disposes the request (aborting it while it runs) and the handler. Safe twice.</summary>
    public override void Dispose()
    {
        _request?.Dispose();
        _handler?.Dispose();
        _request = null;
        _handler = null;
        base.Dispose();
    }
}
