namespace Moonfold.Game.Tests;

/// <summary>
/// The title's menu and settings screen in a real window, driven by a recorded input script: hover, open
/// the settings, drag the volume, type a name, full screen off and on, a text speed from the dropdown,
/// Escape, Quit; screenshots at each step; a second run finds everything kept.
/// </summary>
public sealed class SettingsScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    private static string Script(string name) => Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", name);

    // Places in the 1280 x 720 window, from the top left, where the canvas (2/3 of its 1920 x 1080 reference) puts things.
    private const int kButtonX = 1073;
    private const int kExtrasY = 560, kSettingsY = 489, kQuitY = 631;

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    private static bool IsFill((int R, int G, int B) c) => c.B > 200 && c.R is > 80 and < 150 && c.G is > 110 and < 170;

    private static bool IsDarkText((int R, int G, int B) c) => c.R < 120 && c.G < 120 && c.B < 150;

    [SkippableFact]
    public void TheSettingsScreenChangesAndKeepsTheSettings()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "400", "--replay", Script("SettingsScreen.input.jsonl") };
        foreach (var f in new[] { 30, 60, 100, 135, 183, 212 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.DoesNotContain("[error]", log);
        var expected = new[]
        {
            "settings: fullscreen=true framerate=false joystick=false volume=0.80 speed=1 name=",
            "menu: Settings",
            "settings: open",
            "volume=0.12 speed=1 name=Moon",
            "settings: fullscreen=false",
            "settings: fullscreen=true framerate=false joystick=false volume=0.12 speed=1 name=Moon",
            "volume=0.12 speed=2 name=Moon",
            "settings: closed",
            "menu: Quit",
            "OnApplicationQuit after 224 frames",
        };
        GameProcess.AssertInOrder(log, expected);

        // The pointer over Settings brightens that button.
        var hover = new Picture(GameProcess.ReadPng(Shot(30)));
        var plain = Mean(hover, kButtonX - 100, kExtrasY - 10, kButtonX + 100, kExtrasY + 10);
        var lit = Mean(hover, kButtonX - 100, kSettingsY - 10, kButtonX + 100, kSettingsY + 10);
        Assert.True(lit.R > plain.R + 15 && lit.G > plain.G + 15, $"hovered {lit} is not brighter than {plain}");

        // The screen is open: a dark panel with its gold title, the menu hidden beneath it.
        var open = new Picture(GameProcess.ReadPng(Shot(60)));
        int gold = open.Count(520, 95, 760, 140, c => c.R > 200 && c.G > 180 && c.B < 190);
        Assert.True(gold > 150, $"only {gold} gold pixels of the title");
        var panel = Mean(open, 340, 560, 480, 580);
        Assert.True(panel.B < 80 && panel.R < 50, $"no dark panel at the bottom left of the screen: {panel}");
        // The volume starts at 80%: the fill reaches past the slider's middle.
        Assert.True(open.Count(700, 362, 740, 374, IsFill) > 100, "the volume fill should reach the middle at 80%");

        // Dragged down to 12%: the fill ends near the start.
        var dragged = new Picture(GameProcess.ReadPng(Shot(100)));
        Assert.True(dragged.Count(586, 362, 600, 374, IsFill) > 40, "the volume fill should start the track");
        Assert.True(dragged.Count(700, 362, 740, 374, IsFill) < 10, "the volume fill should be gone from the middle");

        // The typed name shows in the field in dark letters.
        var named = new Picture(GameProcess.ReadPng(Shot(135)));
        Assert.True(named.Count(608, 474, 660, 498, IsDarkText) > 40, "no dark letters of the name in the field");

        // The dropdown's list opened below it.
        var list = new Picture(GameProcess.ReadPng(Shot(183)));
        var beneath = Mean(list, 640, 455, 860, 545);
        Assert.True(beneath.B > beneath.R + 30, $"no list under the dropdown: {beneath}");

        // Escape closed the screen; the menu is back.
        var closed = new Picture(GameProcess.ReadPng(Shot(212)));
        Assert.True(closed.Count(340, 560, 480, 580, c => c.G > c.R + 20) > 1000, "the ground should show where the panel was");
        var quit = Mean(closed, kButtonX - 100, kQuitY - 10, kButtonX + 100, kQuitY + 10);
        Assert.True(quit.B > quit.R + 40, $"no menu button at Quit: {quit}");

        // A second run with the same data opens the screen on the kept settings.
        var second = GameProcess.RunWithData(s_timeout, run.DataFolder, "--windowed", "--fixed-delta", "0.0166667", "--frames", "70",
            "--replay", Script("SettingsKept.input.jsonl"), "--screenshot-at", $"60:{Shot(1060)}");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Output}{second.Error}");
        var secondLog = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("settings: fullscreen=true framerate=false joystick=false volume=0.12 speed=2 name=Moon", secondLog);
        var kept = new Picture(GameProcess.ReadPng(Shot(1060)));
        Assert.True(kept.Count(608, 474, 660, 498, IsDarkText) > 40, "the kept name should show in the field");
        Assert.True(kept.Count(700, 362, 740, 374, IsFill) < 10, "the kept volume should be low");
        GameProcess.DeleteQuietly(shots);
    }
}
