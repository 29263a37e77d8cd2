using StbImageWriteSharp;

namespace Moonfold.ArtGenerator;

/// <summary>An RGBA image in memory with a few drawing helpers; row 0 is the top.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Set(int x, int y, float r, float g, float b, float a = 1f)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
            return;
        int i = (y * Width + x) * 4;
        // Blend over what is there, so shapes can be layered.
        float da = Pixels[i + 3] / 255f;
        float oa = a + da * (1f - a);
        if (oa <= 0f)
            return;
        Pixels[i] = ToByte((r * a + Pixels[i] / 255f * da * (1f - a)) / oa);
        Pixels[i + 1] = ToByte((g * a + Pixels[i + 1] / 255f * da * (1f - a)) / oa);
        Pixels[i + 2] = ToByte((b * a + Pixels[i + 2] / 255f * da * (1f - a)) / oa);
        Pixels[i + 3] = ToByte(oa);
    }

    /// <summary>Fills every pixel whose centre the shape covers; <paramref name="coverage"/> gives 0..1 per point.</summary>
    public void Fill(Func<float, float, float> coverage, float r, float g, float b)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float c = coverage(x + 0.5f, y + 0.5f);
                if (c > 0f)
                    Set(x, y, r, g, b, Math.Clamp(c, 0f, 1f));
            }
        }
    }

    public void SavePng(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
