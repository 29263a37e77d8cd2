namespace Moonfold.Game.Tests;

/// <summary>
/// The stage board in a real window, driven by a recorded input script: opened from the title's menu,
/// the pointer resting on a block gives it the focus (a gold ring under it), a click moves it to the next
/// tile through the script's hit callback while the camera comes closer, and the first view comes back
/// when it has arrived; screenshots at each step checked by pixels.
/// </summary>
public sealed class BoardScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    private static string Script(string name) => Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", name);

    // The focus ring's gold (an unlit material) and Frost's pale blue fur, as drawn.
    private static bool IsGold((int R, int G, int B) c) => c.R > 220 && c.G > 170 && c.B < 120;

    private static bool IsFrost((int R, int G, int B) c) => c.B > 225 && c.G > 200 && c.R is > 160 and < 250;

    [SkippableFact]
    public void APieceTakesTheFocusUnderThePointerAndAClickMovesItWithTheCameraFocusingAndRestoring()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-board-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "254", "--replay", Script("Board.input.jsonl") };
        foreach (var f in new[] { 79, 109, 146, 204, 239 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warn] The animation event", log);
        // The camera's focus and its restore each end once, in the order the block's move asks for them.
        string[] expected = ["menu: Board", "fade: dark", "OnSceneWasLoaded 5", "board: 7 blocks on 28 tiles", "board: focus Frost", "board: hit Frost",
            "board: camera on Frost", "board: camera on Frost done (1)", "board: Frost arrived 4,1", "board: camera back from Frost",
            "board: camera back done (2)"];
        int at = 0;
        foreach (var line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
        // The focus stays on Frost from the hover through the click: it is taken once.
        Assert.Single(log.Split('\n'), l => l.Contains("board: focus Frost", StringComparison.Ordinal));
        Assert.DoesNotContain("done (3)", log);

        // Before the hover Frost stands on its tile in the middle, without a ring.
        var before = new Picture(GameProcess.ReadPng(Shot(79)));
        int standing = before.Count(590, 270, 690, 350, IsFrost);
        Assert.True(standing > 1500, "Frost should stand in the middle of the board");
        Assert.True(before.Count(570, 330, 710, 400, IsGold) < 30, "no focus ring before the pointer comes");

        // Resting on it: the gold ring under it.
        var focus = new Picture(GameProcess.ReadPng(Shot(109)));
        int ring = focus.Count(570, 330, 710, 400, IsGold);
        Assert.True(ring > 600, $"only {ring} gold pixels of the focus ring under Frost");

        // Under way, the camera closer along its line of sight with a narrower view: Frost fills far more
        // of the picture than it did from the first view.
        var focused = new Picture(GameProcess.ReadPng(Shot(146)));
        int near = focused.Count(560, 200, 1000, 520, IsFrost), far = before.Count(560, 200, 1000, 520, IsFrost);
        Assert.True(near > 2 * far, $"Frost covers {near} pixels with the camera on it, {far} from the first view");

        // Arrived: it stands on the next tile to the right, the middle tile is empty, and the camera is back in
        // its first view (Frost as large as it stood before).
        var moved = new Picture(GameProcess.ReadPng(Shot(204)));
        Assert.True(moved.Count(590, 270, 690, 350, IsFrost) < 100, "Frost should have left the middle tile");
        int arrived = moved.Count(710, 320, 810, 410, IsFrost);
        Assert.True(arrived > 1500, "Frost should stand on the tile to the right");
        Assert.InRange(arrived, standing * 9 / 10, standing * 11 / 10);

        // The pointer on empty ground: no ring anywhere near Frost.
        var away = new Picture(GameProcess.ReadPng(Shot(239)));
        Assert.True(away.Count(690, 380, 830, 450, IsGold) < 30, "the focus ring should be gone with the pointer");
        GameProcess.DeleteQuietly(shots);
    }

    // Ember's orange fur.
    private static bool IsEmber((int R, int G, int B) c) => c.R > 200 && c.G is > 70 and < 150 && c.B < 90;

    [SkippableFact]
    public void TheCameraKeysFocusFollowAndRestoreEachEndingOnce()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-board-camera-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "564", "--replay", Script("BoardCamera.input.jsonl") };
        foreach (var f in new[] { 79, 159, 424, 536, 549 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        string[] expected = ["board: 7 blocks on 28 tiles", "board: focus Frost", "board: camera battle Frost", "board: camera battle done (1)",
            "board: camera restore", "board: camera restore done (2)", "board: camera close-up Frost", "board: camera close-up done (3)",
            "board: camera follows Ember", "board: camera stops following", "board: camera home done (4)", "board: camera battle Frost",
            "board: camera battle done (5)", "board: camera reset"];
        int at = 0;
        foreach (var line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
        Assert.DoesNotContain("done (6)", log);

        var first = new Picture(GameProcess.ReadPng(Shot(79)));
        int standing = first.Count(0, 100, 1280, 620, IsFrost);
        // The battle focus: low and close, turned onto Frost.
        int battle = new Picture(GameProcess.ReadPng(Shot(159))).Count(0, 100, 1280, 620, IsFrost);
        Assert.True(battle > 2 * standing, $"Frost covers {battle} pixels in the battle focus, {standing} in the first view");
        // Following the patrolling Ember from higher up: it is in the middle of the picture, the rest smaller.
        var following = new Picture(GameProcess.ReadPng(Shot(424)));
        Assert.True(first.Count(560, 300, 720, 420, IsEmber) < 30, "Ember should not start in the middle of the first view");
        Assert.True(following.Count(560, 300, 720, 420, IsEmber) > 400, "Ember should be in the middle of the picture while followed");
        Assert.True(following.Count(0, 100, 1280, 620, IsFrost) < standing * 6 / 10, "the followed view should be from higher up");
        // Reset from a second battle focus: the first view again at once.
        int again = new Picture(GameProcess.ReadPng(Shot(536))).Count(0, 100, 1280, 620, IsFrost);
        Assert.True(again > 2 * standing, $"Frost covers {again} pixels in the second battle focus");
        int reset = new Picture(GameProcess.ReadPng(Shot(549))).Count(0, 100, 1280, 620, IsFrost);
        Assert.InRange(reset, standing * 9 / 10, standing * 11 / 10);
        GameProcess.DeleteQuietly(shots);
    }

    // Sparkle motes: small gold dots.
    private static bool IsMote((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 130;

    [SkippableFact]
    public void ATitleCharacterReactsToAClickWithItsSparkleOnceTheTitleCameraTakesClicks()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-title-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "210",
            "--replay", Script("TitleCharacter.input.jsonl"), "--screenshot-at", $"72:{Shot(72)}", "--screenshot-at", $"192:{Shot(192)}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("[warn] The animation event", log);

        // Around Sprout (left of the red one's golden crest): the title camera takes no click during its
        // delay, so no gold after the first click; motes of the sparkle after the second.
        int before = new Picture(GameProcess.ReadPng(Shot(72))).Count(100, 330, 350, 620, IsMote);
        int after = new Picture(GameProcess.ReadPng(Shot(192))).Count(100, 330, 350, 620, IsMote);
        Assert.True(before < 10, $"{before} gold pixels around Sprout after a click during the camera's delay");
        Assert.True(after > 40, $"only {after} gold pixels of the sparkle around Sprout after the click");
        GameProcess.DeleteQuietly(shots);
    }
}
