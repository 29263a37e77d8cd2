/*
 * Selects texture sampling; Texture starts at Bilinear, although the enum's zero value is Point.
 */
namespace Moonfold.Engine.Rendering;

public enum TextureFilterMode
{
    Point,
    Bilinear,
}
