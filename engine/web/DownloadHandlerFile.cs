namespace Vorn.Engine.Web;

/// <summary>Streams the body into a file as it arrives, off the main thread; the body is never held in memory.</summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private const int Block = 1024 * 1024;
    private FileStream? _file;

    /// <summary>Writes to <paramref name="path"/>, replacing it (or appending to it) when the request starts.</summary>
    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Append = append;
    }

    public string Path { get; }

    public bool Append { get; }

    /// <summary>Delete the file when the request fails or is aborted.</summary>
    public bool RemoveFileOnAbort { get; set; }

    internal override int BlockSize => Block;

    internal override void WorkerBegin(long contentLength, long responseCode)
    {
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        _file = new FileStream(Path, Append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, 1, FileOptions.SequentialScan);
    }

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => _file!.Write(block);

    internal override string? WorkerComplete(bool success)
    {
        Close();
        return null;
    }

    internal override void WorkerFail()
    {
        Close();
        if (RemoveFileOnAbort)
        {
            try
            {
                File.Delete(Path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private void Close()
    {
        FileStream? f = Interlocked.Exchange(ref _file, null);
        f?.Dispose();
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }
}
