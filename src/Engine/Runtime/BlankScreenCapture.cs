using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Runtime;

/// <summary>The screen of a headless run: nothing is drawn, so every pixel reads opaque black.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    public byte[] ReadScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a capture size.");
        var result = new byte[width * height * 4];
        for (int i = 3; i < result.Length; i += 4)
            result[i] = 255;
        return result;
    }
}
