using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.UI;
using Raylib_cs;
using Moonfold.Engine.Rendering;
using Font = Moonfold.Engine.Rendering.Font;
using Material = Moonfold.Engine.Rendering.Material;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Draws the world's canvases over the cameras' pictures from the UI's draw list: one call per batch
/// (quads of one texture, or glyphs of the atlas), each clipped by its mask's box with the scissor.
/// Glyphs are rasterised at the pixel size they show at and placed on whole pixels, so text stays sharp
/// at any window size; images are drawn where the layout puts them, scaled from the canvas reference.
/// </summary>
internal sealed unsafe class UICanvasPass : IOverlayPass, IDisposable
{
    private const int kLargestGlyph = 160;

    private readonly GpuResources _gpu;
    private readonly ShaderLibrary _shaders;
    private readonly GlyphAtlas _atlas = new();
    private readonly UIDrawList _list = new();

    public UICanvasPass(GpuResources gpu, ShaderLibrary shaders)
    {
        _gpu = gpu;
        _shaders = shaders;
    }

    /// <summary>Draw calls of the last frame's canvases.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>The glyphs rasterised so far (for checking that text loads only what it shows).</summary>
    public int AtlasGlyphs => _atlas.GlyphCount;

    public void Draw(World world, int width, int height)
    {
        LastDrawCalls = 0;
        var service = world.GetService<CanvasService>();
        if (service is null)
            return;
        service.BuildDrawList(_list);
        if (_list.DrawCallCount == 0)
            return;
        var batches = _list.Batches;
        var glyphs = _list.Glyphs;
        bool anyGlyphs = false;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (!batch.IsGlyphs)
                continue;
            anyGlyphs = true;
            for (int i = batch.Start; i < batch.Start + batch.Count; i++)
            {
                var g = glyphs[i];
                _atlas.Request(g.Font, RasterSize(g.PixelSize), g.Codepoint);
            }
        }
        if (anyGlyphs)
            _atlas.Prepare();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rendering.Rect? clip = null;
        bool clipping = false;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Clip != clip || b == 0)
            {
                Rlgl.DrawRenderBatchActive();
                clip = batch.Clip;
                if (clip is { } c)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    clipping = true;
                }
                else if (clipping)
                {
                    Rlgl.DisableScissorTest();
                    clipping = false;
                }
            }
            if (batch.IsGlyphs)
                DrawGlyphs(batch, glyphs, height);
            else if (batch.Material is { Shader: ShaderNames.GuideMask } mask)
                DrawGuideMask(batch, mask, width, height);
            else
                DrawQuads(batch, height);
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        if (clipping)
            Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static int RasterSize(float pixels) => Math.Clamp((int)MathF.Round(pixels), 4, kLargestGlyph);

    private void DrawQuads(in UIDrawBatch batch, int height)
    {
        // The window's first picture draws no render texture (SceneRenderer.Render): its picture is not made yet.
        if (_gpu.IsFirstFrame && batch.Texture is Moonfold.Engine.Rendering.RenderTexture { DrawCount: 0 })
            return;
        var texture = batch.Texture is { } t ? _gpu.GetTexture(t) : GpuResources.DefaultTexture;
        var tint = batch.Material?.Color ?? Mathematics.Color.White;
        var vertices = _list.Vertices;
        // A render texture's first row is its bottom, as engine coordinates count.
        bool bottomUp = batch.Texture is Moonfold.Engine.Rendering.RenderTexture;
        Rlgl.SetTexture(texture.Id);
        for (int i = batch.Start; i + 3 < batch.Start + batch.Count; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = 0; k < 4; k++)
            {
                var v = vertices[i + k];
                var c = RlConvert.ToRaylib(v.Color * tint);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Engine texture coordinates count from the bottom; the texture's first row is its top.
                Rlgl.TexCoord2f(v.Uv.X, bottomUp ? v.Uv.Y : 1f - v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    // The guide mask's quads through its shader, which measures the hole in the canvas's reference units.
    private void DrawGuideMask(in UIDrawBatch batch, Material mask, int width, int height)
    {
        var scaler = batch.Layer?.RootCanvas.GetComponent<CanvasScaler>();
        _shaders.SetGuideMask(mask, width, height, scaler?.ReferenceResolution ?? SceneRenderer.ScreenReference);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shaders.GuideMask);
        DrawQuads(batch, height);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private void DrawGlyphs(in UIDrawBatch batch, ReadOnlySpan<UIScreenGlyph> glyphs, int height)
    {
        var texture = _atlas.Texture;
        float inv = 1f / Math.Max(1, _atlas.Size);
        Font? font = null;
        int ascent = 0, lastSize = -1;
        Rlgl.SetTexture(texture.Id);
        for (int i = batch.Start; i < batch.Start + batch.Count; i++)
        {
            var g = glyphs[i];
            int size = RasterSize(g.PixelSize);
            if (!_atlas.TryGet(g.Font, size, g.Codepoint, out var e) || e.Width == 0)
                continue;
            if (!ReferenceEquals(font, g.Font) || size != lastSize)
            {
                font = g.Font;
                lastSize = size;
                // As the rasteriser places glyph boxes: from the top of the line, the ascent cut to whole pixels.
                ascent = (int)font.Metrics.Ascent(size);
            }
            float scale = g.PixelSize / size;
            float penX = MathF.Round(g.Origin.X), penY = MathF.Round(height - g.Origin.Y);
            float x0 = penX + e.OffsetX * scale, y0 = penY + (e.OffsetY - ascent) * scale;
            float x1 = x0 + e.Width * scale, y1 = y0 + e.Height * scale;
            if (scale == 1f)
            {
                x0 = MathF.Round(x0);
                y0 = MathF.Round(y0);
                x1 = x0 + e.Width;
                y1 = y0 + e.Height;
            }
            float u0 = e.X * inv, v0 = e.Y * inv, u1 = (e.X + e.Width) * inv, v1 = (e.Y + e.Height) * inv;
            var c = RlConvert.ToRaylib(g.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1, y0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void Dispose() => _atlas.Dispose();
}
