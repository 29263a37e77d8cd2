namespace Moonfold.Game.Tests;

/// <summary>The title's crates and eggs, as a player sees them: they drop onto the field and settle.</summary>
public sealed class TitlePropsTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    // The crates' wood: orange-brown, green about two thirds of red, little blue (the tiles' colours are not).
    private static bool IsWood((int R, int G, int B) c) => c.R > 60 && c.G > 0.55 * c.R && c.G < 0.78 * c.R && c.B < 0.45 * c.R;

    [SkippableFact]
    public void CratesAndEggsFallOntoTheFieldAndComeToRest()
    {
        var shots = RunTitle(600, [30, 480, 600]);
        var early = shots[30];
        var settled = shots[480];
        var later = shots[600];

        // The field in front of the tiles, where the crates land (the sky above, the menu below right).
        int x0 = 0, y0 = early.Height * 2 / 5, x1 = early.Width * 3 / 4, y1 = early.Height * 3 / 5;
        int woodEarly = early.Count(x0, y0, x1, y1, IsWood);
        int woodSettled = settled.Count(x0, y0, x1, y1, IsWood);
        Assert.True(woodSettled > 4000, $"only {woodSettled} crate pixels on the field after eight seconds");
        Assert.True(woodEarly < woodSettled / 4, $"{woodEarly} crate pixels on the field before they landed, {woodSettled} after");

        // From eight to ten seconds nothing on the field moves (the emblem in the middle turns; the characters
        // breathe).
        int moved = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (x > early.Width * 2 / 5 && x < early.Width * 3 / 5)
                    continue;
                // The three characters stand in the field's lower half and breathe in their idle animation.
                float fx = (float)x / early.Width;
                if (y >= early.Height / 2 && (fx is > 0.14f and < 0.26f || fx is > 0.36f and < 0.46f || fx is > 0.56f and < 0.70f))
                    continue;
                var a = settled.At(x, y);
                var b = later.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24)
                    moved++;
            }
        }
        Assert.True(moved < 20, $"{moved} pixels of the field changed after the props should have come to rest");
    }

    [SkippableFact]
    public void AClickedCrateHops()
    {
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "CrateHop.input.jsonl");
        var shots = RunTitle(500, [480, 500], "--replay", script);
        var before = shots[480];
        var after = shots[500];
        // The clicked crate (around x 475, y 375 from the top) has left its place and is in the air above it.
        int atRestBefore = before.Count(440, 345, 510, 400, IsWood);
        int atRestAfter = after.Count(440, 345, 510, 400, IsWood);
        int aboveAfter = after.Count(420, 200, 530, 340, IsWood);
        Assert.True(atRestBefore > 1500, $"no crate at the click ({atRestBefore} crate pixels)");
        Assert.True(atRestAfter < atRestBefore / 2, $"the crate stayed: {atRestBefore} crate pixels before, {atRestAfter} after");
        Assert.True(aboveAfter > 500, $"no crate in the air above ({aboveAfter} crate pixels)");
    }

    // The game as it ships, in a window at 60 steps a second, with pictures of the given frames.
    private static Dictionary<int, Picture> RunTitle(int frames, int[] shots, params string[] extra)
    {
        GameProcess.SkipWithoutDisplay();
        var folder = Directory.CreateTempSubdirectory("moonfold-props-").FullName;
        try
        {
            string Shot(int frame) => Path.Combine(folder, $"frame{frame}.png");
            var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            args.AddRange(extra);
            foreach (var f in shots)
                args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
            var run = GameProcess.Run(s_timeout, args.ToArray());
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
            Assert.DoesNotContain("[error]", run.Log);
            return shots.ToDictionary(f => f, f => new Picture(GameProcess.ReadPng(Shot(f))));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
