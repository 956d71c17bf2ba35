// Streaming file download: a GET whose body is written block by block into an open file, as a
// wait object that the waiting task polls once per frame. Built on the engine's web requests
// and their script download handler.
using Vorn.Engine.Tasks;

namespace VornHost.Download;

/// <summary>A transfer as a wait object: the task waits on it and reads <see cref="isError"/> when it stops waiting.</summary>
public abstract class BaseDownloader : WaitObject, IDisposable
{
    /// <summary>The transfer failed.</summary>
    protected bool _isError;

    /// <summary>Whether the transfer failed; meaningful once <see cref="WaitObject.keepWaiting"/> returned false.</summary>
    public bool isError => _isError;

    /// <summary>Releases the transfer; nothing in the base.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
