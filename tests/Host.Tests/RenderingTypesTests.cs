/*
 * Tests the rendering types that scripts can use: shaders, materials, render textures, and the
 * quality and render settings. The tests act through Lua and then look at the result from both
 * sides, either through Lua return values or on the C# objects of the same world. Refused values
 * must raise a script error and leave the earlier state as it was.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>Shaders, render textures and the quality and render settings as scripts reach them.</summary>
public sealed class RenderingTypesTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ShaderFindGivesTheBuiltInShaderOrNil()
    {
        // Finding the same name twice gives equal objects, so scripts may compare shaders
        // directly.
        Assert.Equal(["Lit", 2000.0, true, 3000.0], _h.Eval("local s = Engine.Shader.Find('Lit') return s.Name, s.RenderQueue, s == Engine.Shader.Find('Lit'), Engine.Shader.Find('Transparent').RenderQueue"));
        // Names are case-sensitive: Lit exists and lit does not. An unknown name gives nil and
        // raises no error.
        Assert.Equal([true, true], _h.Eval("return Engine.Shader.Find('Standard') == nil, Engine.Shader.Find('lit') == nil"));
        // A material made from a found shader, and back.
        Assert.Equal(["Unlit", "Unlit"], _h.Eval("local m = Engine.Material.NewWithShader(Engine.Shader.Find('Unlit')) return m.Shader, m:GetShader().Name"));
        // Find gives nil for the unknown name, so the failure comes from the material's
        // constructor function, which names its shader parameter.
        var e = Assert.Throws<LuaScriptException>(() => _h.Run("Engine.Material.NewWithShader(Engine.Shader.Find('Nope'))"));
        Assert.Contains("(Parameter 'shader')", e.Message);
    }

    [Fact]
    public void RenderTexturesRegisterOnFirstUseAndACameraTakesOne()
    {
        var go = new GameObject("Preview");
        var camera = go.AddComponent<Camera>();
        // rawget bypasses metatables, so it shows that the type is not in the table yet; the
        // normal access in the next script brings it in.
        Assert.Equal([true], _h.Eval("return rawget(Engine, 'RenderTexture') == nil"));
        _h.Run("""
            rt = Engine.RenderTexture.New(320, 200)
            cam = Engine.GameObject.Find('Preview'):GetComponent('Camera')
            cam.TargetTexture = rt
            """);
        // Lua and the camera hold the same texture object, not a copy.
        Assert.Same(camera.TargetTexture, _h.Eval<RenderTexture>("rt"));
        // The camera's picture is the texture's: its pixel size and aspect follow it.
        Assert.Equal([320.0, 200.0, 1.6, 24.0], _h.Eval("return cam.PixelWidth, cam.PixelHeight, math.floor(cam.Aspect * 1000 + 0.5) / 1000, cam.TargetTexture.Depth"));
        _h.Run("rt:Resize(64, 64) rt.AntiAliasing = 4");
        // The camera follows the resize without being assigned the texture again.
        Assert.Equal(64, camera.PixelWidth);

        foreach (var (code, message) in new[]
        {
            ("Engine.RenderTexture.New(0, 10)", "is not a render texture size"),
            ("rt.AntiAliasing = 3", "Anti-aliasing is 1, 2, 4 or 8"),
            ("Engine.RenderTexture.New(8, 8, 7)", "0, 16 or 24 bits"),
        })
        {
            var e = Assert.Throws<LuaScriptException>(() => _h.Run(code));
            Assert.Contains(message, e.Message);
            // After each refusal the texture still has the width set by Resize.
            Assert.Equal([64.0], _h.Eval("return rt.Width"));
        }
    }

    [Fact]
    public void QualityAndRenderSettingsActOnTheWorld()
    {
        _h.Run("""
            Engine.QualitySettings.AntiAliasing = 0
            Engine.QualitySettings.VSyncCount = 1
            Engine.QualitySettings.SkinWeights = Engine.SkinWeights.TwoBones
            Engine.RenderSettings.AmbientLight = Color(0.1, 0.2, 0.3, 1)
            Engine.RenderSettings.Fog = true
            Engine.RenderSettings.FogMode = Engine.FogMode.Linear
            Engine.RenderSettings.FogEndDistance = 50
            """);
        // Read from the world's own settings objects, which proves that the script changed the
        // world and not just a Lua-side value.
        var q = QualitySettings.Of(_h.World);
        Assert.Equal((0, 1, SkinWeights.TwoBones), (q.AntiAliasingLevel, q.VSync, q.BoneWeights));
        var rs = RenderSettings.Of(_h.World);
        // The green channel is rounded because 0.2 passes from a Lua double to a float.
        Assert.Equal((0.2f, true, FogMode.Linear, 50f), (MathF.Round(rs.AmbientLightColor.G, 3), rs.FogEnabled, rs.FogFalloff, rs.FogEnd));
        // Quality settings accept 0 for no anti-aliasing, whereas a render texture starts at 1; 3
        // is refused by both.
        var e = Assert.Throws<LuaScriptException>(() => _h.Run("Engine.QualitySettings.AntiAliasing = 3"));
        Assert.Contains("Anti-aliasing is 0, 2, 4 or 8", e.Message);
        Assert.Equal(0, q.AntiAliasingLevel);
    }
}
