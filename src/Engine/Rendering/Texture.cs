namespace Moonfold.Engine.Rendering;

/// <summary>
/// What a material or a UI image can show: a <see cref="Texture2D"/> (pixels on the CPU) or a
/// <see cref="RenderTexture"/> (a picture a camera draws on the GPU).
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "Texture";

    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public TextureFilterMode FilterMode { get; set; } = TextureFilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
