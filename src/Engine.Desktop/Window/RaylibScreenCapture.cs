using Moonfold.Engine.Rendering;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>Reads the back buffer (what this frame has drawn so far, before it is shown).</summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    public byte[] ReadScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a capture size.");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The image is top row first; its row r is screen row (h - 1 - r) from the bottom.
            var result = new byte[width * height * 4];
            var src = (byte*)image.Data;
            int sw = image.Width, sh = image.Height;
            for (int row = 0; row < height; row++)
            {
                int screenY = y + height - 1 - row;
                int srcRow = sh - 1 - screenY;
                if (srcRow < 0 || srcRow >= sh)
                    continue;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    if (sx < 0 || sx >= sw)
                        continue;
                    int s = (srcRow * sw + sx) * 4;
                    int d = (row * width + col) * 4;
                    result[d] = src[s];
                    result[d + 1] = src[s + 1];
                    result[d + 2] = src[s + 2];
                    result[d + 3] = 255;
                }
            }
            for (int i = 3; i < result.Length; i += 4)
                result[i] = 255;
            return result;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
