using Moonfold.Engine.Core;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// An off-screen picture with a depth texture, for passes that read the scene's colour and depth. The
/// cameras draw into a multisampled framebuffer (the window's own is multisampled too, and a picture
/// that goes through post-processing should not lose it); <see cref="Resolve"/> then averages the
/// samples into the textures the passes read. Without multisampled render buffers the cameras draw
/// into the textures directly.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private RenderTexture2D _resolved;
    private uint _multisampled;
    private uint _multisampledColor;

    private readonly string _what;
    private readonly bool _resolvesDepth;

    /// <param name="resolvesDepth">
    /// Whether <see cref="Resolve"/> averages the depth too: only a picture whose depth a pass reads needs
    /// it, and a multisampled depth resolve is the slowest part of one (the first one compiles a shader).
    /// </param>
    public SceneTarget(int samples, string what = "post-processing target", bool resolvesDepth = true)
    {
        RequestedSamples = samples;
        _what = what;
        _resolvesDepth = resolvesDepth;
    }

    public int RequestedSamples { get; }

    /// <summary>Samples per pixel of the picture the cameras draw into (1 when it is not multisampled).</summary>
    public int Samples { get; private set; } = 1;

    public int Width => _resolved.Texture.Width;

    public int Height => _resolved.Texture.Height;

    /// <summary>Where the cameras draw: the multisampled framebuffer when there is one.</summary>
    public RenderTexture2D Target => _multisampled != 0 ? _resolved with { Id = _multisampled } : _resolved;

    public Raylib_cs.Texture2D Color => _resolved.Texture;

    public Raylib_cs.Texture2D Depth => _resolved.Depth;

    /// <summary>Makes sure the target matches the screen size.</summary>
    public void Ensure(int width, int height)
    {
        if (_resolved.Id != 0 && Width == width && Height == height)
            return;
        Release();
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        rt.Depth = new Raylib_cs.Texture2D
        {
            // A resolve by blit needs the same depth format on both sides, so it is sized here.
            Id = GlNative.Available ? GlNative.CreateDepthTexture24(width, height) : Rlgl.LoadTextureDepth(width, height, false),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
            Log.Warning($"The {_what} is incomplete; what is drawn into it may not show.");
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _resolved = rt;
        CreateMultisampled(width, height);
    }

    private void CreateMultisampled(int width, int height)
    {
        Samples = 1;
        int samples = Math.Min(RequestedSamples, GlNative.GetInteger(GlNative.MaxSamples));
        if (samples < 2)
            return;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = GlNative.AttachMultisampled(samples, width, height, depth: false);
        GlNative.AttachMultisampled(samples, width, height, depth: true);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            // Unloading the framebuffer deletes its depth buffer; the colour buffer goes here.
            Rlgl.UnloadFramebuffer(fbo);
            GlNative.DeleteRenderbuffer(color);
            Log.Warning($"A {samples}-sample {_what} could not be made; its edges are not smoothed.");
            return;
        }
        _multisampled = fbo;
        _multisampledColor = color;
        Samples = samples;
    }

    /// <summary>Averages the multisampled picture (colour, and depth unless it is not read) into the textures. Call after drawing, outside texture mode.</summary>
    public void Resolve()
    {
        if (_multisampled == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, _multisampled);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, _resolved.Id);
        GlNative.Blit(Width, Height, _resolvesDepth ? GlNative.ColorBufferBit | GlNative.DepthBufferBit : GlNative.ColorBufferBit);
        Rlgl.BindFramebuffer(GlNative.Framebuffer, 0);
    }

    private void Release()
    {
        if (_multisampled != 0)
        {
            Rlgl.UnloadFramebuffer(_multisampled);
            GlNative.DeleteRenderbuffer(_multisampledColor);
            _multisampled = _multisampledColor = 0;
        }
        if (_resolved.Id == 0)
            return;
        Rlgl.UnloadTexture(_resolved.Texture.Id);
        Rlgl.UnloadTexture(_resolved.Depth.Id);
        Rlgl.UnloadFramebuffer(_resolved.Id);
        _resolved = default;
    }

    public void Dispose() => Release();
}
