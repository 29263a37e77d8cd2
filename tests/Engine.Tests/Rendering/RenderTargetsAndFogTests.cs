/*
 * Loads small scenes written to the test world's folder and checks the render settings and shared
 * textures that result. The fog tests read RenderSettings.Of for the world after each load, and
 * bad entries are looked for in the world's log because the scene load itself does not throw. The
 * render texture test follows one file path from two components to a single object, then calls
 * RenderTexture.FromJson directly, where bad input does throw.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests.Rendering;

/// <summary>Fog in a scene's render settings, and render textures as files that a camera and a material share.</summary>
public sealed class RenderTargetsAndFogTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// GameObject.Find is called below without a world, so this one is made current before each
    /// test body runs.
    /// </summary>
    public RenderTargetsAndFogTests() => _t.World.MakeCurrent();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ASceneSetsFogAndTheNextSceneClearsIt()
    {
        _t.WriteFile("Scenes/Misty.scene.json", """
            { "renderSettings": { "fog": { "mode": "Linear", "color": [0.6, 0.7, 0.8], "start": 5, "end": 40 } }, "objects": [] }
            """);
        _t.WriteFile("Scenes/Clear.scene.json", """{ "objects": [] }""");
        _t.World.Scenes.LoadSceneNow("Misty");
        // The settings object is fetched once and read again after the second load, so loading a
        // scene has to reset this same object, not replace it.
        var s = RenderSettings.Of(_t.World);
        // 0.7 is the middle entry of the colour list, the green part.
        Assert.Equal((true, FogMode.Linear, 0.7f, 5f, 40f), (s.FogEnabled, s.FogFalloff, s.FogTint.G, s.FogStart, s.FogEnd));
        _t.World.Scenes.LoadSceneNow("Clear");
        Assert.False(s.FogEnabled);
    }

    /// <summary>
    /// In order: a mode that is not in the list, a density above its limit of 10, a negative
    /// distance, an unknown key, and a value that is neither a boolean nor an object. Each message
    /// starts from the path of the entry at fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "mode": "Thick" }""", "fog.mode: expected Linear, Exponential or ExponentialSquared")]
    [InlineData("""{ "density": 20 }""", "fog.density: Fog density is 0 to 10")]
    [InlineData("""{ "end": -1 }""", "fog.end: A fog distance")]
    [InlineData("""{ "near": 1 }""", "unknown entry 'near'")]
    [InlineData("3", "fog: expected true, false or an object")]
    public void BadFogIsReportedWithTheSceneAndTheSettingsStayClear(string fog, string message)
    {
        // The ambient light comes first and is good; the bad fog still leaves all at the defaults.
        _t.WriteFile("Scenes/Bad.scene.json", $$"""{ "renderSettings": { "ambientLight": [1, 0, 0], "fog": {{fog}} }, "objects": [] }""");
        var settings = RenderSettings.Of(_t.World);
        _t.World.Scenes.LoadSceneNow("Bad");
        // 0.3 is the default red of the ambient light. Had the entries been applied one by one as
        // they were read, it would be 1 here.
        Assert.Equal((false, 0.3f), (settings.FogEnabled, settings.AmbientLightColor.R));
        Assert.Contains(_t.Log.Errors, e => e.Contains("Bad.scene.json: renderSettings:", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void ACameraAndAMaterialNamingOneRenderTextureFileShareIt()
    {
        _t.WriteFile("Textures/Map.rendertexture.json", """{ "width": 320, "height": 180, "antiAliasing": 2 }""");
        _t.WriteFile("Scenes/Map.scene.json", """
            { "objects": [
              { "name": "Map Camera", "components": [ { "type": "Camera", "targetTexture": "Textures/Map.rendertexture.json" } ] },
              { "name": "Screen", "components": [ { "type": "MeshFilter", "primitive": "Quad" },
                { "type": "MeshRenderer", "sharedMaterial": { "shader": "Unlit", "mainTexture": "Textures/Map.rendertexture.json" } } ] } ] }
            """);
        _t.World.Scenes.LoadSceneNow("Map");
        var camera = GameObject.Find("Map Camera")!.GetComponent<Camera>()!;
        var material = GameObject.Find("Screen")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // One object on both sides is what lets the material show what the camera draws; two
        // textures loaded from the same file would not be linked.
        Assert.Same(camera.TargetTexture, material.MainTexture);
        // The file gives no depth, so 24 is the default.
        Assert.Equal((320, 180, 2, 24), (camera.TargetTexture!.Width, camera.TargetTexture.Height, camera.TargetTexture.AntiAliasing, camera.TargetTexture.Depth));
        // The aspect follows the target texture, 320 / 180 or about 1.7778, compared to four
        // decimals.
        Assert.Equal(320f / 180f, camera.Aspect, 4);

        // An anti-aliasing of 3 lies between 1 and 8 but is not one of the allowed counts, so a
        // plain range check would let it through.
        foreach (var (json, message) in new[]
        {
            ("""{ "width": 0 }""", "is not a render texture size"),
            ("""{ "width": 64, "antiAliasing": 3 }""", "Anti-aliasing is 1, 2, 4 or 8"),
            ("""{ "size": 64 }""", "unknown entry 'size'"),
            ("""[64]""", "expected an object"),
        })
        {
            var e = Assert.Throws<InvalidDataException>(() => RenderTexture.FromJson(json, "Bad.rendertexture.json"));
            Assert.Contains("Bad.rendertexture.json: ", e.Message);
            Assert.Contains(message, e.Message);
        }
    }
}
