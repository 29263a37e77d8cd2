using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;

namespace Moonfold.Engine.Tests.Runtime;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestWorld _t = new();

    private sealed class QuitAtFrame : Behaviour
    {
        public int frame;

        protected internal override void Update()
        {
            if (GameObject.World.Clock.FrameCount == frame)
                GameObject.World.App.Quit();
        }
    }

    [Fact]
    public void RunsTheFrameCountAtTheFixedLengthAndStopsEarlyWhenTheGameQuits()
    {
        Assert.Equal(4, HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 4, Delta = 0.25f }));
        Assert.Equal(1.0, _t.World.Clock.UnscaledTotalTime, 6);

        new GameObject("quitter").AddComponent<QuitAtFrame>().frame = 6;
        Assert.Equal(3, HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 100 }));
    }

    [Fact]
    public void TheScreenshotIsOpaqueBlackAtTheScreenSizeAndAnInstalledCaptureStays()
    {
        var installed = new BlankScreenCapture();
        _t.World.AddService<IScreenCapture>(installed);
        _t.World.Screen.Width = 64;
        _t.World.Screen.Height = 32;
        var path = Path.Combine(_t.Folder, "shots", "last.png");

        HeadlessHost.Run(_t.World, new HeadlessOptions { Frames = 2, ScreenshotPath = path });

        Assert.Same(installed, _t.World.GetService<IScreenCapture>());
        var shot = Texture2D.FromPng(File.ReadAllBytes(path), "shot");
        Assert.Equal((64, 32), (shot.Width, shot.Height));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), shot.GetPixel(10, 20));
    }

    public void Dispose() => _t.Dispose();
}
