using System.Text;

namespace Moonfold.Game.Tests;

/// <summary>
/// The stage scene in every region, reached as a player does: the saved progress names a stage of the
/// region as current, the map opens on it from the title, and two clicks on its tile open it. Each
/// region's picture is told apart from the others by its ground and light beside the board and by the
/// far band at the top of the view (where the fog, in the sky's colour, takes the ground), and no edge of
/// the screen shows bare background. (The stage camera looks down on the board: the sky itself shows only
/// through the fog; that the fog is the sky's colour and the ground reaches past every view is checked
/// headless, in the host tests of the dressing.)
/// </summary>
public sealed class StageRegionTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(240);

    private const int kShotFrame = 560;

    // Per region: a stage and what its ground looks like in its light.
    private sealed record Region(string Name, string Stage, Func<(double R, double G, double B), bool> Looks, string Expected);

    private static readonly Region[] s_regions =
    [
        new("Guide", "Guide_1", c => Luma(c) < 110 && c.B > c.R + 20, "a dark, blue night"),
        new("Forest", "Forest_2", c => c.G > c.R + 30 && c.G > c.B + 30, "green grass"),
        new("Volcano", "Volcano_1", c => c.R > c.G + 40 && c.R > c.B + 40, "red-hot basalt"),
        new("Snowberg", "Snowberg_1", c => Luma(c) > 170 && c.B >= c.R, "white snow"),
        new("Desert", "Desert_1", c => c.R > c.B + 60 && Luma(c) > 120, "golden sand"),
        new("Castle", "Castle_1", c => c.B > c.G + 5 && Luma(c) is > 40 and < 170, "violet-lit stone"),
    ];

    private static double Luma((double R, double G, double B) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    private static (double R, double G, double B) Median(Picture p, int y0, int y1)
    {
        var r = new List<int>();
        var g = new List<int>();
        var b = new List<int>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                r.Add(c.R);
                g.Add(c.G);
                b.Add(c.B);
            }
        }
        r.Sort();
        g.Sort();
        b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    // The stage's sides, beside the board and below the header: ground and scenery, nothing of the board.
    private static (double R, double G, double B) Sides(Picture p)
    {
        var left = Mean(p, 0, 160, 110, 620);
        var right = Mean(p, 1170, 160, 1280, 620);
        return ((left.R + right.R) / 2, (left.G + right.G) / 2, (left.B + right.B) / 2);
    }

    private static GameProcess.Running Start(Region region, string shot)
    {
        var data = GameProcess.NewDataFolder();
        var store = Directory.CreateDirectory(Path.Combine(data, "datastore")).FullName;
        var progress = $"current={region.Stage}\nunlocked=Forest_1,Forest_2,Forest_3,Volcano_1,{region.Stage}\n";
        File.WriteAllText(Path.Combine(store, "progress"), Convert.ToBase64String(Encoding.UTF8.GetBytes(progress)) + "\n");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "StageRegion.input.jsonl");
        return GameProcess.Start(data, "--windowed", "--fixed-delta", "0.0166667", "--frames", (kShotFrame + 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--replay", script, "--screenshot-at", $"{kShotFrame}:{shot}");
    }

    [SkippableFact]
    public void EveryRegionsStageLooksItsOwnFadesIntoItsSkyAndShowsNoBareEdge()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-stages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(Region r) => Path.Combine(shots, r.Name + ".png");

        // The six runs go side by side; each has its own data folder and window.
        var runs = s_regions.Select(r => (Region: r, Game: Start(r, Shot(r)))).ToList();
        var sides = new Dictionary<string, (double R, double G, double B)>();
        var fars = new Dictionary<string, (double R, double G, double B)>();
        foreach (var (region, game) in runs)
        {
            using (game)
            {
                var run = game.WaitForExit(s_timeout);
                Assert.True(run.ExitCode == 0, $"{region.Name}: exit {run.ExitCode}: {run.Output}{run.Error}");
                Assert.Contains($"stage: {region.Stage} in {region.Name}", run.Log);
                Assert.DoesNotContain("[error]", run.Log);
                GameProcess.DeleteQuietly(run.DataFolder);
            }

            var p = new Picture(GameProcess.ReadPng(Shot(region)));
            var side = Sides(p);
            Assert.True(region.Looks(side), $"{region.Name}: the stage's sides are not {region.Expected}: {side}");
            sides[region.Name] = side;

            // The far band at the top of the view: ground and scenery half lost in the fog of the sky's
            // colour. Medians across the screen, so that one tree in the way counts little.
            fars[region.Name] = Median(p, 0, 14);

            // No edge shows the scene's bare clear colour, nor black: ground or scenery reaches every edge.
            for (int x = 0; x < p.Width; x += 8)
            {
                foreach (int y in new[] { 0, p.Height - 1 })
                    Assert.False(IsBare(p.At(x, y)), $"{region.Name}: bare background at ({x}, {y}): {p.At(x, y)}");
            }
            for (int y = 0; y < p.Height; y += 8)
            {
                foreach (int x in new[] { 0, p.Width - 1 })
                    Assert.False(IsBare(p.At(x, y)), $"{region.Name}: bare background at ({x}, {y}): {p.At(x, y)}");
            }
        }

        // Any two regions are far apart in colour, near the board and far off.
        foreach (var a in s_regions)
        {
            foreach (var b in s_regions.Where(b => string.CompareOrdinal(a.Name, b.Name) < 0))
            {
                Assert.True(Distance(sides[a.Name], sides[b.Name]) > 30, $"{a.Name} and {b.Name} look alike: {sides[a.Name]} and {sides[b.Name]}");
                Assert.True(Distance(fars[a.Name], fars[b.Name]) > 30, $"{a.Name} and {b.Name} look alike far off: {fars[a.Name]} and {fars[b.Name]}");
            }
        }
        GameProcess.DeleteQuietly(shots);
    }

    // The stage scene's own clear colour (33, 41, 77), or black: what shows where nothing is drawn.
    private static bool IsBare((int R, int G, int B) c) =>
        (Math.Abs(c.R - 33) < 4 && Math.Abs(c.G - 41) < 4 && Math.Abs(c.B - 77) < 4) || c.R + c.G + c.B < 6;
}
