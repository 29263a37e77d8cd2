using Moonfold.Engine.Core;
using Raylib_cs;
using Texture2D = Moonfold.Engine.Rendering.Texture2D;

namespace Moonfold.Engine.Desktop;

/// <summary>An off-screen picture with a depth texture, for passes that read the scene's colour and depth.</summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private RenderTexture2D _target;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    public RenderTexture2D Target => _target;

    public Raylib_cs.Texture2D Depth => _target.Depth;

    /// <summary>Makes sure the target matches the screen size.</summary>
    public void Ensure(int width, int height)
    {
        if (_target.Id != 0 && Width == width && Height == height)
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
            Id = Rlgl.LoadTextureDepth(width, height, false),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
            Log.Warning("The post-processing target is incomplete; effects may not show.");
        Rlgl.DisableFramebuffer();
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _target = rt;
    }

    private void Release()
    {
        if (_target.Id == 0)
            return;
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }

    public void Dispose() => Release();
}
