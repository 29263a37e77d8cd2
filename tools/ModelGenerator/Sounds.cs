/*
 * Synthesises one short sound and saves it as a mono 16-bit WAV file. WriteAll creates the folder,
 * Hop computes the samples as floats, and WriteWav scales them to 16 bits behind a hand-written
 * header.
 */
namespace Moonfold.ModelGenerator;

/// <summary>The units' one sound: a short rising "hop", played by a click and at the start of a move.</summary>
internal static class Sounds
{
    private const int kRate = 22050;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        WriteWav(Path.Combine(folder, "Hop.wav"), Hop());
    }

    private static float[] Hop()
    {
        var samples = new float[(int)(kRate * 0.2f)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / kRate;
            double freq = 480 + 520 * Math.Min(1, t / 0.12); // rises over the first 0.12 s
            // Phase is summed sample by sample because freq changes; sin(2π * freq * t) would
            // sweep too far during the rise.
            phase += 2 * Math.PI * freq / kRate;
            // Fades in over 4 ms to avoid a click; by 0.2 s the decay is down to about 0.012.
            double envelope = Math.Min(1, t / 0.004) * Math.Exp(-t * 22);
            samples[i] = (float)(envelope * (0.8 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)));
        }
        return samples;
    }

    private static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes - 8 = 36.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(kRate);
        w.Write(kRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(s * 0.7f * short.MaxValue, short.MinValue, short.MaxValue));
    }
}
