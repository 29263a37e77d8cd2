/*
 * Starts the game as a separate process and judges it by what the run leaves behind. The windowed
 * test asks for a screenshot on the command line, reads it back as a Picture and measures where
 * the coloured boxes lie and how bright their faces are. The headless test opens no window, so it
 * looks at the exit code and the log in the data folder.
 */
namespace Moonfold.Game.Tests;

/// <summary>The game in a real window: the placeholder scene's lit primitives and the axis mapping.</summary>
public sealed class PlaceholderSceneTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    [SkippableFact]
    public void ThirtyFramesDrawLitPrimitivesWithAxesMappedToTheScreen()
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-placeholder-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--scene", "Placeholder", "--frames", "30", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var pic = new Picture(GameProcess.ReadPng(shot));
        Assert.Equal((1280, 720), (pic.Width, pic.Height));

        // The clear colour is (0.1, 0.12, 0.18); the middle of the window shows objects and ground.
        int differing = pic.Count(pic.Width / 4, pic.Height / 4, pic.Width * 3 / 4, pic.Height * 3 / 4,
            c => Math.Abs(c.R - 26) + Math.Abs(c.G - 31) + Math.Abs(c.B - 46) > 30);
        // At 1280 x 720 the threshold is 57,600 pixels, a quarter of the 640 x 360 box counted
        // above.
        Assert.True(differing > pic.Width * pic.Height / 16, $"only {differing} pixels differ from the clear colour");

        // Extent gives null when no pixel passes, so a missing box fails here by its colour and
        // axis, before any position is compared.
        var red = pic.Extent(Picture.IsRed) ?? throw new Xunit.Sdk.XunitException("no red box (+x) on screen");
        var green = pic.Extent(Picture.IsGreen) ?? throw new Xunit.Sdk.XunitException("no green box (+y) on screen");
        var blue = pic.Extent(Picture.IsBlue) ?? throw new Xunit.Sdk.XunitException("no blue box (+z) on screen");
        int cx = pic.Width / 2, cy = pic.Height / 2;

        Assert.True((red.X0 + red.X1) / 2 > cx + 100, $"the +x box should be right of centre: {red}");
        Assert.True((green.Y0 + green.Y1) / 2 < cy - 100, $"the +y box should be above centre: {green}");
        Assert.InRange((blue.X0 + blue.X1) / 2, cx - 20, cx + 20);
        int redWidth = red.X1 - red.X0, blueWidth = blue.X1 - blue.X0;
        // Under perspective, equal boxes shrink with distance, so the narrower blue box shows that
        // +z points away from the camera.
        Assert.True(blueWidth < redWidth * 0.75, $"the +z box should look smaller (further away): {blueWidth} vs {redWidth}");

        // Lit: the red box's front face is brighter than its left side (seen from the camera), which faces away from the light.
        var front = pic.At(red.X1 - 5, (red.Y0 + red.Y1) / 2);
        // Eight pixels left of the red extent, where no pixel passes IsRed: the shaded side is too
        // dark to count as red.
        var side = pic.At(red.X0 - 8, (red.Y0 + red.Y1) / 2);
        Assert.True(front.R > side.R + 40, $"front {front} should be lit more than side {side}");
        File.Delete(shot);
    }

    [Fact]
    public void HeadlessRunsTheFramesAndQuits()
    {
        var run = GameProcess.Run(s_timeout, "--headless", "--frames", "5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        Assert.True(File.Exists(Path.Combine(run.DataFolder, "Moonfold.log")), "the log file is written in the persistent data folder");
    }
}
