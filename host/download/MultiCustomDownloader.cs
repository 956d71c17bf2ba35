using Vorn.Engine.Core;
using Vorn.Engine.Web;

namespace CustomDownloader;

/// <summary>
/// Receives one byte range of a ranged download and writes it into the shared file at its own
/// position. Only the answer that starts at the block's first byte is written (206 with a matching
/// Content-Range, or 200 for the block at 0); bytes past the block's end are never written, and the
/// transfer is stopped once the block has them all.
/// </summary>
public class MultiCustomDownloader : DownloadHandlerScript
{
    private readonly FileStream _fs;
    private readonly int _total;
    private readonly long _first;
    private int _receivedLen;
    private long _start;
    private bool _checked;
    private string? _failure;

    /// <summary>A handler for <paramref name="total"/> bytes from file position <paramref name="start"/>.</summary>
    public MultiCustomDownloader(FileStream fs, int start, int total, byte[] buffer)
        : this(fs, (long)start, total, buffer)
    {
    }

    /// <summary>A handler for <paramref name="total"/> bytes from file position <paramref name="start"/> (files past 2 GiB).</summary>
    public MultiCustomDownloader(FileStream fs, long start, int total, byte[] buffer)
        : base(buffer)
    {
        _fs = fs ?? throw new ArgumentNullException(nameof(fs));
        _first = _start = start;
        _total = total;
        Log.Info("   start:" + start + "  total:" + total);
    }

    /// <summary>The failure of a block answered with the whole file.</summary>
    public const string IgnoredRange = "the server ignored the range";

    /// <summary>The request this handler receives for; its answer is checked before the first byte is written.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>Bytes received of the block.</summary>
    public int ReceivedLength => _receivedLen;

    /// <summary>The block has all its bytes.</summary>
    public bool IsComplete => _receivedLen >= _total;

    /// <summary>Why the answer was refused or the body did not fit the block; null while it fits.</summary>
    public string? Failure => _failure;

    /// <summary>Received share of the block; 1 once complete, 0 for an empty block.</summary>
    public float Progress => _total <= 0 ? 0f : IsComplete ? 1f : (float)_receivedLen / _total;

    public override float GetProgress() => Progress;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || _failure != null)
        {
            return false;
        }
        if (!_checked)
        {
            _checked = true;
            _failure = CheckAnswer();
            if (_failure != null)
            {
                return false;
            }
        }
        int take = Math.Min(dataLength, _total - _receivedLen);
        if (take > 0)
        {
            RandomAccess.Write(_fs.SafeFileHandle, data.AsSpan(0, take), _start);
            _start += take;
            _receivedLen += take;
        }
        return !IsComplete;
    }

    /// <summary>A body that ended before the block was whole is a failure, not a complete block.</summary>
    protected override void CompleteContent()
    {
        if (!IsComplete && _failure == null)
        {
            _failure = "the body ended after " + _receivedLen + " of " + _total + " bytes";
        }
    }

    private string? CheckAnswer()
    {
        if (Request == null)
        {
            return null;
        }
        long code = Request.ResponseCode;
        if (code == 200 && _first == 0)
        {
            return null;
        }
        if (code != 206)
        {
            return code == 200 ? IgnoredRange : "status " + code;
        }
        string? header = Request.GetResponseHeader("Content-Range");
        return ContentRange.TryParse(header, out ContentRange range) && range.First == _first && range.Last - range.First + 1 >= Math.Min(_total, 1)
            ? null
            : "Content-Range \"" + header + "\" does not start at byte " + _first;
    }
}
