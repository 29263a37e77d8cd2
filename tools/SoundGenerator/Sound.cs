namespace Moonfold.SoundGenerator;

/// <summary>A mono buffer of samples at <see cref="Rate"/> with the few operations the effects are made of.</summary>
public sealed class Sound(double seconds)
{
    public const int Rate = 44100;

    public float[] Samples { get; } = new float[(int)(seconds * Rate)];

    public int Length => Samples.Length;

    /// <summary>Adds a tone whose frequency and loudness follow the given functions of time (seconds).</summary>
    public Sound Tone(double start, double seconds, Func<double, double> frequency, Func<double, double> envelope, Wave wave = Wave.Sine)
    {
        double phase = 0;
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        for (int i = 0; i < count && from + i < Length; i++)
        {
            double t = i / (double)Rate;
            phase += frequency(t) / Rate;
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * p),
                Wave.Triangle => 1 - 4 * Math.Abs(p - 0.5),
                Wave.Square => p < 0.5 ? 0.7 : -0.7,
                _ => 0,
            };
            Samples[from + i] += (float)(v * envelope(t));
        }
        return this;
    }

    /// <summary>Adds noise through a one-pole low-pass (cutoff as a function of time) and an envelope.</summary>
    public Sound Noise(double start, double seconds, Func<double, double> cutoff, Func<double, double> envelope, int seed, bool highPass = false)
    {
        var rng = new Random(seed);
        double low = 0;
        int from = (int)(start * Rate), count = (int)(seconds * Rate);
        for (int i = 0; i < count && from + i < Length; i++)
        {
            double t = i / (double)Rate;
            double a = 1 - Math.Exp(-2 * Math.PI * cutoff(t) / Rate);
            double white = rng.NextDouble() * 2 - 1;
            low += a * (white - low);
            double v = highPass ? white - low : low;
            Samples[from + i] += (float)(v * envelope(t));
        }
        return this;
    }

    /// <summary>A short room: a few decaying echoes, so that dry effects do not sound clipped off.</summary>
    public Sound Room(double mix = 0.18)
    {
        int[] delays = [(int)(0.031 * Rate), (int)(0.047 * Rate), (int)(0.071 * Rate)];
        var dry = (float[])Samples.Clone();
        foreach (var d in delays)
        {
            for (int i = d; i < Length; i++)
                Samples[i] += (float)(dry[i - d] * mix);
            mix *= 0.6;
        }
        return this;
    }

    /// <summary>Scales the peak to <paramref name="peak"/>.</summary>
    public Sound Normalize(float peak = 0.8f)
    {
        float max = Samples.Max(MathF.Abs);
        if (max > 0)
            for (int i = 0; i < Length; i++)
                Samples[i] *= peak / max;
        return this;
    }

    /// <summary>An attack then an exponential decay: the envelope of a struck sound.</summary>
    public static Func<double, double> Strike(double attack, double decay) =>
        t => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    public void SaveWav(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(Length * 2);
        foreach (var s in Samples)
            w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}

public enum Wave
{
    Sine,
    Triangle,
    Square,
}
