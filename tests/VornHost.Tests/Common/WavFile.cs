/*
 * Sine builds a WAV file in memory, a 44-byte header and then the samples, and Write saves it to a
 * path.
 */
namespace VornHost.Tests.Common;

/// <summary>Writes small 16-bit mono PCM WAV files (a quiet sine) for audio tests.</summary>
internal static class WavFile
{
    public static byte[] Sine(double seconds, int sampleRate = 22050, double frequency = 440)
    {
        int samples = (int)Math.Round(seconds * sampleRate);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts what follows this field: 36 header bytes plus two per sample, so one second
            // at 22050 Hz gives 44136.
            w.Write(36 + samples * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(sampleRate);
            // Bytes per second, at two per sample; it must agree with the channel and bit counts
            // around it.
            w.Write(sampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            for (int i = 0; i < samples; i++)
            {
                // A peak of 3000 stays well inside a short.
                w.Write((short)(Math.Sin(2 * Math.PI * frequency * i / sampleRate) * 3000));
            }
        }

        return stream.ToArray();
    }

    public static string Write(string path, double seconds, int sampleRate = 22050)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Sine(seconds, sampleRate));
        return path;
    }
}
