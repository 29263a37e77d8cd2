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
        Assert.Equal(0.5f, m.Color.G, 2);
        Assert.Equal(System.Numerics.Vector2.Create(4, 2), m.MainTextureScale);
        Assert.Equal(Color.Green, m.MainTexture!.GetPixel(1, 1));
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.AmbientLight);
        Assert.Equal(ShaderNames.Skybox, RenderSettings.Skybox!.Shader);
        Assert.Same(m, _t.World.Assets.Load("Materials/Grass.material.json", typeof(Material)));
    }

    [Fact]
    public void AMaterialWithAnUnknownShaderNamesTheFileAndTheChoices()
    {
        var e = Assert.Throws<InvalidDataException>(() => MaterialFile.Parse("""{"shader": "Toon"}""", "Materials/X.material.json", null));
        Assert.Contains("Materials/X.material.json", e.Message);
        Assert.Contains("expected one of", e.Message);
    }

    public void Dispose() => _t.Dispose();
}
