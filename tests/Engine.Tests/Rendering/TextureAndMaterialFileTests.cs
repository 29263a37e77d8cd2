/*
 * Tests PNG encoding and decoding, material files, and materials written inline in scenes. The
 * scene tests write images and JSON into the TestWorld's folder, load the scene by name, then find
 * the renderers and inspect the materials they hold. Files have to be on disk before LoadSceneNow,
 * since the load resolves the materials and textures they name. xUnit builds a new instance of the
 * class for each test, so each starts with its own world, which Dispose tears down.
 */
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class TextureAndMaterialFileTests : IDisposable
{
    private readonly TestWorld _t = new();

    [Fact]
    public void PngRoundTripKeepsPixelsWithYFromTheBottom()
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Color.Red);
        tex.SetPixel(2, 1, Color.Blue);
        var back = Texture2D.FromPng(tex.EncodeToPng(), "t");
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        // Bottom row is stored last (rows top first, as in the file).
        Assert.Equal(255, back.RawData[(1 * 3 + 0) * 4]);
    }

    [Fact]
    public void BadImageBytesGiveAClearError()
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture2D.FromPng([1, 2, 3], "Broken"));
        Assert.Contains("Broken", e.Message);
    }

    [Fact]
    public void MaterialFilesAndRenderSettingsLoadThroughTheAssets()
    {
        // Called for the Textures folder that WriteFile creates, which File.WriteAllBytes would
        // not do; the next line overwrites the file with real PNG bytes.
        _t.WriteFile("Textures/Dot.png", "");
        File.WriteAllBytes(Path.Combine(_t.Folder, "Textures/Dot.png"), Texture2D.Solid(2, 2, Color.Green).EncodeToPng());
        _t.WriteFile("Materials/Grass.material.json", """
            { "shader": "Lit", "color": "#FF8000", "mainTexture": "Textures/Dot.png", "mainTextureScale": [4, 2],
              "floats": { "_Glossiness": 0.5 }, "vectors": { "_Origin": [1, 2, 3, 0] } }
            """);
        _t.WriteFile("Scenes/Look.scene.json", """
            { "renderSettings": { "ambientLight": [0.1, 0.2, 0.3], "skybox": { "shader": "Skybox", "colors": { "_SkyColor": "#2040FF" } } },
              "objects": [ { "name": "Box", "components": [ { "type": "MeshFilter", "primitive": "Box" },
                { "type": "MeshRenderer", "sharedMaterial": "Materials/Grass.material.json" } ] } ] }
            """);
        _t.World.Scenes.LoadSceneNow("Look");
        var r = GameObject.Find("Box")!.GetComponent<MeshRenderer>()!;
        var m = r.SharedMaterial!;
        Assert.Equal(1f, m.Color.R, 3);
        // 0x80 is 128 / 255 = 0.50196, which equals 0.5 at two decimals but not at three.
        Assert.Equal(0.5f, m.Color.G, 2);
        Assert.Equal(System.Numerics.Vector2.Create(4, 2), m.MainTextureScale);
        Assert.Equal(Color.Green, Assert.IsType<Texture2D>(m.MainTexture).GetPixel(1, 1));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.AmbientLight);
        Assert.Equal(ShaderNames.Skybox, RenderSettings.Skybox!.Shader);
        // Loading the path again has to return the very instance the renderer holds, not a second
        // material with equal values.
        Assert.Same(m, _t.World.Assets.Load("Materials/Grass.material.json", typeof(Material)));
    }

    [Fact]
    public void EqualInlineMaterialsOfOneLoadShareOneInstanceUntilWrittenThroughARenderer()
    {
        File.WriteAllBytes(Path.Combine(_t.Folder, "Dot.png"), Texture2D.Solid(2, 2, Color.Green).EncodeToPng());
        // With $$ only doubled braces are holes, so the JSON's single braces stay literal. The
        // material goes in without quotes because it is a JSON object itself.
        static string Obj(string name, string material) =>
            $$"""{ "name": "{{name}}", "components": [ { "type": "MeshFilter", "primitive": "Box" }, { "type": "MeshRenderer", "sharedMaterial": {{material}} } ] }""";
        string[] objects =
        [
            Obj("A", """{ "shader": "Lit", "color": [1, 0, 0], "mainTexture": "Dot.png" }"""),
            Obj("B", """{ "mainTexture": "Dot.png", "color": [1, 0, 0], "shader": "Lit" }"""), // same, other order
            Obj("C", """{ "shader": "Lit", "color": [1, 0, 0] }"""), // no texture
            Obj("D", """{ "shader": "Unlit", "color": [1, 0, 0], "mainTexture": "Dot.png" }"""),
            Obj("E", """{ "shader": "Lit", "color": [0, 1, 0], "color": [1, 0, 0], "mainTexture": "Dot.png" }"""), // the last colour counts
        ];
        _t.WriteFile("Scenes/Same.scene.json", "{ \"objects\": [ " + string.Join(", ", objects) + " ] }");
        _t.World.Scenes.LoadSceneNow("Same");
        // Looks the object up anew on each call, so after the second load it returns the new
        // scene's renderer.
        static MeshRenderer R(string name) => GameObject.Find(name)!.GetComponent<MeshRenderer>()!;
        var (a, b, c, d, e) = (R("A"), R("B"), R("C"), R("D"), R("E"));

        Assert.Same(a.SharedMaterial, b.SharedMaterial);
        Assert.Same(a.SharedMaterial, e.SharedMaterial);
        Assert.NotSame(a.SharedMaterial, c.SharedMaterial);
        Assert.NotSame(a.SharedMaterial, d.SharedMaterial);
        var shared = a.SharedMaterial!;
        Assert.Equal(Color.Red, shared.Color);

        // Writing through one renderer's own material copies it first.
        a.Material.Color = Color.Blue;
        // Reading Material gave A's renderer its own copy, and its SharedMaterial now returns that
        // copy; B keeps the old instance and its red.
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);

        // Another load builds its own instance: a change to this one's shared material stays here.
        shared.Color = Color.White;
        _t.World.Scenes.LoadSceneNow("Same");
        // The first load's instance is white by now, so red here proves that B's material was
        // built again from the file.
        Assert.Equal(Color.Red, R("B").SharedMaterial!.Color);
        Assert.Same(R("A").SharedMaterial, R("B").SharedMaterial);
    }

    [Fact]
    public void AMaterialWithAnUnknownShaderNamesTheFileAndTheChoices()
    {
        // Parse gets the JSON as text; the test writes no file at this path, which only has to
        // turn up in the message.
        var e = Assert.Throws<InvalidDataException>(() => MaterialFile.Parse("""{"shader": "Toon"}""", "Materials/X.material.json", null));
        Assert.Contains("Materials/X.material.json", e.Message);
        Assert.Contains("expected one of", e.Message);
    }

    public void Dispose() => _t.Dispose();
}
