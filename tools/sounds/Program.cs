using System.Buffers.Binary;

namespace Quillmere.Tools.Sounds;

/// <summary>
/// Synthesises the app's eleven sound effects: short, soft sounds built from sine partials with smooth envelopes
/// and a little seeded noise, written as 16-bit mono WAV at 44.1 kHz. Every sound starts and ends at silence, and
/// peaks well below full scale so that taps never startle.
/// </summary>
internal static class Program
{
    private const int Rate = 44100;

    private static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : ".";
        Directory.CreateDirectory(outDir);
        var sounds = new (string Name, float[] Samples)[]
        {
            ("beep-01", Beep()),
            ("click-tap-01", Click(2200, 0.028, 0.30f, seed: 1)),
            ("click-tap-02", Click(1500, 0.034, 0.28f, seed: 2)),
            ("menu-error", ErrorTone()),
            ("solving-success", SuccessChime()),
            ("pop", Pop()),
            ("earn", Coins([988, 1319], spacing: 0.075, level: 0.16f)),
            ("keyboard", KeyTick()),
            ("clue", Tock()),
            ("swipe-whoosh", Whoosh()),
            ("coin-reward", Coins([1047, 1175, 1319, 1568, 1760], spacing: 0.11, level: 0.14f)),
        };

        foreach (var (name, samples) in sounds)
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), Wav(samples));
        }

        return 0;
    }

    /// <summary>A plain, round beep: 880 Hz with a touch of its octave.</summary>
    private static float[] Beep()
    {
        var s = Buffer(0.14);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            s[i] = (float)(Envelope(t, 0.004, 0.14) * ((0.8 * Sine(880, t)) + (0.2 * Sine(1760, t))) * 0.25);
        }

        return s;
    }

    /// <summary>A button click: a high blip over a whisper of filtered noise, gone in a few tens of milliseconds.</summary>
    private static float[] Click(double pitch, double length, float level, uint seed)
    {
        var s = Buffer(length);
        var noise = new Noise(seed);
        double low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            low += 0.35 * (noise.Next() - low);
            double decay = Math.Exp(-t / (length / 5));
            s[i] = (float)(((0.75 * Sine(pitch, t)) + (0.25 * low)) * decay * Fade(t, length, 0.0015) * level);
        }

        return s;
    }

    /// <summary>A gentle "no": two falling, rounded tones.</summary>
    private static float[] ErrorTone()
    {
        var s = Buffer(0.34);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            s[i] = (float)((Tone(330, t, 0, 0.16) + Tone(247, t, 0.15, 0.19)) * 0.26);
        }

        return s;

        static double Tone(double f, double t, double start, double length)
        {
            double u = t - start;
            if (u < 0 || u > length)
            {
                return 0;
            }

            // Odd harmonics softly: warmer than a sine, far from a buzzer.
            return Envelope(u, 0.01, length) * (Sine(f, u) + (0.18 * Sine(3 * f, u)) + (0.05 * Sine(5 * f, u)));
        }
    }

    /// <summary>A rising arpeggio of bell tones (C, E, G, C) ringing out together.</summary>
    private static float[] SuccessChime()
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        var s = Buffer(1.3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i), v = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                v += Bell(notes[n], t - (n * 0.09), 0.7);
            }

            s[i] = (float)(v * 0.16 * Fade(t, 1.3, 0.08));
        }

        return s;
    }

    /// <summary>A soft pop: a quick downward sweep.</summary>
    private static float[] Pop()
    {
        var s = Buffer(0.09);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = 300 + (600 * Math.Exp(-t / 0.018));
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-t / 0.025) * Fade(t, 0.09, 0.002) * 0.34);
        }

        return s;
    }

    /// <summary>Bright coin pings one after another, each a short bell with an inharmonic shimmer.</summary>
    private static float[] Coins(double[] pitches, double spacing, float level)
    {
        double length = (spacing * (pitches.Length - 1)) + 0.45;
        var s = Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i), v = 0;
            for (int n = 0; n < pitches.Length; n++)
            {
                double u = t - (n * spacing);
                if (u >= 0)
                {
                    v += Envelope(u, 0.002, 0.4) * (Sine(pitches[n], u) + (0.3 * Sine(pitches[n] * 2.76, u) * Math.Exp(-u / 0.05)));
                }
            }

            s[i] = (float)(v * level * Fade(t, length, 0.02));
        }

        return s;
    }

    /// <summary>A key tick: very short, light and high.</summary>
    private static float[] KeyTick()
    {
        var s = Buffer(0.02);
        var noise = new Noise(7);
        double previous = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double n = noise.Next();
            double high = n - previous;
            previous = n;
            s[i] = (float)(((0.6 * Sine(3600, t)) + (0.4 * high)) * Math.Exp(-t / 0.004) * Fade(t, 0.02, 0.0008) * 0.22);
        }

        return s;
    }

    /// <summary>A wooden tock for the clue list.</summary>
    private static float[] Tock()
    {
        var s = Buffer(0.06);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            s[i] = (float)(((0.8 * Sine(660, t)) + (0.2 * Sine(1420, t))) * Math.Exp(-t / 0.012) * Fade(t, 0.06, 0.0015) * 0.3);
        }

        return s;
    }

    /// <summary>A swipe: noise through a band that sweeps up, swelling and fading.</summary>
    private static float[] Whoosh()
    {
        const double length = 0.36;
        var s = Buffer(length);
        var noise = new Noise(11);
        double low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double centre = 400 + (2600 * (t / length));
            double f = 2 * Math.Sin(Math.PI * centre / Rate);

            // A state-variable filter: the band-pass output, kept mellow by a low damping.
            double high = noise.Next() - low - (1.2 * band);
            band += f * high;
            low += f * band;
            double swell = Math.Sin(Math.PI * t / length);
            s[i] = (float)(band * swell * swell * 0.5);
        }

        return s;
    }

    private static double Bell(double f, double t, double length)
    {
        if (t < 0 || t > length)
        {
            return 0;
        }

        double attack = Math.Min(1, t / 0.003);
        return attack * Math.Exp(-t / (length / 4)) * (Sine(f, t) + (0.35 * Sine(2 * f, t) * Math.Exp(-t / 0.08)) + (0.12 * Sine(3.01 * f, t) * Math.Exp(-t / 0.04)));
    }

    /// <summary>A smooth attack, then a fall to silence by <paramref name="length"/>.</summary>
    private static double Envelope(double t, double attack, double length)
    {
        if (t < 0 || t >= length)
        {
            return 0;
        }

        double rise = t < attack ? Math.Sin(Math.PI / 2 * t / attack) : 1;
        double fall = Math.Cos(Math.PI / 2 * t / length);
        return rise * fall * fall;
    }

    /// <summary>Short fades at both ends, so a sound never starts or stops on a step.</summary>
    private static double Fade(double t, double length, double edge) => Math.Clamp(Math.Min(t / edge, (length - t) / edge), 0, 1);

    private static double Sine(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    private static double T(int i) => i / (double)Rate;

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    private static byte[] Wav(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            short value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (2 * i))..], value);
        }

        return bytes;
    }

    /// <summary>Seeded white noise in -1..1 (xorshift), the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed * 2654435761u | 1;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (double)uint.MaxValue * 2) - 1;
        }
    }
}
