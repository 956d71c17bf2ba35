using Vorn.Engine.Audio;

namespace Vorn.Engine.Web;

/// <summary>Reads the body as an audio clip (WAV, OGG or MP3), decoded off the main thread.</summary>
public sealed class DownloadHandlerAudioClip : DecodingDownloadHandler
{
    private AudioClip? _clip;

    /// <summary>A handler whose clip is named after the last path segment of <paramref name="url"/>.</summary>
    public DownloadHandlerAudioClip(string url, AudioFileType type = AudioFileType.Unknown)
        : base(url)
    {
        FileType = type == AudioFileType.Unknown ? AudioClip.TypeFromExtension(Path.GetExtension(ClipName)) : type;
    }

    public string ClipName => FileName;

    public AudioFileType FileType { get; }

    /// <summary>Make a streamed clip (decoded while it plays) instead of one decoded when first played.</summary>
    public bool Streamed { get; set; }

    /// <summary>The clip, once the request succeeded; null otherwise.</summary>
    public AudioClip? AudioClip => _clip;

    public override byte[]? Data => _clip?.EncodedData;

    private protected override string? Decode(byte[] data) =>
        AudioClip.TryRead(data, Path.GetFileNameWithoutExtension(ClipName), FileType, Streamed, out _clip, out string error) ? null : error;
}
