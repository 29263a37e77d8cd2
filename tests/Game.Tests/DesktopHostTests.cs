using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;

namespace Moonfold.Game.Tests;

/// <summary>The desktop host in this process, under the virtual display: window size requests and the projection.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests
{
    [SkippableFact]
    public void AResolutionRequestResizesTheWindowAndBoxesStaySquare()
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-resize-{Guid.NewGuid():N}.png");
        using (var t = new TestWorld())
        {
            var world = t.World;
            var content = Path.Combine(Path.GetDirectoryName(GameProcess.GamePath)!, "content");
            var options = GameOptions.Parse(["--content", content, "--scene", "Placeholder"], out _)!;
            world.App.DataPath = options.ContentPath;
            new SceneBootstrap().Start(world, options);
            using var host = new DesktopHost(new DesktopOptions { Frames = 6, ScreenshotPath = shot, Sound = false, ForceWindowed = true });
            world.Screen.SetResolution(800, 400, fullScreen: true);
            Assert.Equal(6, host.Run(world));
            Assert.Equal((800, 400), (world.Screen.Width, world.Screen.Height));
        }
        var pic = new Picture(GameProcess.ReadPng(shot));
        File.Delete(shot);
        Assert.Equal((800, 400), (pic.Width, pic.Height));
        // The camera's aspect follows the new size: the green box's front face is as wide as it is tall.
        var green = pic.Extent(Picture.IsGreen) ?? throw new Xunit.Sdk.XunitException("no green box");
        int w = green.X1 - green.X0, h = green.Y1 - green.Y0;
        Assert.InRange(w, h * 0.85, h * 1.25);
        Assert.True((green.X0 + green.X1) / 2 is > 380 and < 420, $"the +y box stays centred: {green}");
    }
}
