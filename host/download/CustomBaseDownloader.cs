using Vorn.Engine.Tasks;

namespace CustomDownloader;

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

/// <summary>A file transfer as a wait object with progress.</summary>
public abstract class BaseCustomWebRequest : WaitObject, IDisposable
{
    /// <summary>Told the progress (0..1) at every poll.</summary>
    public Action<float>? OnProgress;

    /// <summary>The transfer failed.</summary>
    protected bool _isError;

    /// <summary>Whether the transfer failed; meaningful once <see cref="WaitObject.keepWaiting"/> returned false.</summary>
    public virtual bool IsError => _isError;

    /// <summary>Progress 0..1.</summary>
    public abstract float Progress { get; }

    /// <summary>Closes the file and releases the requests.</summary>
    public abstract void Dispose();
}
