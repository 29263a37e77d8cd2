using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// An image on the CPU, 8 bits per channel, rows stored from the top down (as in PNG files). Pixel
/// access by (x, y) counts y from the bottom like the rest of the engine. The backend uploads it on first
/// use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a texture size.");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new byte[width * height * BytesPerPixel];
    }

    /// <summary>A texture over RGBA bytes (width * height * 4, top row first).</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "Texture")
        : this(width, height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width} x {height} RGBA, got {rgba.Length}.", nameof(rgba));
        _pixels = rgba;
        Name = name;
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public int BytesPerPixel => Format == TextureFormat.RGB24 ? 3 : 4;

    /// <summary>The raw pixels in this texture's format, top row first.</summary>
    public byte[] RawData => _pixels;

    /// <summary>Decodes a PNG (or any format the decoder reads) into an RGBA texture.</summary>
    public static Texture2D FromPng(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"'{name}' is not a readable image: {e.Message}", e);
        }
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, color);
        }
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        float a = Format == TextureFormat.RGB24 ? 1f : _pixels[i + 3] / 255f;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, a);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        if (Format == TextureFormat.RGBA32)
            _pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>
    /// Copies a rectangle of the current screen (origin bottom left) into this texture at (destX, destY),
    /// through the screen capture service of the current world (the backend's framebuffer).
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var capture = World.Current.GetService<IScreenCapture>()
            ?? throw new InvalidOperationException("There is no screen to read pixels from (no screen capture service).");
        int w = (int)source.Width, h = (int)source.Height;
        var rgba = capture.ReadScreen((int)source.X, (int)source.Y, w, h);
        for (int y = 0; y < h; y++)
        {
            int ty = destY + y;
            if (ty < 0 || ty >= Height)
                continue;
            for (int x = 0; x < w; x++)
            {
                int tx = destX + x;
                if (tx < 0 || tx >= Width)
                    continue;
                // rgba from the capture is top row first, like the texture.
                int s = ((h - 1 - y) * w + x) * 4;
                int d = Index(tx, ty);
                _pixels[d] = rgba[s];
                _pixels[d + 1] = rgba[s + 1];
                _pixels[d + 2] = rgba[s + 2];
                if (Format == TextureFormat.RGBA32)
                    _pixels[d + 3] = rgba[s + 3];
            }
        }
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a texture size.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * BytesPerPixel];
        Version++;
    }

    /// <summary>The pixels as RGBA, top row first (a copy when the texture is RGB).</summary>
    public byte[] GetRgba()
    {
        if (Format == TextureFormat.RGBA32)
            return _pixels;
        var rgba = new byte[Width * Height * 4];
        for (int i = 0, j = 0; i < _pixels.Length; i += 3, j += 4)
        {
            rgba[j] = _pixels[i];
            rgba[j + 1] = _pixels[i + 1];
            rgba[j + 2] = _pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return rgba;
    }

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(_pixels, Width, Height, WriterComponents, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG bytes at a quality of 1 to 100.</summary>
    public byte[] EncodeToJpg(int quality = 75)
    {
        if (quality < 1 || quality > 100)
            throw new ArgumentOutOfRangeException(nameof(quality), quality, "JPEG quality runs from 1 to 100.");
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(_pixels, Width, Height, WriterComponents, ms, quality);
        return ms.ToArray();
    }

    private StbImageWriteSharp.ColorComponents WriterComponents =>
        Format == TextureFormat.RGB24 ? StbImageWriteSharp.ColorComponents.RedGreenBlue : StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} texture.");
        return ((Height - 1 - y) * Width + x) * BytesPerPixel;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
