/*
 * Turns a note text into a WAV in three steps: Render parses the lines, mixes the voices into an
 * array of doubles, then scales the mix and writes it behind a 44-byte header. ParseVoice reads
 * one voice line and uses Frequency to turn note names into hertz, with 0 standing for a rest;
 * Wave supplies the raw sample for a moment within a note. Tempo and rate apply to the whole loop
 * wherever they stand, because mixing starts only after the last line is read. Bad input throws
 * FormatException.
 */
using System.Buffers.Binary;
using System.Globalization;

namespace Vorn.Content.Generators;

/// <summary>
/// Synthesises a music loop from a ".notes" text into a 16-bit mono WAV. Lines:
/// <c>tempo BPM</c>, <c>rate HZ</c> (default 22050), and any number of
/// <c>voice NAME WAVE VOLUME: NOTE/BEATS ...</c> lines, where WAVE is sine, triangle, square, saw or bell,
/// NOTE is a name with an optional sharp or flat and an octave (C4, F#3, Bb5) or R for a rest, and
/// BEATS a decimal length ("|" may mark bars). Later lines of the same NAME continue that voice;
/// all voices start together and the loop lasts as long as the longest.
/// Every note fades in and out within its own length, so the loop joins without a click.
/// </summary>
public static class MusicSynth
{
    /// <summary>
    /// Fade-in and fade-out times in seconds.
    /// </summary>
    private const double Attack = 0.008;
    private const double Release = 0.04;

    /// <summary>Renders the description to WAV bytes; errors name the line.</summary>
    public static byte[] Render(string text, string sourceName)
    {
        double tempo = 100;
        int rate = 22050;
        List<(string Name, string Wave, double Volume, List<(double Freq, double Beats)> Notes)> merged = [];
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string where = sourceName + " line " + (n + 1) + ": ";
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // A tempo or rate line with a bad value fails its guard and lands in the default case,
            // which throws.
            switch (words[0])
            {
                case "tempo" when words.Length == 2 && double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double bpm) && bpm is > 10 and < 1000:
                    tempo = bpm;
                    break;
                case "rate" when words.Length == 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int hz) && hz is >= 8000 and <= 48000:
                    rate = hz;
                    break;
                case "voice":
                    var voice = ParseVoice(line, where);
                    int at = merged.FindIndex(v => v.Name == voice.Name);
                    if (at < 0)
                    {
                        // A merged voice keeps one wave and one volume, so a continuation line
                        // must repeat both exactly; its notes are then queued after the earlier
                        // ones.
                        merged.Add(voice);
                    }
                    else if (merged[at].Wave != voice.Wave || merged[at].Volume != voice.Volume)
                    {
                        throw new FormatException(where + "voice '" + voice.Name + "' continues with another wave or volume");
                    }
                    else
                    {
                        merged[at].Notes.AddRange(voice.Notes);
                    }
                    break;
                default:
                    throw new FormatException(where + "expected 'tempo BPM' (10..1000), 'rate HZ' (8000..48000) or 'voice NAME WAVE VOLUME: notes', not '" + line + "'");
            }
        }
        if (merged.Count == 0)
        {
            throw new FormatException(sourceName + ": no 'voice' line");
        }
        double secondsPerBeat = 60.0 / tempo;
        // Voices run in parallel, so the longest one sets the length, not the sum of them.
        double totalBeats = merged.Max(v => v.Notes.Sum(x => x.Beats));
        // At tempo 120 and rate 22050, 8 beats make 8 * 0.5 * 22050 = 88200 frames.
        int frames = (int)Math.Round(totalBeats * secondsPerBeat * rate);
        // Zero frames also catches voices that have no notes. The upper bound keeps the buffer and
        // the header sizes small enough for int.
        if (frames <= 0 || frames > rate * 120)
        {
            throw new FormatException(sourceName + ": the loop must last between 0 and 120 seconds");
        }
        double[] mix = new double[frames];
        foreach (var voice in merged)
        {
            double beat = 0;
            foreach ((double freq, double beats) in voice.Notes)
            {
                // Positions are rounded from the running beat count rather than from summed frame
                // counts, so rounding errors do not pile up, and a note starts on the very frame
                // where the one before it ended.
                int start = (int)Math.Round(beat * secondsPerBeat * rate);
                int end = Math.Min(frames, (int)Math.Round((beat + beats) * secondsPerBeat * rate));
                beat += beats;
                // A rest adds no sound, but the beat has already moved past it.
                if (freq <= 0)
                {
                    continue;
                }
                double length = (end - start) / (double)rate;
                for (int i = start; i < end; i++)
                {
                    double t = (i - start) / (double)rate;
                    // Rises from 0 over the attack and falls back to 0 over the release, the two
                    // factors multiplied. A note too short for both never reaches full level: one
                    // of 0.02 s peaks at 0.3, when t is 0.008.
                    double envelope = Math.Min(1, t / Attack) * Math.Min(1, Math.Max(0, length - t) / Release);
                    mix[i] += voice.Volume * envelope * Wave(voice.Wave, freq, t);
                }
            }
        }
        double peak = mix.Length == 0 ? 0 : mix.Max(Math.Abs);
        // Only loud mixes are changed: a peak of 1.8 is halved to 0.9, while a quiet mix keeps its
        // level. One factor for the whole loop preserves the balance between voices.
        double scale = peak > 0.9 ? 0.9 / peak : 1;
        byte[] wav = new byte[44 + frames * 2];
        Span<byte> h = wav;
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + frames * 2);
        "WAVEfmt "u8.CopyTo(h[8..]);
        // Format chunk: 16 bytes long, PCM (1), one channel, then the rate, the bytes per second,
        // 2 bytes per frame and 16 bits per sample. The values must agree with each other, so a
        // change to stereo or another depth touches several of them and the buffer size.
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], frames * 2);
        for (int i = 0; i < frames; i++)
        {
            short sample = (short)Math.Clamp(Math.Round(mix[i] * scale * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(h[(44 + i * 2)..], sample);
        }
        return wav;
    }

    private static (string Name, string Wave, double Volume, List<(double Freq, double Beats)> Notes) ParseVoice(string line, string where)
    {
        int colon = line.IndexOf(':');
        if (colon < 0)
        {
            throw new FormatException(where + "a voice line reads 'voice NAME WAVE VOLUME: notes'");
        }
        // The head is split into exactly four words: "voice", the name, the wave and the volume.
        string[] head = line[..colon].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (head.Length != 4 || head[2] is not ("sine" or "triangle" or "square" or "saw" or "bell"))
        {
            throw new FormatException(where + "a voice line reads 'voice NAME WAVE VOLUME:', WAVE one of sine, triangle, square, saw, bell");
        }
        if (!double.TryParse(head[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double volume) || volume is < 0 or > 1)
        {
            throw new FormatException(where + "the volume must be a number 0..1");
        }
        List<(double, double)> notes = [];
        foreach (string word in line[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (word == "|")
            {
                continue;
            }
            int slash = word.IndexOf('/');
            // Requiring a positive length keeps the beat count moving forward; a slash at index 0
            // would leave the note name empty.
            if (slash <= 0 || !double.TryParse(word[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double beats) || beats <= 0 || beats > 64)
            {
                throw new FormatException(where + "'" + word + "' is not NOTE/BEATS");
            }
            notes.Add((Frequency(word[..slash], where), beats));
        }
        return (head[1], head[2], volume, notes);
    }

    private static double Frequency(string name, string where)
    {
        if (name is "R" or "r")
        {
            return 0;
        }
        // Semitones above C for the letters A to G, since octave numbers change at C and not at A.
        int[] steps = [9, 11, 0, 2, 4, 5, 7];
        char letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G')
        {
            throw new FormatException(where + "'" + name + "' is not a note name");
        }
        int semitone = steps[letter - 'A'];
        int at = 1;
        // The first character is already taken as the letter, so "bb4" reads as B flat in octave
        // 4.
        if (at < name.Length && name[at] is '#' or 'b')
        {
            semitone += name[at] == '#' ? 1 : -1;
            at++;
        }
        if (!int.TryParse(name[at..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8)
        {
            throw new FormatException(where + "'" + name + "' needs an octave 0..8");
        }
        // MIDI numbering, where A4 is (4 + 1) * 12 + 9 = 69 and gives 440 Hz; C4 is 60 and gives
        // about 261.6 Hz.
        int midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    private static double Wave(string wave, double freq, double t)
    {
        // The fraction of the current cycle, from 0 up to 1. Time restarts with each note, so
        // every note begins at phase 0.
        double phase = freq * t - Math.Floor(freq * t);
        // The triangle runs from -1 at phase 0 to 1 at phase 0.5. Square and saw stay within 0.6.
        // The last arm is the bell, as ParseVoice lets no other name through: a decaying sine plus
        // an octave overtone that dies away twice as fast.
        return wave switch
        {
            "sine" => Math.Sin(2 * Math.PI * phase),
            "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
            "square" => phase < 0.5 ? 0.6 : -0.6,
            "saw" => (2 * phase - 1) * 0.6,
            _ => Math.Sin(2 * Math.PI * phase) * Math.Exp(-3 * t) + 0.3 * Math.Sin(4 * Math.PI * phase) * Math.Exp(-6 * t),
        };
    }
}
