using System.Text;

namespace Moonfold.Game.Tests;

/// <summary>
/// The stages played in a real window from recorded input: the tutorial "Guide_1" from a fresh data
/// folder through its guide mask, its battle (throws, strikes back, the unit's fall and rebirth) and its
/// result back to the map with "Forest_1" open; a forest stage through its battle to the result, its
/// photo and back; the joystick mode stepping the unit. Screenshots of the board, the battle, the
/// dialogue and the result are checked at known places.
/// </summary>
public sealed class StagePlayTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(200);

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    private static string Progress(string dataFolder) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(Path.Combine(dataFolder, "datastore", "progress"))));

    // The light cream of a damage number's face; the board, the units and the panels have none of it.
    private static bool IsTipFace((int R, int G, int B) c) => c.R > 200 && c.G > 190 && c.B > 140 && Math.Abs(c.R - c.G) < 40;

    [SkippableFact]
    public void TheTutorialLeadsThroughAStepAThrowAndTheResultBackToTheMapWithTheForestOpen()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "GuideStage.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "1845", "--replay", script };
        foreach (var f in new[] { 320, 490, 835, 1665, 1835 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log,
        [
            "map: open on Guide_1 with Guide_1",
            "flow: open stage Guide_1",
            "OnSceneWasLoaded 11",
            "stage: Guide_1 in Guide",
            "talk: 苔爷爷 Elder Moss: 月亮碎了",
            "tutorial: step 1 Guide Spot",
            "tutorial: step 1 done",
            "stage: step to 1,1",
            "talk: 墨团 Murkling: ",
            "battle: Unit against Foe 1",
            "tutorial: step 2 Guide Spot",
            "tutorial: step 2 done",
            "battle: Foe 1 takes 4 (8 left)",
            "battle: Unit takes 5 (5 left)",
            "battle: Foe 1 takes 4 (4 left)",
            "battle: Unit takes 5 (0 left)",
            "battle: Unit fell",
            "battle: Unit reborn",
            "battle: Foe 1 takes 4 (0 left)",
            "battle: Foe 1 defeated",
            "stage: step to 5,1",
            "result: Guide_1 cleared in 8 turns, 20 coins, 3 stars; opens Guide_2,Forest_1",
            "tutorial: step 3 Result/Continue",
            "result: continue",
            "tutorial: done",
            "OnSceneWasLoaded 8",
            "map: open on Forest_1 with Guide_1,Guide_2,Forest_1",
        ]);
        // Saved at the clear, with the record.
        var progress = Progress(run.DataFolder);
        Assert.Contains("unlocked=Guide_1,Guide_2,Forest_1", progress);
        Assert.Contains("records=Guide_1:8:20", progress);

        // The intro: the dialogue box over the lower screen, the board lit above it.
        var intro = new Picture(GameProcess.ReadPng(Shot(320)));
        var box = Mean(intro, 200, 560, 900, 620);
        Assert.True(box.B > box.R + 15 && box.R < 50, $"no dialogue box: {box}");
        var board = Mean(intro, 700, 300, 900, 400);
        Assert.True(board.G > board.R + 30 && board.G > 120, $"no lit board above the dialogue: {board}");

        // The first step: the screen darkened but for the hole over the glowing tile next to the foe.
        var step = new Picture(GameProcess.ReadPng(Shot(490)));
        var dark = Mean(step, 1100, 550, 1250, 650);
        Assert.True(dark.G < 70, $"the screen is not darkened around the hole: {dark}");
        var hole = Mean(step, 405, 338, 435, 368);
        Assert.True(hole.G > 110 && hole.G > dark.G + 50, $"the hole over the tile is not lit: {hole}");

        // The battle: the first throw's damage over the foe.
        var battle = new Picture(GameProcess.ReadPng(Shot(835)));
        Assert.True(battle.Count(640, 40, 900, 300, IsTipFace) > 40, "no damage number over the foe");

        // The result: its panel on the right, its Continue in the tutorial's hole.
        var result = new Picture(GameProcess.ReadPng(Shot(1665)));
        var button = Mean(result, 1060, 515, 1120, 535);
        Assert.True(button.B > button.R + 40 && button.B > 110, $"Continue is not lit in the hole: {button}");

        // Back on the map, on the forest's first tile.
        var map = new Picture(GameProcess.ReadPng(Shot(1835)));
        var tile = Mean(map, 610, 370, 670, 400);
        Assert.True(tile.G > tile.R + 60, $"the map is not on the green Forest_1 tile: {tile}");
        GameProcess.DeleteQuietly(shots);
    }

    // The grey of the fallen unit's gravestone over it.
    private static bool IsStone((int R, int G, int B) c) =>
        Math.Abs(c.R - c.B) < 20 && Math.Abs(c.R - c.G) < 20 && c.R > 120 && c.R < 220;

    [SkippableFact]
    public void AForestStagePlaysThroughItsBattleToTheResultItsPhotoAndBackToTheMap()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-forest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var data = GameProcess.NewDataFolder();
        var store = Directory.CreateDirectory(Path.Combine(data, "datastore")).FullName;
        File.WriteAllText(Path.Combine(store, "progress"), "current=Forest_1\nunlocked=Guide_1,Guide_2,Forest_1\n");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "ForestStage.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "1745", "--replay", script };
        foreach (var f in new[] { 760, 950, 1565, 1735 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var started = DateTime.UtcNow.AddSeconds(-2); // file times are coarser than the clock
        var run = GameProcess.RunWithData(s_timeout, data, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log,
        [
            "stage: Forest_1 in Forest",
            "stage: step to 1,2",
            "battle: Unit against Foe 1",
            "battle: Foe 1 takes 4 (8 left)",
            "battle: Unit takes 5 (5 left)",
            "battle: Foe 1 takes 4 (4 left)",
            "battle: Unit takes 5 (0 left)",
            "battle: Unit fell",
            "battle: Unit reborn",
            "battle: Foe 1 takes 4 (0 left)",
            "battle: Foe 1 defeated",
            "stage: step to 6,1",
            "result: Forest_1 cleared in 9 turns, 30 coins, 2 stars; opens Forest_2,Volcano_1",
            "notice: 照片已保存 Photo saved: ",
            "Sprout saved : ",
            "result: continue",
            "OnSceneWasLoaded 8",
            "map: open on Volcano_1 with Guide_1,Guide_2,Forest_1,Forest_2,Volcano_1",
        ]);
        // The photo of the unit is where the log says.
        int saved = log.IndexOf("Sprout saved : ", StringComparison.Ordinal) + "Sprout saved : ".Length;
        var photo = log[saved..log.IndexOf('\n', saved)].Trim();
        // The photo tool writes below the game's content folder, shared by every run of the build (two
        // tests take the same unit's photo side by side): the file is left there, written during this run.
        Assert.True(File.Exists(photo) && File.GetLastWriteTimeUtc(photo) >= started, $"no photo from this run at '{photo}'");
        Assert.True(new FileInfo(photo).Length > 1000, "the photo is empty");

        // The battle after the first exchange: damage numbers over the foe and the unit.
        var battle = new Picture(GameProcess.ReadPng(Shot(760)));
        Assert.True(battle.Count(680, 120, 860, 280, IsTipFace) > 100, "no damage number over the foe");
        Assert.True(battle.Count(440, 80, 620, 240, IsTipFace) > 100, "no damage number over the unit");

        // The fall: the gravestone over the sunken unit.
        var fall = new Picture(GameProcess.ReadPng(Shot(950)));
        Assert.True(fall.Count(470, 100, 580, 215, IsStone) > 1500, "no gravestone over the fallen unit");

        // The result: the panel on the right, the unit posing on the left.
        var result = new Picture(GameProcess.ReadPng(Shot(1565)));
        var panel = Mean(result, 760, 440, 1200, 470);
        Assert.True(panel.B > panel.R + 20 && panel.R < 60, $"no result panel: {panel}");
        var unit = Mean(result, 250, 200, 450, 380);
        Assert.True(unit.G > unit.R + 50 && unit.G > 150, $"the unit does not pose on the left: {unit}");

        // Back on the map, on the volcano's red tile.
        var map = new Picture(GameProcess.ReadPng(Shot(1735)));
        var tile = Mean(map, 610, 370, 670, 400);
        Assert.True(tile.R > tile.G + 60, $"the map is not on the red Volcano_1 tile: {tile}");
        GameProcess.DeleteQuietly(shots);
    }

    [SkippableFact]
    public void InTheJoystickModeTheStickStepsTheUnit()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-stage-pad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "frame-430.png");
        var data = GameProcess.NewDataFolder();
        var store = Directory.CreateDirectory(Path.Combine(data, "datastore")).FullName;
        File.WriteAllText(Path.Combine(store, "progress"), "current=Forest_1\nunlocked=Guide_1,Guide_2,Forest_1\n");
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "UseJoyStick": { "int": 1 } }""");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "StageJoystick.input.jsonl");
        var run = GameProcess.RunWithData(s_timeout, data, "--windowed", "--fixed-delta", "0.0166667", "--frames", "460",
            "--replay", script, "--screenshot-at", "430:" + shot);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log, ["joystick=true", "stage: Forest_1 in Forest", "stage: steps ", "stage: step to 1,1", "talk: 墨团 Murkling: "]);
        // The pad's knob, pushed right of the stick's middle (173, 553 from the top).
        var picture = new Picture(GameProcess.ReadPng(shot));
        var knob = Mean(picture, 255, 540, 285, 570);
        Assert.True(knob.R > 220 && knob.G > 200 && knob.B < 190, $"the knob is not pushed right: {knob}");
        GameProcess.DeleteQuietly(shots);
    }
}
