using System.Numerics;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The blurred picture for depth of field, at half the screen's resolution: one pass stores each
/// pixel's colour with its circle of confusion, a second blurs that over a fixed disc kernel. The post
/// pass then mixes it in by the full-resolution circle of confusion, so the costly gather runs over a
/// quarter of the pixels and reads depth once per pixel rather than once per tap.
/// </summary>
internal sealed class DepthOfFieldPass : IDisposable
{
    private RenderTexture2D _prefiltered;
    private RenderTexture2D _blurred;

    public Raylib_cs.Texture2D Blurred => _blurred.Texture;

    /// <summary>Draws the blurred picture of <paramref name="color"/> (parameters are the post shader's <c>dof</c> vector).</summary>
    public void Render(ShaderLibrary shaders, Raylib_cs.Texture2D color, Raylib_cs.Texture2D depth, Vector2 clipPlanes, Vector4 dof)
    {
        int w = Math.Max(1, color.Width / 2), h = Math.Max(1, color.Height / 2);
        Ensure(ref _prefiltered, w, h);
        Ensure(ref _blurred, w, h);
        var texel = new Vector2(1f / color.Width, 1f / color.Height);

        // The circle of confusion rides in alpha: blending would scale the colour by it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var pre = shaders.DofPrefilter;
        ShaderLibrary.Set(pre, "clipPlanes", clipPlanes);
        ShaderLibrary.Set(pre, "dof", dof);
        Draw(pre, color, _prefiltered, depth);

        var blur = shaders.DofBlur;
        ShaderLibrary.Set(blur, "texelSize", texel);
        ShaderLibrary.Set(blur, "maxBlur", dof.W);
        Draw(blur, _prefiltered.Texture, _blurred, null);
        Rlgl.EnableColorBlend();
    }

    private static void Draw(Shader shader, Raylib_cs.Texture2D source, RenderTexture2D target, Raylib_cs.Texture2D? depth)
    {
        Raylib.BeginTextureMode(target);
        // Clears depth too, so the quad draws whatever the depth test's state.
        Raylib.ClearBackground(Raylib_cs.Color.Blank);
        Raylib.BeginShaderMode(shader);
        if (depth is { } d)
            Raylib.SetShaderValueTexture(shader, Raylib.GetShaderLocation(shader, "depthTexture"), d);
        // A flipped source keeps the target in the same row order as the source, so every pass shares
        // the scene picture's texture coordinates.
        var dest = new Rectangle(0, 0, target.Texture.Width, target.Texture.Height);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static void Ensure(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
            return;
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_prefiltered.Id != 0)
            Raylib.UnloadRenderTexture(_prefiltered);
        if (_blurred.Id != 0)
            Raylib.UnloadRenderTexture(_blurred);
    }
}
