using Vorn.Engine.Web;

namespace VornHost.Download;

/// <summary>
/// Writes each received block of a body into a file opened by the caller, appending after what the
/// file held when the handler was made, and reports progress against the expected length.
/// </summary>
public class CustomDownLoadHandler : DownloadHandlerScript
{
    private readonly FileStream? _fs;
    private long _length;
    private long _total;

    /// <summary>Told the progress (0..1) after every block.</summary>
    public Action<float>? onProgressAction;

    private long _tempLen;
    private Func<ResumeVerdict>? _judge;
    private bool _failed;

    /// <summary>A handler without a file: blocks are counted, not written.</summary>
    public CustomDownLoadHandler()
    {
    }

    /// <summary>A handler without a file, receiving through <paramref name="buffer"/>.</summary>
    public CustomDownLoadHandler(byte[] buffer)
        : base(buffer)
    {
    }

    /// <summary>
    /// A handler writing into <paramref name="fs"/> after its current end, expecting the file to
    /// reach <paramref name="totalSize"/> bytes (0 when unknown).
    /// </summary>
    public CustomDownLoadHandler(FileStream fs, byte[] buffer, long totalSize)
        : base(buffer)
    {
        ArgumentNullException.ThrowIfNull(fs);
        _fs = fs;
        _total = totalSize;
        _length = _tempLen = fs.Length;
        fs.Position = _tempLen;
    }

    /// <summary>Bytes in the file so far, counting what it held at the start.</summary>
    public long Length => _length;

    /// <summary>Expected final length of the file; 0 when unknown.</summary>
    public long Total => _total;

    /// <summary>The share of the expected length written; 0 when the length is unknown or exceeded.</summary>
    public override float GetProgress() => _total != 0 && _total >= _length ? (float)((double)_length / _total) : 0f;

    /// <summary>The answer did not continue the file where it stopped and was not the whole file either.</summary>
    public bool Refused => _failed;

    /// <summary>
    /// Makes the handler ask <paramref name="judge"/>, before the first byte is written, whether the
    /// answer continues the file (append), is the whole file (the file starts again from zero) or
    /// neither (the transfer stops).
    /// </summary>
    internal void JudgeAnswerWith(Func<ResumeVerdict> judge) => _judge = judge;

    /// <summary>The server's length replaces the expectation, counted from the resume point.</summary>
    protected override void ReceiveContentLength(long contentLength)
    {
        Judge();
        _total = _tempLen + contentLength;
    }

    private void Judge()
    {
        Func<ResumeVerdict>? judge = _judge;
        _judge = null;
        switch (judge?.Invoke())
        {
            case ResumeVerdict.Restart:
                _fs!.SetLength(0);
                _fs.Position = 0;
                _tempLen = _length = 0;
                break;
            case ResumeVerdict.Refuse:
                _failed = true;
                break;
        }
    }

    /// <summary>Appends a block; false stops the transfer (empty block, or everything expected is in).</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        Judge();
        if (data == null || dataLength <= 0 || _failed)
        {
            return false;
        }
        if (_total > 0 && _length >= _total)
        {
            return false;
        }
        _fs?.Write(data, 0, dataLength);
        _length += dataLength;
        onProgressAction?.Invoke(GetProgress());
        return true;
    }

    /// <summary>Lets tests and callers feed blocks as the request would.</summary>
    internal bool Feed(byte[] data, int dataLength) => ReceiveData(data, dataLength);

    /// <summary>Lets tests and callers announce a length as the request would.</summary>
    internal void Announce(long contentLength) => ReceiveContentLength(contentLength);
}

/// <summary>What a resumed transfer does with the answer it got.</summary>
internal enum ResumeVerdict
{
    /// <summary>The answer continues the file: append.</summary>
    Append,

    /// <summary>The answer is the whole file: start it again from zero.</summary>
    Restart,

    /// <summary>Neither: stop.</summary>
    Refuse,
}
