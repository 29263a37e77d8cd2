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
        var backdrop = Backdrop(still) ?? throw new Xunit.Sdk.XunitException("no portrait picture in the top-left corner");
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
        // The portrait camera draws only into its texture: the main picture around it is still the title's
        // moonlit field, not the portrait's dark blue backdrop.
        int field = still.Count(still.Width / 3, still.Height * 4 / 5, still.Width * 2 / 3, still.Height, c => c.G > c.R && c.G > c.B && c.G > 60);
        Assert.True(field > still.Width * still.Height / 30, $"only {field} field pixels below the emblem");
    }

    /// <summary>Where the portrait camera's dark blue backdrop shows in the top-left corner; null where it does not.</summary>
    internal static (int X0, int Y0, int X1, int Y1)? Backdrop(Picture shot) =>
        shot.Extent(c => c.B > 60 && c.B < 100 && c.R < 45 && c.G < 50, (0, 0, shot.Width / 4, shot.Height / 2));
}
