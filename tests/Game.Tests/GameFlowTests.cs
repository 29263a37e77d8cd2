using System.Text;
using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>
/// The game's flow in a real window: the title's Continue and New Game against the save (dimmed without
/// one; New Game asks before it wipes one, No keeps it, Yes starts afresh), and the pause menu on the world
/// map (the world stands still, no click reaches it, Resume goes on, Settings opens the settings screen,
/// Quit to Title gives the time back).
/// </summary>
public sealed class GameFlowTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    // The menu's buttons in the 1280 x 720 window, from the bottom left (the canvas at 2/3 of its reference).
    private const int kMenuX = 1073, kContinueY = 372, kNewGameY = 302;
    // The confirmation's buttons, from the bottom left.
    private const int kYesX = 520, kNoX = 760, kAnswerY = 285;

    private static string Click(int frame, int x, int y) => string.Join('\n',
        $$$"""{"frame": {{{frame}}}, "event": {"type": "mouseMove", "x": {{{x}}}, "y": {{{y}}}}}""",
        $$$"""{"frame": {{{frame + 2}}}, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
        $$$"""{"frame": {{{frame + 4}}}, "event": {"type": "mouseButton", "button": 0, "down": false}}""");

    private static string WriteScript(string folder, string name, params string[] events)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, events);
        return path;
    }

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    // A button's face, given its middle from the bottom left.
    private static (double R, double G, double B) Face(Picture p, int x, int y) => Mean(p, x - 130, 720 - y - 20, x - 90, 720 - y + 20);

    private static string ProgressFile(string data) => Path.Combine(data, "datastore", "progress");

    private static string ReadProgress(string data) => Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(ProgressFile(data)).Trim()));

    [SkippableFact]
    public void ContinueAndNewGameFollowTheSave()
    {
        GameProcess.SkipWithoutDisplay();
        var work = GameProcess.NewDataFolder();
        var data = GameProcess.NewDataFolder();
        string Shot(string name) => Path.Combine(work, name + ".png");

        // Nothing saved: Continue is dimmed and takes no click; New Game starts at once on the fresh progress's stage.
        var fresh = WriteScript(work, "fresh.jsonl", Click(16, kMenuX, kContinueY), Click(40, kMenuX, kNewGameY));
        var first = GameProcess.RunIn(data, s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "200", "--replay", fresh,
            "--screenshot-at", $"30:{Shot("dimmed")}");
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = first.Log;
        Assert.DoesNotContain("[error]", log);
        Assert.DoesNotContain("menu: Continue", log);
        Assert.DoesNotContain("menu: asking", log);
        var start = Regex.Match(log, @"menu: new game from (\w+)");
        Assert.True(start.Success, log);
        GameProcess.AssertInOrder(log, ["menu: continue dimmed", "menu: New Game", start.Value, $"flow: open stage {start.Groups[1].Value}", "fade: dark", "OnSceneWasLoaded 11"]);
        var dimmed = new Picture(GameProcess.ReadPng(Shot("dimmed")));
        var (cont, newGame) = (Face(dimmed, kMenuX, kContinueY), Face(dimmed, kMenuX, kNewGameY));
        Assert.True(cont.B < newGame.B - 30, $"Continue {cont} is not dimmed beside New Game {newGame}, though the pointer is over it");

        // A save further on: New Game asks, No keeps it, and Continue opens the map on its current stage.
        const string kSaved = "current=Volcano_2\nunlocked=Forest_1,Forest_2,Forest_3,Volcano_1,Volcano_2\n";
        File.WriteAllText(ProgressFile(data), Convert.ToBase64String(Encoding.UTF8.GetBytes(kSaved)) + "\n");
        var keep = WriteScript(work, "keep.jsonl", Click(20, kMenuX, kNewGameY), Click(60, kNoX, kAnswerY), Click(80, kMenuX, kContinueY));
        var second = GameProcess.RunIn(data, s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "150", "--replay", keep,
            "--screenshot-at", $"16:{Shot("live")}", "--screenshot-at", $"50:{Shot("asking")}");
        Assert.True(second.ExitCode == 0, second.ToString());
        log = second.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log, ["menu: continue live", "menu: New Game", "menu: asking before a new game", "menu: No", "menu: Continue",
            "OnSceneWasLoaded 8", "map: open on Volcano_2 with Forest_1,Forest_2,Forest_3,Volcano_1,Volcano_2"]);
        Assert.DoesNotContain("menu: new game from", log);
        Assert.Equal(kSaved, ReadProgress(data));
        var live = new Picture(GameProcess.ReadPng(Shot("live")));
        (cont, newGame) = (Face(live, kMenuX, kContinueY), Face(live, kMenuX, kNewGameY));
        Assert.True(Math.Abs(cont.B - newGame.B) < 12, $"Continue {cont} does not look like New Game {newGame} with a save");
        // The question: a panel in the middle with its two answers, the title shaded around it.
        var asking = new Picture(GameProcess.ReadPng(Shot("asking")));
        var panel = Mean(asking, 440, 250, 840, 300);
        Assert.True(panel.R < 60 && panel.B < 90 && panel.B > panel.R, $"no dark panel in the middle: {panel}");
        foreach (var x in new[] { kYesX, kNoX })
        {
            var answer = Mean(asking, x - 60, 720 - kAnswerY - 15, x - 40, 720 - kAnswerY + 15);
            Assert.True(answer.B > answer.R + 40, $"no answer button at {x}: {answer}");
        }
        var shaded = Mean(asking, 0, 600, 300, 720);
        var ground = Mean(live, 0, 600, 300, 720);
        Assert.True(shaded.G < ground.G * 0.6, $"the title is not shaded behind the question: {shaded} against {ground}");

        // Yes wipes the save and opens the fresh progress's stage.
        var wipe = WriteScript(work, "wipe.jsonl", Click(20, kMenuX, kNewGameY), Click(50, kYesX, kAnswerY));
        var third = GameProcess.RunIn(data, s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "200", "--replay", wipe);
        Assert.True(third.ExitCode == 0, third.ToString());
        log = third.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log, ["menu: asking before a new game", "menu: Yes", start.Value, $"flow: open stage {start.Groups[1].Value}", "OnSceneWasLoaded 11"]);
        var wiped = ReadProgress(data);
        Assert.DoesNotContain("Volcano_2", wiped);
        Assert.Contains($"current={start.Groups[1].Value}\n", wiped);
        GameProcess.DeleteQuietly(work);
        GameProcess.DeleteQuietly(data);
    }

    // Pixels that differ clearly between two pictures, outside the pause menu's panel and the minimap (the
    // current tile's outline pulses on real time, as a highlight of the interface does).
    private static int Moved(Picture a, Picture b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                if ((x is > 440 and < 840 && y is > 180 and < 540) || (x > 940 && y < 145))
                    continue;
                var (p, q) = (a.At(x, y), b.At(x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 30)
                    n++;
            }
        }
        return n;
    }

    [SkippableFact]
    public void EscapeOnTheMapPausesTheWorldAndTheMenuResumesOpensTheSettingsAndLeadsToTheTitle()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = GameProcess.NewDataFolder();
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "Pause.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "860", "--replay", script };
        foreach (var f in new[] { 330, 560, 620, 700, 745, 775, 850 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        // A saved forest progress: the map opens on the forest, next to the volcano.
        var run = GameProcess.RunWithData(s_timeout, WorldMapTests.ForestStart(), [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log, [
            "map: music Volcano", "pause: open", "pause: Resume", "pause: closed, time scale 1",
            "pause: open", "pause: Settings", "settings: open", "settings: closed", "pause: Quit to Title",
            "fade: dark", "OnSceneWasLoaded 1", "pause: closed, time scale 1", "menu: continue live"]); // the seeded save
        // The clicks on the bar's Enter and on a forest tile while paused reached nothing: no stage, no pan.
        Assert.DoesNotContain("flow: open stage", log);
        Assert.DoesNotContain("map: Enter", log);
        Assert.Equal(1, log.Split("map: music Forest").Length - 1);

        // Paused, nothing moves for almost four seconds; running again, the bombs fly on and land.
        var (paused1, paused2) = (new Picture(GameProcess.ReadPng(Shot(330))), new Picture(GameProcess.ReadPng(Shot(560))));
        var (running1, running2) = (new Picture(GameProcess.ReadPng(Shot(620))), new Picture(GameProcess.ReadPng(Shot(700))));
        int still = Moved(paused1, paused2), moving = Moved(running1, running2);
        Assert.True(still < 20 && moving > 200, $"{still} pixels changed while paused, {moving} while running");
        // The menu over the shaded map: its gold title in the middle, the map dimmed around it.
        var title = paused1.Count(560, 225, 720, 265, c => c.R > 200 && c.G > 180 && c.B < 190);
        Assert.True(title > 150, $"only {title} gold pixels of the pause menu's title");
        var (shaded, bright) = (Mean(paused1, 100, 450, 300, 550), Mean(running1, 100, 450, 300, 550));
        Assert.True(shaded.R < bright.R * 0.6, $"the map is not shaded under the menu: {shaded} against {bright}");

        // Settings from the pause menu: the settings screen with its gold title; Escape brings the menu back.
        var settings = new Picture(GameProcess.ReadPng(Shot(745)));
        Assert.True(settings.Count(520, 95, 760, 140, c => c.R > 200 && c.G > 180 && c.B < 190) > 150, "no settings screen over the map");
        var back = new Picture(GameProcess.ReadPng(Shot(775)));
        Assert.True(back.Count(560, 225, 720, 265, c => c.R > 200 && c.G > 180 && c.B < 190) > 150, "the pause menu is not back after the settings");

        // The title, running: the emblem's gold in the middle.
        var titleScreen = new Picture(GameProcess.ReadPng(Shot(850)));
        int gold = titleScreen.Count(titleScreen.Width / 3, titleScreen.Height / 4, titleScreen.Width * 2 / 3, titleScreen.Height * 3 / 4,
            c => c.R > 200 && c.G > 170 && c.B < 170);
        Assert.True(gold > 500, $"only {gold} gold pixels of the title's emblem");
        GameProcess.DeleteQuietly(shots);
    }
}
