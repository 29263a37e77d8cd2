using StbImageSharp;

namespace Moonfold.Game.Tests;

/// <summary>Pixel questions about a screenshot; coordinates from the top left as in the file.</summary>
public sealed class Picture(ImageResult image)
{
    public int Width => image.Width;

    public int Height => image.Height;

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Pixels inside a box that satisfy a test.</summary>
    /// <summary>The mean colour of the rectangle [x0, x1) x [y0, y1), from the top left.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = At(x, y);
                r += c.R;
                g += c.G;
                b += c.B;
                n++;
            }
        }
        return (r / n, g / n, b / n);
    }

    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (test(At(x, y)))
                    n++;
            }
        }
        return n;
    }

    /// <summary>The box around every pixel that passes the test (in the picture, or a box of it), or null.</summary>
    public (int X0, int Y0, int X1, int Y1)? Extent(Func<(int R, int G, int B), bool> test, (int X0, int Y0, int X1, int Y1)? within = null)
    {
        var (bx0, by0, bx1, by1) = within ?? (0, 0, Width, Height);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = Math.Max(0, by0); y < Math.Min(Height, by1); y++)
        {
            for (int x = Math.Max(0, bx0); x < Math.Min(Width, bx1); x++)
            {
                if (!test(At(x, y)))
                    continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public static bool IsRed((int R, int G, int B) c) => c.R > 150 && c.G < 60 && c.B < 60;

    public static bool IsGreen((int R, int G, int B) c) => c.G > 150 && c.R < 60 && c.B < 60;

    public static bool IsBlue((int R, int G, int B) c) => c.B > 150 && c.R < 60 && c.G < 60;
}
