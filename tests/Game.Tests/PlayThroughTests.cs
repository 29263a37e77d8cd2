using System.Text;

namespace Moonfold.Game.Tests;

/// <summary>
/// The game as a player meets it, in a real window from a fresh data folder: New Game, the tutorial stage
/// through its guide mask, battle and result to the map, a forest stage through its battle, its photo and
/// its result back to the map, the pause menu's Quit to Title and the title's Quit; then a second start on
/// the same folder whose Continue opens the map where the first run left off. The recorded input is
/// Scripts/PlayThrough.input.jsonl (made from the two stages' own scripts by make-playthrough.py).
/// </summary>
public sealed class PlayThroughTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(280);

    // Screens on the way, by frame of the recorded run.
    private const int kTitle = 25, kTutorialIntro = 320, kTutorialBattle = 835, kTutorialResult = 1665, kMapForest = 1835,
        kForestBattle = 2480, kForestResult = 3270, kMapVolcano = 3440, kPaused = 3490, kTitleAgain = 3600;

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    // The light cream of a damage number's face.
    private static bool IsTipFace((int R, int G, int B) c) => c.R > 200 && c.G > 190 && c.B > 140 && Math.Abs(c.R - c.G) < 40;

    private static string Progress(string data) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(Path.Combine(data, "datastore", "progress")).Trim()));

    [SkippableFact]
    public void AFreshGamePlaysTheTutorialAndAForestStageQuitsAndContinuesWhereItLeftOff()
    {
        GameProcess.SkipWithoutDisplay();
        var data = GameProcess.NewDataFolder();
        var shots = GameProcess.NewDataFolder();
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "PlayThrough.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "4000", "--replay", script };
        foreach (var f in new[] { kTitle, kTutorialIntro, kTutorialBattle, kTutorialResult, kMapForest, kForestBattle, kForestResult, kMapVolcano, kPaused, kTitleAgain })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var started = DateTime.UtcNow.AddSeconds(-2); // file times are coarser than the clock
        var first = GameProcess.RunWithData(s_timeout, data, [.. args]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = first.Log;
        Assert.DoesNotContain("[error]", log);
        // The game ends through the title's Quit, well before the frame limit.
        Assert.DoesNotContain("OnApplicationQuit after 4000 frames", log);
        GameProcess.AssertInOrder(log,
        [
            "menu: continue dimmed",
            "menu: New Game",
            "flow: open stage Guide_1",
            "stage: Guide_1 in Guide",
            "tutorial: step 1 done",
            "battle: Unit fell",
            "battle: Unit reborn",
            "battle: Foe 1 defeated",
            "result: Guide_1 cleared",
            "map: open on Forest_1 with Guide_1,Guide_2,Forest_1",
            "flow: open stage Forest_1",
            "stage: Forest_1 in Forest",
            "battle: Foe 1 defeated",
            "result: Forest_1 cleared",
            "notice: 照片已保存 Photo saved: ",
            "map: open on Volcano_1 with Guide_1,Guide_2,Forest_1,Forest_2,Volcano_1",
            "pause: open",
            "pause: Quit to Title",
            "menu: continue live",
            "menu: Quit",
            "OnApplicationQuit",
        ]);
        var progress = Progress(data);
        Assert.Contains("current=Volcano_1", progress);
        Assert.Contains("records=Guide_1:", progress);
        Assert.Contains("Forest_1:", progress);

        // The screens on the way, at places each one has and the others do not.
        var picture = (int frame) => new Picture(GameProcess.ReadPng(Shot(frame)));
        var intro = Mean(picture(kTutorialIntro), 200, 560, 900, 620);
        Assert.True(intro.B > intro.R + 15 && intro.R < 50, $"no dialogue box on the tutorial's intro: {intro}");
        Assert.True(picture(kTutorialBattle).Count(640, 40, 900, 300, IsTipFace) > 40, "no damage number in the tutorial's battle");
        Assert.True(picture(kForestBattle).Count(440, 80, 860, 280, IsTipFace) > 100, "no damage number in the forest's battle");
        foreach (var frame in new[] { kTutorialResult, kForestResult })
        {
            var panel = Mean(picture(frame), 760, 440, 1200, 470);
            Assert.True(panel.B > panel.R + 20 && panel.R < 60, $"no result panel at frame {frame}: {panel}");
        }
        var forestTile = Mean(picture(kMapForest), 610, 370, 670, 400);
        Assert.True(forestTile.G > forestTile.R + 60, $"the map is not on the green Forest_1 tile: {forestTile}");
        var volcanoTile = Mean(picture(kMapVolcano), 610, 370, 670, 400);
        Assert.True(volcanoTile.R > volcanoTile.G + 60, $"the map is not on the red Volcano_1 tile: {volcanoTile}");
        // Paused: the map under a dark shade, the menu's panel in the middle.
        var shade = Mean(picture(kPaused), 40, 600, 240, 700);
        var open = Mean(picture(kMapVolcano), 40, 600, 240, 700);
        Assert.True(shade.R < open.R * 0.8, $"no shade over the paused map: {shade} against {open}");

        // The second start on the same folder: Continue is live and opens the map where the first run left off.
        var again = Path.Combine(shots, "continue.jsonl");
        File.WriteAllLines(again,
        [
            """{"frame": 20, "event": {"type": "mouseMove", "x": 1073, "y": 371}}""",
            """{"frame": 30, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 32, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
        ]);
        var second = GameProcess.RunWithData(s_timeout, data, "--windowed", "--fixed-delta", "0.0166667", "--frames", "240",
            "--replay", again, "--screenshot-at", $"230:{Shot(230)}");
        Assert.True(second.ExitCode == 0, second.ToString());
        var secondLog = second.Log;
        Assert.DoesNotContain("[error]", secondLog);
        GameProcess.AssertInOrder(secondLog, ["menu: continue live", "menu: Continue", "map: open on Volcano_1 with Guide_1,Guide_2,Forest_1,Forest_2,Volcano_1"]);
        var resumed = Mean(picture(230), 610, 370, 670, 400);
        Assert.True(resumed.R > resumed.G + 60, $"Continue does not open the map on the red Volcano_1 tile: {resumed}");

        // The photo the forest's result took.
        int saved = log.IndexOf("Sprout saved : ", StringComparison.Ordinal) + "Sprout saved : ".Length;
        var photo = log[saved..log.IndexOf('\n', saved)].Trim();
        // The photo tool writes below the game's content folder, shared by every run of the build (two
        // tests take the same unit's photo side by side): the file is left there, written during this run.
        Assert.True(File.Exists(photo) && File.GetLastWriteTimeUtc(photo) >= started, $"no photo from this run at '{photo}'");
        GameProcess.DeleteQuietly(shots);
        GameProcess.DeleteQuietly(data);
    }
}
