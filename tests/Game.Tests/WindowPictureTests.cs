namespace Moonfold.Game.Tests;

/// <summary>
/// What the window shows, checked by pixels in the game's own process: see-through sprites, text and
/// glass in the right order, smoothed edges, and the software cursor only where a pointer is.
/// </summary>
public sealed class WindowPictureTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    // On black: a white label with a red glass pane in front of its left part; a translucent blue sprite
    // in front of an opaque red one that sorts above it; a white diamond whose edges are all slanted.
    private const string kFixture = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "fieldOfView": 60, "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0] } ] },
            { "name": "Label", "position": [-7, 3, 0],
              "components": [ { "type": "TextRenderer", "text": "MOON", "characterSize": 2.5, "color": [1, 1, 1], "outlineColor": [0, 0, 0, 0] } ] },
            { "name": "Glass", "position": [-5.5, 1.8, -2], "scale": [3, 3, 1],
              "components": [ { "type": "MeshFilter", "primitive": "Quad" },
                              { "type": "MeshRenderer", "sharedMaterial": { "shader": "Transparent", "color": [1, 0, 0, 0.5] } } ] },
            { "name": "Near", "position": [4, -2, -2], "scale": [4, 4, 1],
              "components": [ { "type": "SpriteRenderer", "sprite": "Textures/Ground.png", "color": [0, 0, 1, 0.4] } ] },
            { "name": "Far", "position": [5.5, -2, 2], "scale": [5, 5, 1],
              "components": [ { "type": "SpriteRenderer", "sprite": "Textures/Ground.png", "color": [1, 0, 0, 1], "sortingOrder": 1 } ] },
            { "name": "Diamond", "position": [-5.5, -2.5, 0], "rotation": [0, 0, 45], "scale": [2, 2, 1],
              "components": [ { "type": "MeshFilter", "primitive": "Quad" },
                              { "type": "MeshRenderer", "sharedMaterial": { "shader": "Unlit", "color": [1, 1, 1] } } ] }POST
          ]
        }
        """;

    private const string kPostVolume = """
        ,
            { "name": "Post Volume", "components": [ { "type": "PostProcessVolume", "profile": "Showcase/PostProcessing/Guide.profile.json" } ] }
        """;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void SeeThroughPartsHideNothingAndEdgesAreSmoothed(bool postProcessing)
    {
        GameProcess.SkipWithoutDisplay();
        var pic = Shoot(kFixture.Replace("POST", postProcessing ? kPostVolume : "", StringComparison.Ordinal));

        // The glass pane (half red over black) is in front of the label: the letters behind it are
        // tinted pink, none stays white.
        var glass = pic.Extent(c => c.R is > 110 and < 150 && c.G < 15 && c.B < 15) ?? throw new Xunit.Sdk.XunitException("no glass pane");
        int white = pic.Count(glass.X0, glass.Y0, glass.X1, glass.Y1, c => c.G > 200);
        int pink = pic.Count(glass.X0, glass.Y0, glass.X1, glass.Y1, c => c.R > 200 && c.G is > 90 and < 170);
        Assert.True(white == 0 && pink > 100, $"behind the glass {glass}: {white} white label pixels, {pink} tinted ones");

        // The red sprite sorts above the translucent blue one in front of it: it shows, though it is
        // further away (the blue one's see-through pixels write no depth).
        int red = pic.Count(pic.Width / 2, 0, pic.Width, pic.Height, c => c.R > 40 && c.G < 25 && c.B < 25);
        Assert.True(red > 20_000, $"only {red} pixels of the red sprite show");

        // Four samples a pixel: the diamond's slanted edges have grey steps between white (a little
        // darker under the vignette) and black.
        var diamond = pic.Extent(c => c.R > 180 && c.R == c.G && c.G == c.B, (0, pic.Height / 2, pic.Width / 2, pic.Height))
            ?? throw new Xunit.Sdk.XunitException("no diamond");
        int grey = pic.Count(diamond.X0 - 2, diamond.Y0 - 2, diamond.X1 + 3, diamond.Y1 + 3,
            c => c.R == c.G && c.G == c.B && c.R is > 20 and < 170);
        int perimeter = 2 * (diamond.X1 - diamond.X0 + diamond.Y1 - diamond.Y0);
        Assert.True(grey > perimeter / 4, $"{grey} grey edge pixels round a diamond of perimeter {perimeter}: edges are stairs");
    }

    [SkippableFact]
    public void TheCursorShowsOnlyWhereAPointerIs()
    {
        GameProcess.SkipWithoutDisplay();
        // The title screen shows the default cursor (a white arrow). No pointer has moved over the window.
        var noPointer = Title();
        Assert.Equal(0, noPointer.Count(0, 0, 40, 40, IsCursorWhite));

        // A replayed pointer at (300, 500) from the bottom left: the arrow's tip is there.
        var replay = Path.Combine(Path.GetTempPath(), $"moonfold-pointer-{Guid.NewGuid():N}.jsonl");
        File.WriteAllText(replay, "{\"frame\": 2, \"event\": {\"type\": \"mouseMove\", \"x\": 300, \"y\": 500}}\n");
        var withPointer = Title("--replay", replay);
        File.Delete(replay);
        Assert.Equal(0, withPointer.Count(0, 0, 40, 40, IsCursorWhite));
        int y = withPointer.Height - 500;
        int arrow = withPointer.Count(300, y, 330, y + 30, IsCursorWhite);
        Assert.True(arrow > 40, $"only {arrow} cursor pixels at the pointer");

        static bool IsCursorWhite((int R, int G, int B) c) => c.R > 220 && c.G > 220 && c.B > 210;
    }

    private static Picture Title(params string[] extra)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-cursor-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, ["--windowed", "--frames", "20", "--screenshot", shot, .. extra]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var pic = new Picture(GameProcess.ReadPng(shot));
        File.Delete(shot);
        GameProcess.DeleteQuietly(run.DataFolder);
        return pic;
    }

    private static Picture Shoot(string scene)
    {
        var content = GameProcess.CopyContent();
        File.WriteAllText(Path.Combine(content, "Scenes", "Placeholder.scene.json"), scene);
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-blend-{Guid.NewGuid():N}.png");
        try
        {
            var run = GameProcess.Run(s_timeout, "--windowed", "--content", content, "--scene", "Placeholder", "--frames", "3", "--screenshot", shot);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
            GameProcess.DeleteQuietly(run.DataFolder);
            return new Picture(GameProcess.ReadPng(shot));
        }
        finally
        {
            File.Delete(shot);
            GameProcess.DeleteQuietly(content);
        }
    }
}
