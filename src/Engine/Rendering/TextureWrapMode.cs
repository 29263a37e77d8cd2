namespace Moonfold.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
