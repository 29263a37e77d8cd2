using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Camera = Moonfold.Engine.Rendering.Camera;
using Color = Moonfold.Engine.Mathematics.Color;
using Font = Moonfold.Engine.Rendering.Font;
using Material = Moonfold.Engine.Rendering.Material;
using Mesh = Moonfold.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Draws a world with Raylib at the drawing step of the frame. Each enabled camera, by depth: clear
/// (colour or skybox), opaque groups (one instanced draw per mesh and material), then transparent meshes,
/// sprites and world text together back to front without writing depth, then the depth of the solid
/// parts of sprites and text, particles, and outlines. With an enabled post-processing volume the cameras
/// draw into an off-screen picture (multisampled, like the window) that the post pass then puts on the
/// screen. Then the overlay passes (UI canvases) and the software cursor. Runs between BeginDrawing and EndDrawing,
/// so end-of-frame work can still read the picture back before it is shown.
/// </summary>
public sealed unsafe partial class SceneRenderer : IFrameRenderer, IDisposable
{
    /// <summary>Samples per pixel of the window and of the off-screen pictures.</summary>
    public const int Multisamples = 4;

    // Sprites and text blend wherever they are not fully clear, and hide what is behind them (in depth)
    // only where they are mostly solid.
    private const float kBlendCutoff = 1f / 255f;
    private const float kSolidCutoff = 0.5f;

    private readonly GpuResources _gpu = new();
    private readonly ShaderLibrary _shaders = new();
    private readonly FontCache _fonts = new();
    private readonly SceneTarget _sceneTarget = new(Multisamples);
    private readonly DepthOfFieldPass _depthOfField = new();
    private readonly DrawList _drawList = new();
    private readonly ParticleQuads _particles = new();
    private readonly List<IOverlayPass> _overlays = new();
    private RlMaterial _material;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[64];
    private bool _systemCursorHidden;
    private RenderTexture2D _outlineMask;
    // What the outlined silhouettes cover this frame, in the target's pixels (origin bottom left).
    private float _outlineMinX, _outlineMinY, _outlineMaxX, _outlineMaxY;

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _canvases = new UICanvasPass(_gpu, _shaders);
        _overlays.Add(_canvases);
    }

    /// <summary>Samples per pixel of the post-processing picture (1 when it could not be multisampled).</summary>
    public int PostSamples => _sceneTarget.Samples;

    private readonly UICanvasPass _canvases;

    /// <summary>Draw calls of the UI canvases in the last frame.</summary>
    public int LastCanvasDrawCalls => _canvases.LastDrawCalls;

    /// <summary>Glyphs the UI's text has rasterised so far (each font, size and character once).</summary>
    public int CanvasAtlasGlyphs => _canvases.AtlasGlyphs;

    /// <summary>Draw calls issued in the last frame (all cameras).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Passes drawn over the cameras' pictures in order (UI canvases), before the software cursor.</summary>
    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    public void RemoveOverlay(IOverlayPass pass) => _overlays.Remove(pass);

    public void Render(World world)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth());
        int height = Math.Max(1, Raylib.GetRenderHeight());
        LastDrawCalls = 0;
        var registry = RenderRegistry.Of(world);
        var settings = RenderSettings.Of(world);
        var cameras = registry.Cameras;
        var volume = PostProcessVolume.Active(world);
        var profile = volume?.CurrentProfile;
        bool post = profile is not null && profile.AnyActive && volume!.Weight > 0;
        // The profile applies to the main camera's picture and to the cameras drawn before it;
        // cameras drawn after it (insets, minimaps) go straight to the screen.
        var main = Camera.Main;
        // Cameras that draw into render textures go first, so that whatever shows one (a material, a UI
        // raw image, a camera drawn later) shows this frame's picture. The window's first picture leaves
        // them out: a render texture's first drawing (its target's making, the driver's first uses of a
        // multisampled picture, its models' uploads) is the largest part of that frame, and a corner
        // portrait or a preview that appears one frame later does not hold up the scene's first showing.
        // Until then a raw image of it shows nothing (UICanvasPass).
        bool firstPicture = _gpu.IsFirstFrame;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera.TargetTexture is { } texture && camera.IsActiveAndEnabled && !firstPicture)
                DrawIntoTexture(world, camera, texture, settings, registry);
        }
        bool inTarget = false;
        if (post)
        {
            _sceneTarget.Ensure(width, height);
            Raylib.BeginTextureMode(_sceneTarget.Target);
            inTarget = true;
        }
        if (cameras.Count == 0)
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        Camera? last = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.IsActiveAndEnabled || camera.TargetTexture is not null)
                continue;
            DrawCamera(world, camera, settings, registry, width, height, inTarget ? _sceneTarget.Target.Id : 0u);
            last = camera;
            if (inTarget && ReferenceEquals(camera, main))
            {
                FinishPost(profile!, volume!.Weight, camera, width, height);
                inTarget = false;
            }
        }
        Rlgl.Viewport(0, 0, width, height);
        if (inTarget)
            FinishPost(profile!, volume!.Weight, last, width, height);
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
        Rlgl.DrawRenderBatchActive();
        _gpu.EndFrame();
    }

    private void DrawIntoTexture(World world, Camera camera, RenderTexture texture, RenderSettings settings, RenderRegistry registry)
    {
        var target = _gpu.GetTarget(texture);
        Raylib.BeginTextureMode(target.Target);
        DrawCamera(world, camera, settings, registry, texture.Width, texture.Height, target.Target.Id);
        Rlgl.Viewport(0, 0, texture.Width, texture.Height);
        Raylib.EndTextureMode();
        target.Resolve();
        texture.DrawCount++;
    }

    /// <summary>
    /// Draws a screen-space material over a rectangle in screen pixels (origin bottom left), for the UI
    /// passes: a texture tinted by "_Color", or for the guide mask the darkening "_Color" with the hole
    /// from "_MaskType" and "_Origin" (centre x, centre y, radius, in units of the 1920 x 1080 canvas
    /// reference from the screen's centre, as the guide canvas measures them).
    /// </summary>
    /// <summary>The canvas reference the screen materials' guide mask measures its hole in.</summary>
    public static readonly Vector2 ScreenReference = new(1920f, 1080f);

    public void DrawScreenMaterial(Material material, Rect rect)
    {
        int height = Raylib.GetRenderHeight();
        var dest = new Rectangle(rect.X, height - rect.Y - rect.Height, rect.Width, rect.Height);
        if (material.Shader != ShaderNames.GuideMask)
        {
            var tex = material.MainTexture is { } t ? _gpu.GetTexture(t) : GpuResources.DefaultTexture;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, RlConvert.ToRaylib(material.Color));
            return;
        }
        var s = _shaders.GuideMask;
        _shaders.SetGuideMask(material, Raylib.GetRenderWidth(), height, ScreenReference);
        Raylib.BeginShaderMode(s);
        Raylib.DrawTexturePro(GpuResources.DefaultTexture, new Rectangle(0, 0, 1, 1), dest, Vector2.Zero, 0, RlConvert.ToRaylib(material.Color));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        LastDrawCalls++;
    }

    private void DrawCamera(World world, Camera camera, RenderSettings settings, RenderRegistry registry, int width, int height, uint framebuffer)
    {
        var px = camera.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);

        CameraCallbacks.Raise(world, CameraCallbacks.Moment.PreCull, camera);
        _drawList.Build(world, camera);
        CameraCallbacks.Raise(world, CameraCallbacks.Moment.PreRender, camera);
        var sun = settings.SunLight is { IsActiveAndEnabled: true } s ? s : FirstEnabled(registry.Lights);
        var lightDir = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Direction);

        Clear(camera, settings, lightDir, width, height);

        var lightColor = sun is null ? Vector3.Zero : RlConvert.ToVector3(sun.Color) * sun.Intensity;
        ShaderLibrary.Set(_shaders.Lit, "lightDir", lightDir);
        ShaderLibrary.Set(_shaders.Lit, "lightColor", lightColor);
        ShaderLibrary.Set(_shaders.Lit, "ambient", RlConvert.ToVector3(settings.AmbientLightColor));
        SetFog(_shaders.Lit, settings, camera);
        SetFog(_shaders.Unlit, settings, camera);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(_drawList.Projection));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(_drawList.View));

        // Indexed loops over the draw list: foreach over an IReadOnlyList boxes its enumerator every frame.
        var opaque = _drawList.Opaque;
        for (int i = 0; i < opaque.Count; i++)
        {
            var batch = opaque[i];
            DrawInstances(batch.Mesh, batch.SubMesh, batch.Material, batch.Transforms);
        }

        // What blends over the opaque picture, back to front and writing no depth, so that nothing
        // behind a clear or see-through part of a sprite, a text or a glass mesh is hidden.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        DrawBlended();
        // The solid parts of sprites and text then hide the particles behind them, and depth of field sees them.
        DrawOverlayDepth();
        Rlgl.DisableBackfaceCulling();
        LastDrawCalls += _particles.Draw(world, camera, _gpu);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        float outlineWidth = DrawOutlineMask(framebuffer, width, height, vx, vy, vw, vh);
        Raylib.EndMode3D();
        if (outlineWidth > 0)
            CompositeOutlines(outlineWidth, width, height, vx, vy, vw, vh);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        CameraCallbacks.Raise(world, CameraCallbacks.Moment.PostRender, camera);
    }

    private static void SetFog(Raylib_cs.Shader shader, RenderSettings settings, Camera camera)
    {
        ShaderLibrary.Set(shader, "fogParams", settings.FogEnabled
            ? new Vector4((float)settings.FogFalloff, settings.FogThickness, settings.FogStart, settings.FogEnd)
            : Vector4.Zero);
        ShaderLibrary.Set(shader, "fogColor", RlConvert.ToVector3(settings.FogTint));
        ShaderLibrary.Set(shader, "cameraPos", camera.Transform.Position);
    }

    private static Light? FirstEnabled(IReadOnlyList<Light> lights)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].IsActiveAndEnabled)
                return lights[i];
        }
        return null;
    }

    private void DrawBlended()
    {
        // Sprites and text are immediate-mode quads in Raylib's batch; a run of them is flushed before
        // the next mesh so the order holds.
        bool quads = false;
        var blended = _drawList.Blended;
        for (int i = 0; i < blended.Count; i++)
        {
            var item = blended[i];
            if (item.Mesh is { } mesh)
            {
                if (quads)
                    EndQuads();
                quads = false;
                var m = item.Transform;
                DrawInstances(mesh, item.SubMesh, item.Material!, new ReadOnlySpan<Matrix4x4>(in m));
                continue;
            }
            if (!quads)
                BeginQuads(kBlendCutoff);
            quads = true;
            DrawOverlayItem(item);
        }
        if (quads)
            EndQuads();
    }

    private void DrawOverlayDepth()
    {
        if (_drawList.Overlay.Count == 0)
            return;
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        BeginQuads(kSolidCutoff);
        var overlay = _drawList.Overlay;
        for (int i = 0; i < overlay.Count; i++)
            DrawOverlayItem(overlay[i]);
        EndQuads();
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void BeginQuads(float alphaCutoff)
    {
        ShaderLibrary.Set(_shaders.Cutout, "alphaCutoff", alphaCutoff);
        // Both sides of a sprite or a text show.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shaders.Cutout);
    }

    private static void EndQuads()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawOverlayItem(DrawItem item)
    {
        switch (item.Renderer)
        {
            case SpriteRenderer { Sprite: { } sprite } sr:
                WorldQuads.Sprite(sr, _gpu.GetTexture(sprite.Texture), item.Transform);
                LastDrawCalls++;
                break;
            case TextRenderer tr when tr.Text.Length > 0:
                var font = tr.Font ?? Font.Default;
                if (font is null)
                    return;
                var rl = _fonts.Get(font, Math.Clamp(tr.FontSize, 8, 256), tr.Text);
                if (rl is { } f)
                {
                    WorldQuads.Text(tr, f, item.Transform);
                    LastDrawCalls++;
                }
                break;
        }
    }

    /// <summary>
    /// Outlines: the outlined objects' silhouettes go into a mask in their colours, then a screen pass
    /// draws the colour in a band round each silhouette. They show through whatever is in front, as a
    /// selection highlight should.
    /// </summary>
    private float DrawOutlineMask(uint framebuffer, int width, int height, int vx, int vy, int vw, int vh)
    {
        if (_drawList.Outlines.Count == 0)
            return 0;
        if (_outlineMask.Id == 0 || _outlineMask.Texture.Width != width || _outlineMask.Texture.Height != height)
        {
            if (_outlineMask.Id != 0)
                Raylib.UnloadRenderTexture(_outlineMask);
            _outlineMask = Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_outlineMask.Id);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableDepthTest();
        var s = _shaders.Outline;
        float widest = 0;
        var outlines = _drawList.Outlines;
        var viewProjection = _drawList.View * _drawList.Projection;
        _outlineMinX = _outlineMinY = float.MaxValue;
        _outlineMaxX = _outlineMaxY = float.MinValue;
        for (int i = 0; i < outlines.Count; i++)
        {
            var (item, outline) = outlines[i];
            float k = outline.Strength;
            widest = MathF.Max(widest, outline.Width * (0.6f + 0.4f * k));
            CoverOnScreen(item.Mesh!.Bounds, item.Transform * viewProjection, vx, vy, vw, vh);
            ShaderLibrary.Set(s, "meshCenter", item.Mesh!.Bounds.Center);
            ShaderLibrary.Set(s, "outlineWidth", 0f);
            var c = outline.Color;
            _material.Shader = s;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRaylib(new Color(c.R * k, c.G * k, c.B * k, 1f));
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuResources.DefaultTexture;
            var m = RlConvert.ToRaylib(item.Transform);
            Raylib.DrawMeshInstanced(_gpu.GetMesh(item.Mesh, 0), _material, &m, 1);
            LastDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        if (framebuffer == 0)
            Rlgl.DisableFramebuffer();
        else
            Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(vx, vy, vw, vh);
        return widest;
    }

    // Widens the outlined area by the screen rectangle of a box (local bounds, then local to clip space);
    // a box reaching behind the camera covers the whole viewport.
    private void CoverOnScreen(in Bounds local, in Matrix4x4 toClip, int vx, int vy, int vw, int vh)
    {
        var min = local.Min;
        var max = local.Max;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(p, 1f), toClip);
            if (clip.W <= 1e-5f)
            {
                _outlineMinX = vx;
                _outlineMinY = vy;
                _outlineMaxX = vx + vw;
                _outlineMaxY = vy + vh;
                return;
            }
            float x = vx + (clip.X / clip.W * 0.5f + 0.5f) * vw;
            float y = vy + (clip.Y / clip.W * 0.5f + 0.5f) * vh;
            _outlineMinX = MathF.Min(_outlineMinX, x);
            _outlineMinY = MathF.Min(_outlineMinY, y);
            _outlineMaxX = MathF.Max(_outlineMaxX, x);
            _outlineMaxY = MathF.Max(_outlineMaxY, y);
        }
    }

    private void CompositeOutlines(float widest, int width, int height, int vx, int vy, int vw, int vh)
    {
        // Only pixels within the outline's width of a silhouette can take its colour: the pass (48 mask
        // reads a pixel) runs over the silhouettes' rectangle grown by that width, not the whole screen.
        float grow = MathF.Ceiling(MathF.Max(1f, widest)) + 2f;
        int x0 = Math.Max(vx, (int)MathF.Floor(_outlineMinX - grow));
        int y0 = Math.Max(vy, (int)MathF.Floor(_outlineMinY - grow));
        int x1 = Math.Min(vx + vw, (int)MathF.Ceiling(_outlineMaxX + grow));
        int y1 = Math.Min(vy + vh, (int)MathF.Ceiling(_outlineMaxY + grow));
        if (x1 <= x0 || y1 <= y0)
            return;
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        var composite = _shaders.OutlineComposite;
        ShaderLibrary.Set(composite, "texelSize", new Vector2(1f / width, 1f / height));
        ShaderLibrary.Set(composite, "width", MathF.Max(1f, widest));
        // The 2D pass covers the viewport; its texture coordinates pick the same part of the mask.
        Rlgl.Viewport(0, 0, width, height);
        Raylib.BeginShaderMode(composite);
        var tex = _outlineMask.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.Scissor(vx, vy, vw, vh);
        Rlgl.Viewport(vx, vy, vw, vh);
        LastDrawCalls++;
    }

    private void Clear(Camera camera, RenderSettings settings, Vector3 sunDir, int width, int height)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RlConvert.ToRaylib(camera.BackgroundColor with { A = 1f }));
                break;
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RlConvert.ToRaylib(camera.BackgroundColor with { A = 1f }));
                // The sky fills the background behind everything; depth stays cleared for the scene.
                if (settings.SkyboxMaterial is { } sky)
                    DrawSkybox(camera, sky, sunDir, width, height);
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask: clear depth only.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawSkybox(Camera camera, Material sky, Vector3 sunDir, int width, int height)
    {
        var s = _shaders.Skybox;
        var vp = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Matrix4x4.Invert(vp, out var inv);
        ShaderLibrary.Set(s, "invViewProj", RlConvert.ToRaylib(inv));
        ShaderLibrary.Set(s, "skyColor", RlConvert.ToVector4(sky.TryGetColor("_SkyColor", out var c1) ? c1 : new Color(0.25f, 0.45f, 0.85f)));
        ShaderLibrary.Set(s, "horizonColor", RlConvert.ToVector4(sky.TryGetColor("_HorizonColor", out var c2) ? c2 : new Color(0.75f, 0.85f, 0.95f)));
        ShaderLibrary.Set(s, "groundColor", RlConvert.ToVector4(sky.TryGetColor("_GroundColor", out var c3) ? c3 : new Color(0.35f, 0.33f, 0.3f)));
        ShaderLibrary.Set(s, "sunColor", RlConvert.ToVector4(sky.TryGetColor("_SunColor", out var c4) ? c4 : new Color(1f, 0.95f, 0.8f)));
        ShaderLibrary.Set(s, "sunDir", sunDir);
        float sunSize = sky.TryGetFloat("_SunSize", out var size) ? size : 0.05f;
        ShaderLibrary.Set(s, "sunEdge", new Vector2(MathF.Cos(sunSize * 1.2f), MathF.Cos(sunSize)));
        ShaderLibrary.Set(s, "exposure", sky.TryGetFloat("_Exposure", out var e) ? e : 1f);
        ShaderLibrary.Set(s, "orthoUp", camera.Orthographic ? camera.Transform.Up : Vector3.Zero);
        Raylib.BeginShaderMode(s);
        DrawFullScreenQuad(width, height);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        LastDrawCalls++;
    }

    private void FinishPost(PostProcessProfile profile, float weight, Camera? camera, int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Raylib.EndTextureMode();
        _sceneTarget.Resolve();
        DrawPost(profile, weight, camera, width, height);
    }

    private void DrawPost(PostProcessProfile profile, float weight, Camera? camera, int width, int height)
    {
        var s = _shaders.Post;
        ShaderLibrary.Set(s, "weight", weight);
        var dof = profile.GetSetting<DepthOfField>();
        var grading = profile.GetSetting<ColorGrading>();
        var vignette = profile.GetSetting<Vignette>();
        var clipPlanes = new Vector2(camera?.NearClipPlane ?? 0.3f, camera?.FarClipPlane ?? 1000f);
        var dofParams = dof is { Active: true }
            ? new Vector4(1, dof.FocusDistance, dof.FocalLength / Math.Clamp(dof.Aperture, 0.1f, 32f), dof.MaxBlur)
            : Vector4.Zero;
        if (dofParams.X > 0)
        {
            _depthOfField.Render(_shaders, _sceneTarget.Color, _sceneTarget.Depth, clipPlanes, dofParams);
            Rlgl.Viewport(0, 0, width, height);
        }
        ShaderLibrary.Set(s, "clipPlanes", clipPlanes);
        ShaderLibrary.Set(s, "dof", dofParams);
        ShaderLibrary.Set(s, "tint", RlConvert.ToVector4(grading?.Tint ?? Color.White));
        ShaderLibrary.Set(s, "grading", grading is { Active: true }
            ? new Vector4(1, grading.Saturation, grading.Contrast, MathF.Pow(2f, grading.PostExposure))
            : Vector4.Zero);
        ShaderLibrary.Set(s, "vignette", vignette is { Active: true } ? new Vector4(1, vignette.Intensity, vignette.Smoothness, 0) : Vector4.Zero);
        ShaderLibrary.Set(s, "vignetteColor", RlConvert.ToVector4(vignette?.Color ?? Color.Black));
        Raylib.BeginShaderMode(s);
        Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "depthTexture"), _sceneTarget.Depth);
        if (dofParams.X > 0)
            Raylib.SetShaderValueTexture(s, Raylib.GetShaderLocation(s, "blurTexture"), _depthOfField.Blurred);
        // Off-screen pictures are stored bottom row first: flip while drawing.
        var tex = _sceneTarget.Color;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        LastDrawCalls++;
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
        // The shader flips v for images, stored top row first; a render texture's first row is its bottom.
        var texTransform = material.MainTexture is RenderTexture
            ? new Vector4(scale.X, -scale.Y, offset.X, 1f - offset.Y)
            : new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        ShaderLibrary.Set(shader, "texTransform", texTransform);
        if (_instanceBuffer.Length < transforms.Length)
            _instanceBuffer = new Matrix4x4[Math.Max(transforms.Length, _instanceBuffer.Length * 2)];
        for (int i = 0; i < transforms.Length; i++)
            _instanceBuffer[i] = RlConvert.ToRaylib(transforms[i]);
        fixed (Matrix4x4* p = _instanceBuffer)
            Raylib.DrawMeshInstanced(rlMesh, _material, p, transforms.Length);
        LastDrawCalls++;
    }

    /// <summary>
    /// The software cursor: drawn last, at the pointer, with the system cursor hidden while it shows. Only
    /// where a pointer is: not before the input has seen one (a pointer that never moved over the window
    /// has no position), nor while the live pointer is outside the window. A replayed pointer counts.
    /// </summary>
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
        if (!software || world.GetService<InputSystem>() is not { MousePresent: true } input)
            return;
        if (input.Source is RaylibInputSource && !Raylib.IsCursorOnScreen())
            return;
        var tex = _gpu.GetTexture(state.Texture!);
        var pointer = new Vector2(input.MousePosition.X, Raylib.GetScreenHeight() - input.MousePosition.Y);
        Raylib.DrawTextureV(tex, pointer - state.Hotspot, Raylib_cs.Color.White);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _shaders.Dispose();
        _fonts.Dispose();
        _canvases.Dispose();
        _sceneTarget.Dispose();
        _depthOfField.Dispose();
        if (_outlineMask.Id != 0)
            Raylib.UnloadRenderTexture(_outlineMask);
    }
}
