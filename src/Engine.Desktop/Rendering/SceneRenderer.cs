using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Draws a world with Raylib at the drawing step of the frame: each enabled camera by depth (clear,
/// skybox, opaque groups instanced, transparent meshes back to front, sprites and world text), then the
/// overlay passes (UI canvases) and the software cursor. Called between BeginDrawing and EndDrawing, so
/// end-of-frame work can still read the picture back before it is shown.
/// </summary>
public sealed unsafe class SceneRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuResources _gpu = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly DrawList _drawList = new();
    private readonly List<IOverlayPass> _overlays = new();
    private RlMaterial _material;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draw calls issued in the last frame (all cameras).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Passes drawn over the cameras' pictures in order (UI canvases), before the software cursor.</summary>
    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    public void RemoveOverlay(IOverlayPass pass) => _overlays.Remove(pass);

    public void Render(World world)
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();
        LastDrawCalls = 0;
        var registry = RenderRegistry.Of(world);
        var settings = RenderSettings.Of(world);
        var cameras = registry.Cameras;
        if (cameras.Count == 0)
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.IsActiveAndEnabled)
                DrawCamera(world, camera, settings, registry, width, height);
        }
        Rlgl.Viewport(0, 0, width, height);
        foreach (var pass in _overlays)
        {
            try
            {
                pass.Draw(world, width, height);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"drawing {pass.GetType().Name}");
            }
        }
        DrawCursor(world);
    }

    private bool _systemCursorHidden;

    /// <summary>The software cursor: drawn last, at the mouse, with the system cursor hidden while it shows.</summary>
    private void DrawCursor(World world)
    {
        var state = Cursor.State(world);
        bool software = state.Texture is not null && state.Visible;
        bool hide = software || !state.Visible;
        if (hide != _systemCursorHidden)
        {
            if (hide)
                Raylib.HideCursor();
            else
                Raylib.ShowCursor();
            _systemCursorHidden = hide;
        }
        if (!software || !Raylib.IsCursorOnScreen())
            return;
        var tex = _gpu.GetTexture(state.Texture!);
        var mouse = Raylib.GetMousePosition();
        Raylib.DrawTextureV(tex, mouse - state.Hotspot, Raylib_cs.Color.White);
    }

    private void DrawCamera(World world, Camera camera, RenderSettings settings, RenderRegistry registry, int width, int height)
    {
        var px = camera.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        Clear(camera, settings, width, height);

        _drawList.Build(world, camera);
        var viewProjection = _drawList.View * _drawList.Projection;
        var sun = settings.SunLight is { IsActiveAndEnabled: true } s ? s : registry.Lights.FirstOrDefault(l => l.IsActiveAndEnabled);
        var lightDir = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction);
        var lightColor = sun is null ? Vector3.Zero : RlConvert.ToVector3(sun.Color) * sun.Intensity;
        var ambient = RlConvert.ToVector3(settings.AmbientLightColor);
        foreach (var shader in new[] { _shaders.Lit })
        {
            ShaderLibrary.Set(shader, "lightDir", lightDir);
            ShaderLibrary.Set(shader, "lightColor", lightColor);
            ShaderLibrary.Set(shader, "ambient", ambient);
        }

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(_drawList.Projection));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(_drawList.View));

        foreach (var batch in _drawList.Opaque)
            DrawInstances(batch.Mesh, batch.SubMesh, batch.Material, batch.Transforms);

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in _drawList.Transparent)
        {
            var m = item.Transform;
            DrawInstances(item.Mesh!, item.SubMesh, item.Material!, new ReadOnlySpan<Matrix4x4>(in m));
        }
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        _ = viewProjection;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    private void Clear(Camera camera, RenderSettings settings, int width, int height)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RlConvert.ToRaylib(camera.BackgroundColor with { A = 1f }));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RlConvert.ToRaylib(camera.BackgroundColor with { A = 1f }));
                if (settings.SkyboxMaterial is { } sky)
                    DrawSkybox(camera, sky, settings, width, height);
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: clear depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawSkybox(Camera camera, Material sky, RenderSettings settings, int width, int height)
    {
        var s = _shaders.Skybox;
        var vp = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Matrix4x4.Invert(vp, out var inv);
        ShaderLibrary.Set(s, "invViewProj", RlConvert.ToRaylib(inv));
        ShaderLibrary.Set(s, "skyColor", RlConvert.ToVector4(sky.TryGetColor("_SkyColor", out var c1) ? c1 : new Color(0.25f, 0.45f, 0.85f)));
        ShaderLibrary.Set(s, "horizonColor", RlConvert.ToVector4(sky.TryGetColor("_HorizonColor", out var c2) ? c2 : new Color(0.75f, 0.85f, 0.95f)));
        ShaderLibrary.Set(s, "groundColor", RlConvert.ToVector4(sky.TryGetColor("_GroundColor", out var c3) ? c3 : new Color(0.35f, 0.33f, 0.3f)));
        ShaderLibrary.Set(s, "sunColor", RlConvert.ToVector4(sky.TryGetColor("_SunColor", out var c4) ? c4 : new Color(1f, 0.95f, 0.8f)));
        var registry = RenderRegistry.Of(camera.GameObject.World);
        var sun = settings.SunLight ?? registry.Lights.FirstOrDefault(l => l.IsActiveAndEnabled);
        ShaderLibrary.Set(s, "sunDir", sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.Direction));
        ShaderLibrary.Set(s, "sunSize", sky.TryGetFloat("_SunSize", out var size) ? size : 0.05f);
        ShaderLibrary.Set(s, "exposure", sky.TryGetFloat("_Exposure", out var e) ? e : 1f);
        Raylib.BeginShaderMode(s);
        DrawFullScreenQuad(width, height);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A rectangle over the whole screen with texture coordinates 0..1 from the top left.</summary>
    internal static void DrawFullScreenQuad(int width, int height)
    {
        var tex = GpuResources.DefaultTexture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void DrawInstances(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> transforms)
    {
        var rlMesh = _gpu.GetMesh(mesh, subMesh);
        var shader = material.Shader == ShaderNames.Lit ? _shaders.Lit : _shaders.Unlit;
        _material.Shader = shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRaylib(material.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } t ? _gpu.GetTexture(t) : GpuResources.DefaultTexture;
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        ShaderLibrary.Set(shader, "texTransform", new Vector4(scale.X, scale.Y, offset.X, offset.Y));
        if (_instanceBuffer.Length < transforms.Length)
            _instanceBuffer = new Matrix4x4[Math.Max(transforms.Length, _instanceBuffer.Length * 2)];
        for (int i = 0; i < transforms.Length; i++)
            _instanceBuffer[i] = RlConvert.ToRaylib(transforms[i]);
        fixed (Matrix4x4* p = _instanceBuffer)
            Raylib.DrawMeshInstanced(rlMesh, _material, p, transforms.Length);
        LastDrawCalls++;
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _shaders.Dispose();
    }
}
