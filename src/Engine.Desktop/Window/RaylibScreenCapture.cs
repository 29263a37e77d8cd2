using Moonfold.Engine.Rendering;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Reads the back buffer (what this frame has drawn so far, before it is shown). The window is
/// multisampled and reading it directly may give one sample per pixel rather than their average, so the
/// picture is first resolved into a texture of the same size (kept for the next capture) and read there.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture, IDisposable
{
    private RenderTexture2D _resolved;

    public byte[] ReadScreen(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a capture size.");
        Rlgl.DrawRenderBatchActive();
        int sw = Math.Max(1, Raylib.GetRenderWidth()), sh = Math.Max(1, Raylib.GetRenderHeight());
        if (!GlNative.Available)
            return ReadDirect(x, y, width, height);
        Resolve(sw, sh);
        var src = (byte*)Rlgl.ReadTexturePixels(_resolved.Texture.Id, sw, sh, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // The texture's rows go bottom first, as the screen's y does.
            return Copy(src, sw, sh, x, y, width, height, static (row, sh) => row);
        }
        finally
        {
            Raylib.MemFree(src);
        }
    }

    private void Resolve(int width, int height)
    {
        if (_resolved.Id == 0 || _resolved.Texture.Width != width || _resolved.Texture.Height != height)
        {
            Release();
            _resolved = Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, _resolved.Id);
        GlNative.Blit(width, height, GlNative.ColorBufferBit);
        Rlgl.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    private static byte[] ReadDirect(int x, int y, int width, int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The image is top row first; screen row s from the bottom is its row (h - 1 - s).
            return Copy((byte*)image.Data, image.Width, image.Height, x, y, width, height, static (row, sh) => sh - 1 - row);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Copies a box of the screen (rows from the bottom) out of an RGBA picture, opaque, clipped to it.</summary>
    private static byte[] Copy(byte* src, int sw, int sh, int x, int y, int width, int height, Func<int, int, int> sourceRow)
    {
        var result = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int screenY = y + height - 1 - row;
            int srcRow = sourceRow(screenY, sh);
            if (screenY < 0 || screenY >= sh)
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
            }
        }
        for (int i = 3; i < result.Length; i += 4)
            result[i] = 255;
        return result;
    }

    private void Release()
    {
        if (_resolved.Id != 0)
            Raylib.UnloadRenderTexture(_resolved);
        _resolved = default;
    }

    public void Dispose() => Release();
}
