namespace Moonfold.Game.Tests;

/// <summary>
/// The creature stages in a real window, reached from the title's menu and driven by recorded input: the
/// lava field's show (the egglet walking in, its splash into the lava) and a thrown stone; the meadow's
/// hare and mole rat, the launcher's shot at the clicked target, and the pebble's burial and rebirth.
/// Screenshots at each moment checked by pixels (top-left origin).
/// </summary>
public sealed class CreatureStageTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(200);

    private static string Script(string name) => Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", name);

    private static Dictionary<int, Picture> RunAndShoot(string script, int frames, int[] at, string[] expectedLog)
    {
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-creatures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--replay", Script(script) };
        foreach (var f in at)
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warn] The animation event", log);
        int pos = 0;
        foreach (var line in expectedLog)
        {
            int found = log.IndexOf(line, pos, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            pos = found + line.Length;
        }
        var pictures = at.ToDictionary(f => f, f => new Picture(GameProcess.ReadPng(Shot(f))));
        GameProcess.DeleteQuietly(shots);
        return pictures;
    }

    // The egglet's cream shell; bright drops of the lava splash; the light brown dust of a landed stone.
    private static bool IsShell((int R, int G, int B) c) => c.R > 200 && c.G > 175 && c.B > 130 && c.R - c.B < 90;

    private static bool IsSplash((int R, int G, int B) c) => c.R > 235 && c.G > 170 && c.B < 150;

    private static bool IsDust((int R, int G, int B) c) => c.R is > 140 and < 235 && c.G > 110 && c.B > 70 && c.R - c.B > 40 && c.R - c.G < 45;

    [SkippableFact]
    public void TheLavaFieldsShowPlaysAndAClickOnTheShoreThrowsAStone()
    {
        GameProcess.SkipWithoutDisplay();
        var p = RunAndShoot("LavaField.input.jsonl", 484, [144, 344, 474], ["menu: Creatures", "creatures: LavaField in Volcano"]);

        // Walking in along the western shore.
        int walking = p[144].Count(40, 300, 320, 480, IsShell);
        Assert.True(walking > 1500, $"only {walking} shell pixels of the egglet on the western shore");
        // The stone thrown at the eastern shore has landed in a puff of dust.
        int dustBefore = p[144].Count(1000, 370, 1230, 500, IsDust);
        int dust = p[344].Count(1000, 370, 1230, 500, IsDust);
        Assert.True(dustBefore < 20 && dust > 60, $"{dustBefore} dust pixels on the eastern shore before the throw, {dust} after");
        // Fallen into the lava: the egglet floats in the pool in the splash's drops.
        int afloat = p[474].Count(470, 340, 770, 520, IsShell);
        Assert.True(afloat > 1000, $"only {afloat} shell pixels of the egglet in the lava");
        Assert.True(p[474].Count(40, 300, 320, 480, IsShell) < 50, "the egglet should have left the shore");
        // Its drops are brighter than the lava, like the glowing patches on it (which the egglet now hides in part).
        int splashBefore = p[144].Count(470, 360, 730, 480, IsSplash);
        int splash = p[474].Count(470, 360, 730, 480, IsSplash);
        Assert.True(splash > splashBefore * 2, $"{splashBefore} bright pixels around the place of the fall before it, {splash} with the splash");
    }

    // The launcher's gold shot and the sparkle of the hit; the hare's brown fur, the mole rat's pink skin,
    // grey stone, the burial's pale green glow.
    private static bool IsGold((int R, int G, int B) c) => c.R > 235 && c.G > 185 && c.B < 130;

    private static bool IsFur((int R, int G, int B) c) => c.R is > 140 and < 240 && c.R > c.G + 25 && c.G > c.B + 25;

    private static bool IsPink((int R, int G, int B) c) => c.R > 215 && c.G is > 130 and < 205 && c.B is > 120 and < 200 && c.R - c.G > 30;

    private static bool IsStone((int R, int G, int B) c) => c.R > 110 && Math.Abs(c.R - c.G) < 16 && c.B >= c.R && c.B - c.R < 50;

    private static bool IsSwordGlow((int R, int G, int B) c) => c.B > 200 && c.G > 190 && c.R < 200;

    private static bool IsGlow((int R, int G, int B) c) => c.G > 215 && c.R is > 120 and < 225 && c.B > 150 && c.G > c.R + 25;

    [SkippableFact]
    public void TheMeadowsCreaturesPlayTheLauncherHitsTheTargetAndThePebbleIsReborn()
    {
        GameProcess.SkipWithoutDisplay();
        var p = RunAndShoot("Meadow.input.jsonl", 554, [174, 224, 252, 404, 544],
            ["menu: Creatures", "creatures: LavaField in Volcano", "creatures: to Meadow", "creatures: Meadow in Forest"]);

        // The shot on its way from the launcher (left) to the target (back left), then its hit's sparkle.
        int flightBefore = p[174].Count(250, 240, 345, 330, IsGold);
        int flight = p[224].Count(250, 240, 345, 330, IsGold);
        Assert.True(flightBefore < 5 && flight > 12, $"{flightBefore} gold pixels on the shot's line before the click, {flight} during the flight");
        int hitBefore = p[174].Count(315, 140, 425, 290, IsGold);
        int hit = p[252].Count(315, 140, 425, 290, IsGold);
        Assert.True(hit > hitBefore + 25, $"{hitBefore} gold pixels around the target before, {hit} at the hit");
        Assert.True(p[252].Count(250, 270, 320, 330, IsGold) < 5, "the shot should be gone after its hit");

        // The hare has jumped out of its burrow; the mole rat stands at its first hole (front right).
        // (The target's wooden post behind has the fur's colour too.)
        int hareIn = p[174].Count(380, 270, 470, 370, IsFur);
        int hareOut = p[404].Count(380, 270, 470, 370, IsFur);
        Assert.True(hareOut > hareIn + 400, $"{hareIn} fur-brown pixels where the hare jumps to before, {hareOut} after");
        int rat = p[404].Count(1020, 370, 1110, 455, IsPink);
        Assert.True(p[174].Count(1020, 370, 1110, 455, IsPink) < 30 && rat > 300, $"only {rat} pink pixels of the mole rat at its first hole");

        // The launcher's sword glows cyan with its effect material drawn over the steel.
        int sword = p[404].Count(90, 320, 140, 380, IsSwordGlow);
        Assert.True(sword > 80, $"only {sword} glowing pixels on the launcher's sword");

        // The pebble (back right): knocked out, buried under its green glow, then reborn in its place.
        int before = p[174].Count(895, 225, 1000, 300, IsStone);
        int buried = p[404].Count(895, 225, 1000, 300, IsStone);
        int glow = p[404].Count(880, 190, 1010, 300, IsGlow);
        int reborn = p[544].Count(895, 225, 1000, 300, IsStone);
        Assert.True(before > 400, $"only {before} stone pixels of the pebble before the click");
        Assert.True(buried < before / 4 && glow > 25, $"buried: {buried} stone pixels left, {glow} glowing");
        Assert.True(reborn > 400 && p[544].Count(880, 190, 1010, 300, IsGlow) < glow / 2, $"reborn: {reborn} stone pixels");
    }
}
