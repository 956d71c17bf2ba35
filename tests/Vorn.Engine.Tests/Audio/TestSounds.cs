using System.Buffers.Binary;

namespace Vorn.Engine.Tests.Audio;

/// <summary>Builds small sound files in memory.</summary>
internal static class TestSounds
{
    /// <summary>A 16-bit PCM WAV file of a sine tone.</summary>
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1)
    {
        int frames = (int)Math.Round(seconds * rate);
        int dataBytes = frames * channels * 2;
        byte[] file = new byte[44 + dataBytes];
        Span<byte> s = file;
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000);
            for (int c = 0; c < channels; c++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (((i * channels) + c) * 2))..], v);
            }
        }
        return file;
    }

    /// <summary>
    /// An MPEG-1 Layer III stream of silent frames (128 kbit/s, 44.1 kHz, mono): all-zero side
    /// information and main data decode to silence, 1152 samples a frame.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        const int frameSize = 417; // 144 * 128000 / 44100, no padding
        byte[] file = new byte[frames * frameSize];
        for (int f = 0; f < frames; f++)
        {
            int o = f * frameSize;
            file[o] = 0xFF;
            file[o + 1] = 0xFB; // MPEG-1, Layer III, no CRC
            file[o + 2] = 0x90; // 128 kbit/s, 44.1 kHz, no padding
            file[o + 3] = 0xC0; // mono
        }
        return file;
    }
}
