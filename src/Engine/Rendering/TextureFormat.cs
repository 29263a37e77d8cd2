namespace Moonfold.Engine.Rendering;

/// <summary>Pixel layouts of <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
}
