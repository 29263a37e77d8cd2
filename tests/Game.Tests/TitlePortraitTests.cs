namespace Moonfold.Game.Tests;

/// <summary>
/// The title's portrait as a player sees it: the Moonling (a skinned model) filmed by a second camera into
/// a render texture that the portrait frame shows, swaying and then hopping as its bones are animated.
/// </summary>
public sealed class TitlePortraitTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public void ThePortraitShowsTheMoonlingAndItsBonesMoveIt()
    {
        GameProcess.SkipWithoutDisplay();
        var sway = Path.Combine(Path.GetTempPath(), $"moonfold-portrait-{Guid.NewGuid():N}.png");
        var hop = Path.Combine(Path.GetTempPath(), $"moonfold-portrait-{Guid.NewGuid():N}.png");
        // At 60 frames a second: frame 100 is a second after the opening hop, frame 236 near the top of the next hop (3.5 s in).
        var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.016666668", "--frames", "240",
            "--screenshot-at", "100:" + sway, "--screenshot-at", "236:" + hop);
        Assert.True(run.ExitCode == 0, run.ToString());
        var still = new Picture(GameProcess.ReadPng(sway));
        var jump = new Picture(GameProcess.ReadPng(hop));
        File.Delete(sway);
        File.Delete(hop);
        GameProcess.DeleteQuietly(run.DataFolder);

        // The portrait frame in the top-left corner: the portrait camera's dark blue, with the cream Moonling in it.
        var frame = (0, 0, still.Width / 4, still.Height / 2);
        var backdrop = still.Extent(c => c.B > 60 && c.B < 100 && c.R < 45 && c.G < 50, frame)
            ?? throw new Xunit.Sdk.XunitException("no portrait picture in the top-left corner");
        Assert.True(backdrop.X1 - backdrop.X0 > 180, $"the portrait picture {backdrop} is too small");
        // The picture is square (the render texture is); the caption below it is left out.
        var picture = (backdrop.X0, backdrop.Y0, backdrop.X1, backdrop.Y0 + (backdrop.X1 - backdrop.X0));
        // The Moonling's lit cream, told apart from the caption's gold (more red than green) and the pale blue pedestal.
        static bool Cream((int R, int G, int B) c) => c.R > 150 && c.G > 150 && c.B > 120 && Math.Abs(c.R - c.G) < 15 && c.R >= c.B;
        var standing = still.Extent(Cream, picture) ?? throw new Xunit.Sdk.XunitException($"no Moonling in the portrait {picture}");
        var jumping = jump.Extent(Cream, picture) ?? throw new Xunit.Sdk.XunitException($"no Moonling in the portrait {picture} mid-hop");
        // Upright, taller than wide; mid-hop its hips bone has lifted the whole body.
        Assert.True(standing.Y1 - standing.Y0 > standing.X1 - standing.X0, $"the Moonling {standing} is not standing");
        Assert.True(standing.Y1 - jumping.Y1 > 15, $"the Moonling's feet did not leave the pedestal: standing {standing}, hopping {jumping}");
        // Nothing of the portrait stage shows on the main camera's picture: no cream in the middle of the field
        // between the two moon-folk standing there (their bellies and crests are cream too).
        Assert.Equal(0, still.Count(still.Width * 37 / 80, still.Height / 2, still.Width * 9 / 16, still.Height, Cream));
    }
}
