/*
 * Selects whether coordinates outside 0..1 tile or hold the edge; Texture starts at Repeat.
 */
namespace Moonfold.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
