namespace Moonfold.Engine;

public enum TextureFilterMode
{
    Point,
    Bilinear,
}
