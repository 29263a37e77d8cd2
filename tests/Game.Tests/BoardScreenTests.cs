namespace Moonfold.Game.Tests;

/// <summary>
/// The stage board in a real window, driven by a recorded input script: opened from the title's menu,
/// the pointer resting on a block gives it the focus (a gold ring under it), a click moves it to the next
/// tile through the script's hit callback; screenshots at each step checked by pixels.
/// </summary>
public sealed class BoardScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    private static string Script(string name) => Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", name);

    // The focus ring's gold (an unlit material) and Frost's pale blue fur, as drawn.
    private static bool IsGold((int R, int G, int B) c) => c.R > 220 && c.G > 170 && c.B < 120;

    private static bool IsFrost((int R, int G, int B) c) => c.B > 225 && c.G > 200 && c.R is > 160 and < 250;

    [SkippableFact]
    public void APieceTakesTheFocusUnderThePointerAndAClickMovesIt()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "224", "--replay", Script("Board.input.jsonl") };
        foreach (var f in new[] { 79, 109, 174, 209 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warn] The animation event", log);
        string[] expected = ["menu: Board", "fade: dark", "OnSceneWasLoaded 5", "board: 7 blocks on 28 tiles", "board: focus Frost", "board: hit Frost", "board: Frost arrived 4,1"];
        int at = 0;
        foreach (var line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
        // The focus stays on Frost from the hover through the click: it is taken once.
        Assert.Single(log.Split('\n'), l => l.Contains("board: focus Frost", StringComparison.Ordinal));

        // Before the hover Frost stands on its tile in the middle, without a ring.
        var before = new Picture(GameProcess.ReadPng(Shot(79)));
        Assert.True(before.Count(590, 270, 690, 350, IsFrost) > 1500, "Frost should stand in the middle of the board");
        Assert.True(before.Count(570, 330, 710, 400, IsGold) < 30, "no focus ring before the pointer comes");

        // Resting on it: the gold ring under it.
        var focus = new Picture(GameProcess.ReadPng(Shot(109)));
        int ring = focus.Count(570, 330, 710, 400, IsGold);
        Assert.True(ring > 600, $"only {ring} gold pixels of the focus ring under Frost");

        // Clicked: it has hopped to the next tile to the right, and the middle tile is empty.
        var moved = new Picture(GameProcess.ReadPng(Shot(174)));
        Assert.True(moved.Count(590, 270, 690, 350, IsFrost) < 100, "Frost should have left the middle tile");
        Assert.True(moved.Count(710, 320, 810, 410, IsFrost) > 1500, "Frost should stand on the tile to the right");

        // The pointer on empty ground: no ring anywhere near Frost.
        var away = new Picture(GameProcess.ReadPng(Shot(209)));
        Assert.True(away.Count(690, 380, 830, 450, IsGold) < 30, "the focus ring should be gone with the pointer");
        GameProcess.DeleteQuietly(shots);
    }

    // Sparkle motes: small gold dots.
    private static bool IsMote((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 130;

    [SkippableFact]
    public void ATitleCharacterReactsToAClickWithItsSparkle()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-title-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "90",
            "--replay", Script("TitleCharacter.input.jsonl"), "--screenshot-at", $"38:{Shot(38)}", "--screenshot-at", $"72:{Shot(72)}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warn] The animation event", log);

        // Around Sprout (left of the red one's golden crest): no gold before, motes of the sparkle after.
        int before = new Picture(GameProcess.ReadPng(Shot(38))).Count(100, 330, 350, 620, IsMote);
        int after = new Picture(GameProcess.ReadPng(Shot(72))).Count(100, 330, 350, 620, IsMote);
        Assert.True(before < 10, $"{before} gold pixels around Sprout before the click");
        Assert.True(after > 40, $"only {after} gold pixels of the sparkle around Sprout after the click");
        GameProcess.DeleteQuietly(shots);
    }
}
