/*
 * Compiles the built-in GLSL programs from ShaderSources in the constructor and keeps them until
 * Dispose unloads them, so the graphics context must exist from the first step to the last. Lit,
 * Unlit and Outline take their model matrix from an instance attribute, which is wired up right
 * after compiling. The static Set overloads look a uniform up by name on each call and write it
 * into the given program, where it stays until overwritten.
 */
using System.Numerics;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>The built-in shaders, compiled once the window exists, with their uniform locations.</summary>
internal sealed unsafe class ShaderLibrary : IDisposable
{
    public ShaderLibrary()
    {
        Lit = LoadMesh(ShaderSources.LitFragment);
        Unlit = LoadMesh(ShaderSources.UnlitFragment);
        Skybox = Raylib.LoadShaderFromMemory(ShaderSources.SkyboxVertex, ShaderSources.SkyboxFragment);
        Outline = Raylib.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        // Outline has its own vertex shader and so bypasses LoadMesh. Shader is a struct, but Locs
        // points to the shared location table, so this write through the property's copy sticks.
        Outline.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Outline, "instanceTransform");
        OutlineComposite = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.OutlineCompositeFragment);
        Cutout = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.CutoutFragment);
        Post = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.PostFragment);
        DofPrefilter = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.DofPrefilterFragment);
        DofBlur = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.DofBlurFragment);
        GuideMask = Raylib.LoadShaderFromMemory(ShaderSources.ScreenVertex, ShaderSources.GuideMaskFragment);
    }

    public Shader Outline { get; }

    public Shader OutlineComposite { get; }

    public Shader Cutout { get; }

    public Shader Post { get; }

    public Shader DofPrefilter { get; }

    public Shader DofBlur { get; }

    public Shader GuideMask { get; }

    public Shader Lit { get; }

    public Shader Unlit { get; }

    public Shader Skybox { get; }

    private static Shader LoadMesh(string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(ShaderSources.MeshVertex, fragment);
        // Raylib feeds per-instance matrices to the attribute at the model-matrix slot.
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    /// <summary>The guide mask's uniforms from its material: the hole and the canvas it is measured on.</summary>
    public void SetGuideMask(Rendering.Material material, float screenWidth, float screenHeight, Vector2 reference)
    {
        // The shader cuts a hole only when the radius in z is above 0 and maskType is below 0.5.
        Set(GuideMask, "origin", material.GetVector("_Origin"));
        Set(GuideMask, "maskType", material.GetFloat("_MaskType"));
        // With a 1920 x 1080 screen and a 1280 x 720 reference, the shader gets 1280 / 1920 =
        // 0.667 units per pixel.
        Set(GuideMask, "canvasSize", new Vector4(screenWidth, screenHeight, reference.X, reference.Y));
    }

    /// <summary>
    /// The overload chosen by the value's C# type must match the GLSL declaration. A name that is
    /// not an active uniform gives location -1, and the value is dropped without an exception.
    /// </summary>
    public static void Set(Shader s, string name, float v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Float);

    public static void Set(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    public static void Set(Shader s, string name, Vector4 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec4);

    public static void Set(Shader s, string name, Vector2 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec2);

    public static void Set(Shader s, string name, Matrix4x4 m) =>
        Raylib.SetShaderValueMatrix(s, Raylib.GetShaderLocation(s, name), m);

    /// <summary>
    /// A shader added to the constructor needs its own unload here.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Unlit);
        Raylib.UnloadShader(Skybox);
        Raylib.UnloadShader(Outline);
        Raylib.UnloadShader(Post);
        Raylib.UnloadShader(DofPrefilter);
        Raylib.UnloadShader(DofBlur);
        Raylib.UnloadShader(Cutout);
        Raylib.UnloadShader(OutlineComposite);
        Raylib.UnloadShader(GuideMask);
    }
}
