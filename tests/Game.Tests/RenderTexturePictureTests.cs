namespace Moonfold.Game.Tests;

/// <summary>
/// A camera drawing into a render texture that a quad's material and a UI raw image show, in the built
/// game's window, checked by pixels.
/// </summary>
public sealed class RenderTexturePictureTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    // The preview camera, far off to the side, sees a red box under a small blue one on green; the main
    // camera sees only a quad showing that picture, and the canvas shows it again in its bottom-left corner.
    private const string kScene = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fieldOfView": 60, "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0] } ] },
            { "name": "Preview Camera", "position": [100, 0, -5],
              "components": [ { "type": "Camera", "fieldOfView": 60, "clearFlags": "SolidColor", "backgroundColor": [0, 1, 0], "depth": 5,
                                "targetTexture": "Textures/Preview.rendertexture.json" } ] },
            { "name": "Red", "position": [100, -0.5, 0], "scale": [1.5, 1.5, 1.5],
              "components": [ { "type": "MeshFilter", "primitive": "Box" },
                              { "type": "MeshRenderer", "sharedMaterial": { "shader": "Unlit", "color": [1, 0, 0] } } ] },
            { "name": "Blue", "position": [100, 1.6, 0], "scale": [0.8, 0.8, 0.8],
              "components": [ { "type": "MeshFilter", "primitive": "Box" },
                              { "type": "MeshRenderer", "sharedMaterial": { "shader": "Unlit", "color": [0, 0, 1] } } ] },
            { "name": "Screen", "scale": [6, 6, 1],
              "components": [ { "type": "MeshFilter", "primitive": "Quad" },
                              { "type": "MeshRenderer", "sharedMaterial": { "shader": "Unlit", "mainTexture": "Textures/Preview.rendertexture.json" } } ] },
            { "name": "UI", "layer": "UI", "rect": {},
              "components": [ { "type": "Canvas" }, { "type": "CanvasScaler", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 0.5 } ],
              "children": [
                { "name": "Inset", "layer": "UI",
                  "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [300, 300], "anchoredPosition": [20, 20] },
                  "components": [ { "type": "RawImage", "texture": "Textures/Preview.rendertexture.json" } ] } ] }
          ]
        }
        """;

    [SkippableFact]
    public void ACameraDrawsIntoATextureThatAQuadAndAUIImageShowTheRightWayUp()
    {
        GameProcess.SkipWithoutDisplay();
        var pic = Shoot(kScene);
        int w = pic.Width, h = pic.Height;

        // The quad in the middle: the preview's green, with the red box and the blue one above it.
        var centre = (w / 2 - 250, h / 2 - 250, w / 2 + 250, h / 2 + 250);
        AssertPreview(pic, centre, "the quad");

        // The raw image in the bottom-left corner shows the same picture, also upright.
        AssertPreview(pic, (0, h - h / 2, w / 4, h), "the raw image");

        // Nothing else: the main camera's black round the quad.
        Assert.Equal(0, pic.Count(w - 200, 0, w, 200, c => c.R + c.G + c.B > 30));
    }

    private static void AssertPreview(Picture pic, (int X0, int Y0, int X1, int Y1) area, string what)
    {
        var green = pic.Extent(Picture.IsGreen, area) ?? throw new Xunit.Sdk.XunitException($"{what}: no green background");
        var red = pic.Extent(Picture.IsRed, area) ?? throw new Xunit.Sdk.XunitException($"{what}: no red box");
        var blue = pic.Extent(Picture.IsBlue, area) ?? throw new Xunit.Sdk.XunitException($"{what}: no blue box");
        Assert.True(green.X0 < red.X0 && red.X1 < green.X1 && green.Y0 < blue.Y0 && red.Y1 < green.Y1, $"{what}: boxes {red} {blue} outside the picture {green}");
        // Picture rows count from the top: the blue box is above the red one.
        Assert.True(blue.Y1 < red.Y0, $"{what}: the blue box {blue} is not above the red one {red} (upside down?)");
        int redMid = (red.X0 + red.X1) / 2, blueMid = (blue.X0 + blue.X1) / 2;
        Assert.InRange(blueMid - redMid, -6, 6);
    }

    private static Picture Shoot(string scene)
    {
        var content = GameProcess.CopyContent();
        File.WriteAllText(Path.Combine(content, "Scenes", "Placeholder.scene.json"), scene);
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-rt-{Guid.NewGuid():N}.png");
        try
        {
            var run = GameProcess.Run(s_timeout, "--windowed", "--content", content, "--scene", "Placeholder", "--frames", "3", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
            GameProcess.DeleteQuietly(run.DataFolder);
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "moonfold-rt-last.png"), overwrite: true);
            return new Picture(GameProcess.ReadPng(shot));
        }
        finally
        {
            File.Delete(shot);
            GameProcess.DeleteQuietly(content);
        }
    }
}
