using Raylib_cs;
using Vorn.Engine.Core;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Audio;

/// <summary>Encoded audio file formats a clip can be read from.</summary>
public enum AudioFileType
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>How a clip's samples are held for playing.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded into memory when first played: short effects.</summary>
    DecompressOnLoad,

    /// <summary>Decoded while playing from the encoded bytes: music.</summary>
    Streaming,
}

/// <summary>
/// A sound: its encoded file bytes (or generated samples) with name, length, channels and frequency.
/// Reading a clip decodes it once on the CPU to learn its length; playing is the audio device's work.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[]? _encoded;
    private readonly float[]? _samples;
    private IDisposable? _deviceData;

    private AudioClip(string name, AudioFileType type, byte[]? encoded, float[]? samples, int frames, int channels, int frequency, AudioClipLoadType loadType)
    {
        Name = name;
        FileType = type;
        _encoded = encoded;
        _samples = samples;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        LoadType = loadType;
    }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample rate in hertz.</summary>
    public int Frequency { get; }

    public AudioClipLoadType LoadType { get; }

    /// <summary>The format the clip was read from; <see cref="AudioFileType.Unknown"/> for generated clips.</summary>
    public AudioFileType FileType { get; }

    /// <summary>The encoded file bytes, or null for a generated clip.</summary>
    internal byte[]? EncodedData => _encoded;

    /// <summary>Interleaved samples of a generated clip, or null.</summary>
    internal float[]? GeneratedSamples => _samples;

    /// <summary>Native data an audio device made for this clip, released with it.</summary>
    internal IDisposable? DeviceData
    {
        get => _deviceData;
        set => _deviceData = value;
    }

    /// <summary>Guesses the file type from the first bytes.</summary>
    public static AudioFileType DetectType(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFileType.Wav;
        }
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFileType.Ogg;
        }
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFileType.Mp3;
        }
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0)
        {
            return AudioFileType.Mp3;
        }
        return AudioFileType.Unknown;
    }

    /// <summary>Type named by a file extension (".wav", "ogg", ...), or unknown.</summary>
    public static AudioFileType TypeFromExtension(string extension) => extension.TrimStart('.').ToLowerInvariant() switch
    {
        "wav" or "wave" => AudioFileType.Wav,
        "ogg" => AudioFileType.Ogg,
        "mp3" => AudioFileType.Mp3,
        _ => AudioFileType.Unknown,
    };

    /// <summary>
    /// Reads a clip from encoded bytes (kept by the clip). The type is detected when not given.
    /// Returns null and logs why when the bytes are not a readable sound.
    /// </summary>
    public static AudioClip? FromBytes(byte[] data, string name, AudioFileType type = AudioFileType.Unknown, bool streamed = false)
    {
        if (!TryRead(data, name, type, streamed, out AudioClip? clip, out string error))
        {
            Log.Warning(error);
        }
        return clip;
    }

    /// <summary>Reads a clip from encoded bytes; on failure <paramref name="error"/> says why. Safe on any thread.</summary>
    public static bool TryRead(byte[] data, string name, AudioFileType type, bool streamed, out AudioClip? clip, out string error)
    {
        clip = null;
        error = "";
        if (data == null || data.Length == 0)
        {
            error = $"audio clip {name}: no data";
            return false;
        }
        AudioFileType detected = DetectType(data);
        if (type == AudioFileType.Unknown)
        {
            type = detected;
        }
        if (type == AudioFileType.Unknown)
        {
            error = $"audio clip {name}: not a WAV, OGG or MP3 file";
            return false;
        }
        if (!Probe(data, type, out int frames, out int channels, out int rate))
        {
            error = $"audio clip {name}: the {type.ToString().ToUpperInvariant()} data could not be decoded";
            return false;
        }
        clip = new AudioClip(name, type, data, null, frames, channels, rate, streamed ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad);
        return true;
    }

    /// <summary>Reads a clip from a file; null (logged) when it cannot be read.</summary>
    public static AudioClip? FromFile(string path, bool streamed = false)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"audio clip {path}: {ex.Message}");
            return null;
        }
        return FromBytes(data, Path.GetFileNameWithoutExtension(path), TypeFromExtension(Path.GetExtension(path)), streamed);
    }

    /// <summary>Makes a silent clip of a given length, or one over interleaved samples in -1..1.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (data != null && data.Length < samples * channels)
        {
            throw new ArgumentException("fewer samples than the clip's length", nameof(data));
        }
        return new AudioClip(name, AudioFileType.Unknown, null, data ?? new float[samples * channels], samples, channels, frequency, AudioClipLoadType.DecompressOnLoad);
    }

    internal static string Extension(AudioFileType type) => type switch
    {
        AudioFileType.Wav => ".wav",
        AudioFileType.Ogg => ".ogg",
        AudioFileType.Mp3 => ".mp3",
        _ => "",
    };

    // Decoding needs no audio device: raylib's wave loaders are CPU-side.
    private static unsafe bool Probe(byte[] data, AudioFileType type, out int frames, out int channels, out int rate)
    {
        frames = channels = rate = 0;
        if (type == AudioFileType.Wav && TryReadWavHeader(data, out frames, out channels, out rate))
        {
            return true;
        }
        Wave wave;
        fixed (byte* p = data)
        {
            fixed (byte* ext = type == AudioFileType.Ogg ? ".ogg\0"u8 : type == AudioFileType.Mp3 ? ".mp3\0"u8 : ".wav\0"u8)
            {
                wave = Raylib.LoadWaveFromMemory((sbyte*)ext, p, data.Length);
            }
        }
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                return false;
            }
            frames = (int)wave.SampleCount;
            channels = (int)wave.Channels;
            rate = (int)wave.SampleRate;
            return true;
        }
        finally
        {
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }

    // PCM WAV: the header says everything, no need to decode.
    private static bool TryReadWavHeader(ReadOnlySpan<byte> d, out int frames, out int channels, out int rate)
    {
        frames = channels = rate = 0;
        int pos = 12;
        int bits = 0, format = 0, blockAlign = 0;
        bool haveFmt = false;
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.Slice(pos, 4);
            uint size = BitConverter.ToUInt32(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                format = BitConverter.ToUInt16(d.Slice(body, 2));
                channels = BitConverter.ToUInt16(d.Slice(body + 2, 2));
                rate = (int)BitConverter.ToUInt32(d.Slice(body + 4, 4));
                blockAlign = BitConverter.ToUInt16(d.Slice(body + 12, 2));
                bits = BitConverter.ToUInt16(d.Slice(body + 14, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8) && haveFmt)
            {
                // PCM (1) or float (3) only; anything else goes through the decoder.
                if ((format != 1 && format != 3) || channels == 0 || rate == 0 || blockAlign == 0 || bits == 0)
                {
                    return false;
                }
                long available = Math.Min(size, (long)d.Length - body);
                frames = (int)(available / blockAlign);
                return frames > 0;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        return false;
    }

    protected override void OnAssetDestroyed()
    {
        IDisposable? data = Interlocked.Exchange(ref _deviceData, null);
        data?.Dispose();
    }
}
