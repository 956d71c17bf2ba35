using Vorn.Engine.Core;
using Vorn.Engine.Tasks;

namespace Vorn.Engine.Web;

/// <summary>A sent web request as a wait object: a task that yields it resumes once the request is done.</summary>
public sealed class WebRequestOperation : WaitObject
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    /// <summary>Download progress 0..1 (0 while the length is unknown, 1 when done).</summary>
    public float Progress => WebRequest.IsDone ? 1f : WebRequest.DownloadProgress;

    /// <summary>Raised on the main thread when the request finishes, after its handler.</summary>
    public event Action<WebRequestOperation>? Completed;

    public override bool keepWaiting => !WebRequest.IsDone;

    internal void RaiseCompleted()
    {
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
