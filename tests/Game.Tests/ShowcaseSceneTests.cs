using StbImageSharp;

namespace Moonfold.Game.Tests;

/// <summary>The rendering showcase in a real window, checked by pixels at known places.</summary>
public sealed class ShowcaseSceneTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    private static Picture Shoot(string content, params string[] extra)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-showcase-{Guid.NewGuid():N}.png");
        var args = new List<string> { "--windowed", "--frames", "20", "--scene", "Showcase", "--screenshot", shot, "--content", content };
        args.AddRange(extra);
        var run = GameProcess.Run(s_timeout, args.ToArray());
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        Assert.DoesNotContain("[error]", run.Output + run.Error);
        var pic = new Picture(GameProcess.ReadPng(shot));
        File.Delete(shot);
        return pic;
    }

    /// <summary>Sum of horizontal brightness steps in a box: lower when the picture there is blurred.</summary>
    private static long EdgeEnergy(Picture p, int x0, int y0, int x1, int y1)
    {
        long e = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1 - 1; x++)
            {
                var a = p.At(x, y);
                var b = p.At(x + 1, y);
                e += Math.Abs(a.R + a.G + a.B - b.R - b.G - b.B);
            }
        }
        return e;
    }

    [SkippableFact]
    public void SkyHighlightAndDepthOfFieldShowWhereExpected()
    {
        GameProcess.SkipWithoutDisplay();
        var content = GameProcess.CopyContent();
        var sharp = GameProcess.CopyContent();
        GameProcess.Edit(sharp, "Showcase/PostProcessing/Forest.profile.json", "\"active\": true", "\"active\": false");

        var withDof = Shoot(content);
        var withoutDof = Shoot(sharp);

        // The sky at the top of the picture: the gradient's blue, brighter in blue than red.
        var top = withDof.At(withDof.Width / 2, 8);
        Assert.True(top.B > 120 && top.B > top.R + 40 && top.B > top.G, $"sky colour at the top: {top}");

        // The pulsing magenta outline round the highlighted tile in the middle of the picture.
        int ring = withDof.Count(540, 320, 740, 400, c => c.R > 2 * c.G + 30 && c.B > 2 * c.G + 30 && Math.Abs(c.R - c.B) < 70);
        Assert.True(ring > 150, $"only {ring} outline pixels round the highlighted tile");
        Assert.Equal(0, withDof.Count(0, 500, withDof.Width, withDof.Height,
            c => c.R > 2 * c.G + 30 && c.B > 2 * c.G + 30 && Math.Abs(c.R - c.B) < 70));

        // The map camera (depth 1, orthographic, looking down) in its viewport at the top right, drawn
        // after the post-processing of the main camera: ground green, the red box right of the tile.
        int mapGreen = withDof.Count(990, 40, 1230, 200, c => c.G > c.R + 30 && c.G > c.B + 30);
        Assert.True(mapGreen > 240 * 160 * 3 / 4, $"only {mapGreen} ground pixels in the map view");
        Assert.True(withDof.Count(1112, 120, 1180, 170, Picture.IsRed) > 20, "the red box (+x) shows right of centre in the map view");

        // The spark fountain right of the red box: orange particles against the sky and ground.
        int sparks = withDof.Count(820, 150, 1010, 360, c => c.R > 170 && c.G is > 90 and < 210 && c.B < 120 && c.R > c.B + 80);
        Assert.True(sparks > 100, $"only {sparks} spark pixels");

        // Depth of field blurs the far capsule against the sky (well behind the focus distance).
        long blurred = EdgeEnergy(withDof, 740, 250, 800, 310);
        long sharpEdges = EdgeEnergy(withoutDof, 740, 250, 800, 310);
        Assert.True(blurred < sharpEdges * 0.7, $"edge energy with depth of field {blurred}, without {sharpEdges}");
        GameProcess.DeleteQuietly(content);
        GameProcess.DeleteQuietly(sharp);
    }

    [SkippableFact]
    public void TheGuideMaskDarkensAllButTheHoleOverItsTarget()
    {
        GameProcess.SkipWithoutDisplay();
        var plain = GameProcess.CopyContent();
        var masked = GameProcess.CopyContent();
        GameProcess.Edit(masked, "Scenes/Showcase.scene.json", "\"guideTarget\": { \"ref\": \"Tile/MapGround\" },",
            "\"guideTarget\": { \"ref\": \"Tile/MapGround\" }, \"guideMask\": true,");
        var without = Shoot(plain);
        var with = Shoot(masked);
        static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;
        // Far from the tile: darkened. Just below the tile, inside the hole: as bright as without the mask.
        foreach (var (x, y) in new[] { (100, 600), (1180, 80), (300, 250) })
            Assert.True(Brightness(with.At(x, y)) < Brightness(without.At(x, y)) * 0.6, $"({x}, {y}) is not darkened");
        Assert.InRange(Brightness(with.At(640, 430)), Brightness(without.At(640, 430)) - 30, Brightness(without.At(640, 430)) + 30);
        GameProcess.DeleteQuietly(plain);
        GameProcess.DeleteQuietly(masked);
    }

    [SkippableFact]
    public void ThePhotoRigWritesA256SquareJpegBelowTheDataPath()
    {
        GameProcess.SkipWithoutDisplay();
        var content = GameProcess.CopyContent();
        GameProcess.Edit(content, "Scenes/Showcase.scene.json", "\"photoTool\": { \"ref\": \"PhotoRig\" },", "\"photoTool\": { \"ref\": \"PhotoRig\" }, \"photoFrame\": 10,");
        var run = GameProcess.Run(s_timeout, "--windowed", "--frames", "15", "--scene", "Showcase", "--content", content);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var path = content + "/Photos/Showcase.jpg";
        Assert.True(File.Exists(path), $"no photo at {path}: {run.Output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((256, 256), (image.Width, image.Height));
        // The bottom-left corner of the showcase is textured ground: mostly green.
        long r = 0, g = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            r += image.Data[i];
            g += image.Data[i + 1];
        }
        Assert.True(g > r * 1.3, $"expected the green ground, got red {r} green {g}");
        Assert.Contains("Showcase", run.Output);
        Assert.Contains(path, run.Output);
        GameProcess.DeleteQuietly(content);
    }
}
