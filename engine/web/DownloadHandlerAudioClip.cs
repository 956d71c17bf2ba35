using Vorn.Engine.Audio;

namespace Vorn.Engine.Web;

/// <summary>Reads the body as an audio clip (WAV, OGG or MP3), decoded off the main thread.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    private BodyBuffer _body;
    private AudioClip? _clip;

    /// <summary>A handler whose clip is named after the last path segment of <paramref name="url"/>.</summary>
    public DownloadHandlerAudioClip(string url, AudioFileType type = AudioFileType.Unknown)
    {
        ClipName = NameFromUrl(url);
        FileType = type == AudioFileType.Unknown ? AudioClip.TypeFromExtension(Path.GetExtension(ClipName)) : type;
    }

    public string ClipName { get; }

    public AudioFileType FileType { get; }

    /// <summary>Make a streamed clip (decoded while it plays) instead of one decoded when first played.</summary>
    public bool Streamed { get; set; }

    /// <summary>The clip, once the request succeeded; null otherwise.</summary>
    public AudioClip? AudioClip => _clip;

    public override byte[]? Data => _clip?.EncodedData;

    internal override bool KeepsBodyInMemory => true;

    internal override void WorkerBegin(long contentLength, long responseCode) => _body.Begin(contentLength, BodyBuffer.MaxDecodedPresize);

    internal override void WorkerWrite(ReadOnlySpan<byte> block) => _body.Write(block);

    internal override string? WorkerComplete(bool success)
    {
        if (!success)
        {
            _body.Clear();
            return null;
        }
        byte[] data = _body.Take();
        return AudioClip.TryRead(data, Path.GetFileNameWithoutExtension(ClipName), FileType, Streamed, out _clip, out string error) ? null : error;
    }

    internal override void WorkerFail() => _body.Clear();

    public override void Dispose()
    {
        _body.Clear();
        base.Dispose();
    }

    internal static string NameFromUrl(string url)
    {
        string path = url;
        int cut = path.IndexOfAny(['?', '#']);
        if (cut >= 0)
        {
            path = path[..cut];
        }
        int slash = path.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? path[(slash + 1)..] : path;
    }
}
