namespace Moonfold.SoundGenerator;

/// <summary>
/// Makes a rendered piece loop without a seam: the audio after the loop's length (the reverb and the
/// last notes' release) is mixed into its beginning, and the file is cut at the length.
/// </summary>
public static class Loop
{
    public static void Fold(string inputWav, string outputWav, double seconds)
    {
        var (rate, channels, samples) = ReadPcm16(inputWav);
        int frames = (int)Math.Round(seconds * rate);
        var output = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
            output[i % output.Length] += samples[i];
        float peak = output.Max(MathF.Abs);
        // Every piece peaks at the same level, a little under full scale.
        float gain = peak > 0 ? 0.85f / peak : 1f;
        using var w = new BinaryWriter(File.Create(outputWav));
        w.Write("RIFF"u8);
        w.Write(36 + output.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(output.Length * 2);
        foreach (var s in output)
            w.Write((short)Math.Clamp(s * gain * 32767f, -32768f, 32767f));
    }

    private static (int Rate, int Channels, float[] Samples) ReadPcm16(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, rate = 0, channels = 0;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                int bits = BitConverter.ToInt16(bytes, pos + 22);
                if (bits != 16)
                    throw new InvalidDataException($"{path}: {bits}-bit audio; 16-bit expected");
            }
            else if (id == "data")
            {
                size = Math.Min(size, bytes.Length - pos - 8);
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BitConverter.ToInt16(bytes, pos + 8 + 2 * i) / 32768f;
                return (rate, channels, samples);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no audio data");
    }
}
