using System.Buffers.Binary;

namespace Velk.Tools.Build.Generate;

/// <summary>
/// Generated sounds as 16-bit mono WAV files: short effects, looping chapter music and ambient
/// beds, all from sine tones, envelopes and seeded noise.
/// </summary>
public static class SoundStyles
{
    public const int SampleRate = 22050;

    public static readonly IReadOnlyList<string> Styles = ["click", "hit", "coin", "win", "lose", "whoosh", "music", "ambient"];

    /// <summary>Vorbis quality of the compressed music: small files, still clean for soft tones.</summary>
    public const float OggQuality = 0.1f;

    public static byte[] Wav(string style, SeededRandom rng, float seconds, int variant) => Encode(Samples(style, rng, seconds, variant));

    /// <summary>The same sound as Ogg Vorbis, for long loops.</summary>
    public static byte[] Ogg(string style, SeededRandom rng, float seconds, int variant) => VorbisEncoder.Encode(Samples(style, rng, seconds, variant), SampleRate, OggQuality);

    private static float[] Samples(string style, SeededRandom rng, float seconds, int variant)
    {
        return style switch
        {
            "click" => Tones(seconds, [(880, 0, 0.06f)], 0.5f),
            "hit" => Hit(rng, seconds),
            "coin" => Tones(seconds, [(988, 0, 0.08f), (1319, 0.08f, 0.25f)], 0.45f),
            "win" => Tones(seconds, [(523, 0, 0.15f), (659, 0.15f, 0.15f), (784, 0.3f, 0.15f), (1047, 0.45f, 0.4f)], 0.4f),
            "lose" => Tones(seconds, [(392, 0, 0.25f), (330, 0.25f, 0.25f), (262, 0.5f, 0.5f)], 0.4f),
            "whoosh" => Whoosh(rng, seconds),
            "music" => Music(rng, seconds, variant),
            "ambient" => Ambient(rng, seconds, variant),
            _ => throw new InvalidDataException($"unknown sound style '{style}'; use {string.Join(", ", Styles)}"),
        };
    }

    private static float[] Tones(float seconds, (float Hz, float At, float Length)[] notes, float volume)
    {
        var s = new float[(int)(seconds * SampleRate)];
        foreach ((float hz, float at, float length) in notes)
        {
            int start = (int)(at * SampleRate), n = (int)(length * SampleRate);
            // A note that runs past the end is cut, and one that starts there adds nothing, so a
            // short file loses its last notes instead of failing.
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // The first 200 samples, about 9 ms, ramp up so that the note does not start with
                // a click. The decay reaches e^-3, about 5 percent, at the end of the note
                // whatever its length.
                float env = MathF.Min(1, i / 200f) * MathF.Exp(-3 * t / length);
                s[start + i] += volume * env * (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(4 * MathF.PI * hz * t));
            }
        }
        return s;
    }

    private static float[] Hit(SeededRandom rng, float seconds)
    {
        var s = new float[(int)(seconds * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Noise plus a falling thump. The phase is 180t - 120t², so the pitch heard is 180 -
            // 240t: 180 Hz at the start and 156 Hz after 0.1 s.
            s[i] = MathF.Exp(-18 * t) * (0.5f * rng.Range(-1f, 1f) + 0.6f * MathF.Sin(2 * MathF.PI * (180 - 120 * t) * t));
        }
        return s;
    }

    private static float[] Whoosh(SeededRandom rng, float seconds)
    {
        var s = new float[(int)(seconds * SampleRate)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            // A running low-pass filter: low moves a fraction of the way to each noise value. The
            // fraction grows from 0.02 to 0.22, so the noise brightens, while the half sine below
            // makes it silent at both ends.
            low += (rng.Range(-1f, 1f) - low) * (0.02f + 0.2f * u);
            s[i] = 1.5f * low * MathF.Sin(MathF.PI * u);
        }
        return s;
    }

    /// <summary>A loop of arpeggiated chords; the variant picks the key.</summary>
    /// <summary>
    /// A loop of bars (one a second): a chord sequence of eight drawn for this piece, a plucked
    /// arpeggio, a bass on every bar and a melody line from the pentatonic scale that is drawn anew
    /// for every bar, so a long loop does not repeat within itself. It fades in and out at its ends
    /// by a few milliseconds so the loop point does not click.
    /// </summary>
    private static float[] Music(SeededRandom rng, float seconds, int variant)
    {
        float root = 220 * MathF.Pow(2, (variant % 7) * 2 / 12f);
        float[][] chordSet = [[0, 4, 7], [5, 9, 12], [7, 11, 14], [9, 12, 16], [2, 5, 9], [4, 7, 11]];
        float[][] chords = new float[8][];
        chords[0] = chordSet[0];
        for (int k = 1; k < chords.Length; k++)
            chords[k] = chordSet[rng.Range(0, chordSet.Length)];
        int[] pentatonic = [0, 2, 4, 7, 9, 12, 14];
        var s = new float[(int)(seconds * SampleRate)];
        const float Beat = 0.25f;
        int beats = (int)(seconds / Beat);
        int note = 2;
        for (int b = 0; b < beats; b++)
        {
            int bar = b / 4;
            float[] chord = chords[(bar / 2) % chords.Length];
            float hz = root * MathF.Pow(2, chord[b % 3] / 12f) * (rng.NextFloat() < 0.2f ? 2 : 1);
            int start = (int)(b * Beat * SampleRate);
            Pluck(s, start, (int)(Beat * 1.5f * SampleRate), hz, 0.2f, 4);
            if (b % 4 == 0)
            {
                float bass = root / 2 * MathF.Pow(2, chord[0] / 12f);
                for (int i = 0; i < (int)(Beat * 4 * SampleRate) && start + i < s.Length; i++)
                    s[start + i] += 0.16f * MathF.Sin(2 * MathF.PI * bass * i / SampleRate) * MathF.Exp(-1.5f * i / (float)SampleRate);
            }
            // The melody steps through the scale, rests now and then, and rests through every eighth bar.
            if (bar % 8 != 7 && rng.NextFloat() < 0.6f)
            {
                note = Math.Clamp(note + rng.Range(-2, 3), 0, pentatonic.Length - 1);
                Pluck(s, start, (int)(Beat * 2 * SampleRate), root * 2 * MathF.Pow(2, pentatonic[note] / 12f), 0.12f, 3);
            }
        }
        int fade = Math.Min(s.Length / 2, SampleRate / 100);
        for (int i = 0; i < fade; i++)
        {
            s[i] *= i / (float)fade;
            s[^(i + 1)] *= i / (float)fade;
        }
        return s;
    }

    private static void Pluck(float[] s, int start, int n, float hz, float volume, float decay)
    {
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[start + i] += volume * MathF.Exp(-decay * t) * MathF.Min(1, i / 300f) * (MathF.Sin(2 * MathF.PI * hz * t) + 0.2f * MathF.Sin(6 * MathF.PI * hz * t));
        }
    }

    /// <summary>Wind (filtered noise) with a few bird chirps.</summary>
    private static float[] Ambient(SeededRandom rng, float seconds, int variant)
    {
        var s = new float[(int)(seconds * SampleRate)];
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // The small factor of 0.03 keeps only the slow part of the noise. low carries over
            // from sample to sample, so it has to live outside the loop.
            low += (rng.Range(-1f, 1f) - low) * 0.03f;
            s[i] = 0.6f * low;
        }
        int chirps = 2 + variant % 3;
        for (int k = 0; k < chirps; k++)
        {
            int start = (int)(rng.Range(0.05f, 0.8f) * s.Length);
            float hz = rng.Range(2200, 3600);
            for (int i = 0; i < SampleRate / 10 && start + i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                // Each chirp lasts a tenth of a second under a half sine, which starts and ends it
                // at zero. It is added on top of the wind already in the array.
                s[start + i] += 0.2f * MathF.Sin(2 * MathF.PI * (hz + 4000 * t) * t) * MathF.Sin(MathF.PI * i / (SampleRate / 10f));
            }
        }
        return s;
    }

    private static byte[] Encode(float[] samples)
    {
        int dataSize = samples.Length * 2;
        var wav = new byte[44 + dataSize];
        Span<byte> w = wav;
        "RIFF"u8.CopyTo(w);
        // The size in a RIFF header leaves out its own first 8 bytes: 44 + dataSize - 8.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataSize);
        // Sums above 1 are clamped, since a plain cast to short would wrap: 1.2 becomes 39320 and
        // is held at 32767 instead of turning negative.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)Math.Clamp((int)(samples[i] * 32767), short.MinValue, short.MaxValue));
        return wav;
    }
}
