namespace Moonfold.Game.Tests;

/// <summary>Engine services in the window: an animated box, a tweened sphere and particles, frame-exact.</summary>
public sealed class ServicesSceneTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    private static Picture Shot(int frames)
    {
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-services-{frames}-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--scene", "Services", "--fixed-delta", "0.016666668",
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        return new Picture(GameProcess.ReadPng(shot));
    }

    private static bool IsCyan((int R, int G, int B) c) => c.G > 150 && c.B > 150 && c.R < 100;

    // The box's colour runs from magenta to blue and back: a strong blue, little green.
    private static bool IsBox((int R, int G, int B) c) => c.B > 150 && c.B > c.G + 60;

    private static bool IsSpark((int R, int G, int B) c) => c.R > 200 && c.G is > 70 and < 210 && c.B < 110;

    [SkippableFact]
    public void TheAnimatorTheTweenAndTheParticlesMoveFromFrameToFrame()
    {
        GameProcess.SkipWithoutDisplay();
        // Half a second in, the box is near the top of its hop and the sphere a third of the way right;
        // a second in, the box is on its way down and the sphere well to the right.
        var early = Shot(30);
        var late = Shot(60);

        var sphereEarly = early.Extent(IsCyan) ?? throw new Xunit.Sdk.XunitException("no tweened sphere in the first picture");
        var sphereLate = late.Extent(IsCyan) ?? throw new Xunit.Sdk.XunitException("no tweened sphere in the second picture");
        Assert.True(sphereLate.X0 - sphereEarly.X0 > 100, $"the sphere moved from x {sphereEarly.X0} to {sphereLate.X0}");

        var boxEarly = early.Extent(IsBox) ?? throw new Xunit.Sdk.XunitException("no animated box in the first picture");
        var boxLate = late.Extent(IsBox) ?? throw new Xunit.Sdk.XunitException("no animated box in the second picture");
        Assert.True(boxLate.Y0 - boxEarly.Y0 > 30, $"the box's top went from y {boxEarly.Y0} to {boxLate.Y0}");

        Assert.True(early.Count(0, 0, early.Width, early.Height, IsSpark) > 40, "no particles in the first picture");
        Assert.True(late.Count(0, 0, late.Width, late.Height, IsSpark) > 40, "no particles in the second picture");
    }
}
