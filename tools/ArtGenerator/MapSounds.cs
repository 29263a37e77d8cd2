namespace Moonfold.ArtGenerator;

/// <summary>
/// The world map's sounds as 16-bit mono WAV: the pop of the opening tile, the run of pops of the
/// revealed tiles and the click on a tile. The regions' music is tools/SoundGenerator's.
/// </summary>
public static class MapSounds
{
    private const int kRate = 22050;

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        Save(Path.Combine(folder, "pop.wav"), Pop(0.12f, 520f, 880f, 0f, 0.12f));
        var pops = new float[(int)(0.36f * kRate)];
        for (int i = 0; i < 3; i++)
            Mix(pops, Pop(0.1f, 600f + 140f * i, 980f + 160f * i, 0f, 0.1f), (int)(i * 0.11f * kRate));
        Save(Path.Combine(folder, "pops.wav"), pops);
        Save(Path.Combine(folder, "click.wav"), Click(0.045f));
    }

    // A rising sine blip with a quick attack and an exponential tail.
    private static float[] Pop(float seconds, float from, float to, float delay, float length)
    {
        var s = new float[(int)((delay + seconds) * kRate)];
        double phase = 0;
        for (int i = (int)(delay * kRate); i < s.Length; i++)
        {
            float t = (i - delay * kRate) / kRate;
            float k = Math.Clamp(t / length, 0f, 1f);
            phase += 2 * Math.PI * (from + (to - from) * k) / kRate;
            float envelope = MathF.Min(t / 0.004f, 1f) * MathF.Exp(-t * 28f);
            s[i] = 0.6f * envelope * (float)Math.Sin(phase);
        }
        return s;
    }

    // A short wooden tick: a damped high tone with a little deterministic noise.
    private static float[] Click(float seconds)
    {
        var s = new float[(int)(seconds * kRate)];
        var random = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / kRate;
            float envelope = MathF.Exp(-t * 120f);
            s[i] = envelope * (0.45f * MathF.Sin(2 * MathF.PI * 1800f * t) + 0.2f * ((float)random.NextDouble() * 2f - 1f));
        }
        return s;
    }

    private static void Mix(float[] into, float[] sound, int at)
    {
        for (int i = 0; i < sound.Length && at + i < into.Length; i++)
            into[at + i] += sound[i];
    }

    private static void Save(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(kRate);
        w.Write(kRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var x in samples)
            w.Write((short)Math.Round(Math.Clamp(x, -1f, 1f) * short.MaxValue));
    }
}
