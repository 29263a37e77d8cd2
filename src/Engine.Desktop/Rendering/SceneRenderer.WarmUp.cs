using System.Numerics;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

public sealed unsafe partial class SceneRenderer
{
    // A corner of the window, or a small off-screen picture, is enough for the driver to make what a
    // first use of each kind needs.
    private const int kWarmSize = 16;

    private int _warmStep;

    /// <summary>
    /// Does one small piece of the work the first drawn frame would otherwise begin with, for a caller
    /// that is waiting for something else (the world's start): the graphics driver makes its code for each
    /// way a shader is first used (opaque or blended, into the window or a multisampled picture, and the
    /// averaging of a multisampled picture with or without its depth), which a software driver takes
    /// milliseconds over. Nothing of it shows: the window's corner is cleared again. False once all is done.
    /// </summary>
    public bool WarmUpStep()
    {
        switch (_warmStep++)
        {
            case 0:
                WarmPicture(resolvesDepth: false);
                return true;
            case 1:
                WarmPicture(resolvesDepth: true);
                return true;
            case 2:
                WarmWindow();
                return false;
            default:
                return false;
        }
    }

    // A render texture's picture (colour resolved) or the post-processing picture (colour and depth).
    private void WarmPicture(bool resolvesDepth)
    {
        using var target = new SceneTarget(Multisamples, "warm-up picture", resolvesDepth);
        target.Ensure(kWarmSize, kWarmSize);
        Raylib.BeginTextureMode(target.Target);
        WarmMeshes();
        Raylib.EndTextureMode();
        target.Resolve();
    }

    private void WarmWindow()
    {
        Rlgl.Viewport(0, 0, kWarmSize, kWarmSize);
        WarmMeshes();
        // The canvases' and sprites' path: textured quads through the batch, blended.
        Raylib.BeginMode2D(new Camera2D { Zoom = 1f });
        Raylib.DrawTexturePro(GpuResources.DefaultTexture, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, kWarmSize, kWarmSize), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 128));
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.Viewport(0, 0, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
    }

    // The mesh shaders as the cameras use them: opaque with depth, then blended without depth writes.
    private void WarmMeshes()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        Raylib.BeginMode3D(new Camera3D { Position = new Vector3(0f, 0f, -3f), Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        var m = Matrix4x4.Identity;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.DefaultTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        foreach (var shader in (ReadOnlySpan<Shader>)[_shaders.Lit, _shaders.Unlit])
        {
            _material.Shader = shader;
            Raylib.DrawMeshInstanced(cube, _material, &m, 1);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Raylib.DrawMeshInstanced(cube, _material, &m, 1);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Raylib.UnloadMesh(cube);
    }
}
