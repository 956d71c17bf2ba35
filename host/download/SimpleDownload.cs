using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace CustomDownloader;

/// <summary>
/// A GET whose body is kept in memory (<see cref="Data"/>). Fails on an error status (as soon as the
/// response carries one) and on a connection that failed or dropped.
/// </summary>
public class SimpleDownload : BaseDownloader
{
    private bool _isLoading;
    private WebRequest? _request;

    /// <summary>Starts fetching <paramref name="url"/>; <paramref name="OnProgress"/> is not used.</summary>
    public SimpleDownload(string url, Action<float>? OnProgress)
    {
        _isLoading = true;
        try
        {
            _request = WebRequest.Get(url);
            _request.SetRequestHeader("Accept-Encoding", "");
            _request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or UriFormatException)
        {
            Log.Error("SimpleDownload: cannot start " + url + ": " + e.Message);
            _request?.Dispose();
            _request = null;
        }
    }

    /// <summary>The received body; null before the end or after a failure.</summary>
    public byte[]? Data => _request is { IsDone: true } r && !_isError ? r.DownloadHandler?.Data : null;

    /// <summary>True while the transfer runs.</summary>
    public override bool keepWaiting
    {
        get
        {
            if (!_isLoading)
            {
                return false;
            }
            WebRequest? request = _request;
            bool failed = request == null || request.ResponseCode >= 400 || (request.IsDone && request.Result != WebRequestResult.Success);
            if (failed || request!.IsDone)
            {
                _isError = failed;
                _isLoading = false;
                return false;
            }
            return true;
        }
    }

    /// <summary>Aborts and releases the request.</summary>
    public override void Dispose()
    {
        try
        {
            _request?.Dispose();
        }
        catch (Exception)
        {
        }
        _request = null;
        base.Dispose();
    }
}
