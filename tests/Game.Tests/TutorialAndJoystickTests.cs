using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>
/// The title's tutorial and the on-screen pad in a real window, driven by a recorded input script: the
/// guide mask darkens all but the hole over the control to press and swallows a click beside it, the
/// steps switch the joystick input mode on, and the pad's stick walks the moonling, which then hops,
/// is saved, sent home and loaded back. Screenshots at those moments are checked by pixels.
/// </summary>
public sealed partial class TutorialAndJoystickTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    // Places in the 1280 x 720 window, from the top left (canvases at 2/3 of their 1920 x 1080 reference).
    private const int kSettingsX = 1073, kSettingsY = 489;
    private const int kToggleX = 903, kJoystickToggleY = 309, kFullScreenToggleY = 192;
    private const int kStickX = 173, kStickY = 553;

    [GeneratedRegex(@"joystick: (hop at|saved|loaded) (-?\d+\.\d\d), (-?\d+\.\d\d)")]
    private static partial Regex Place();

    private static int Brightness((int R, int G, int B) c) => c.R + c.G + c.B;

    private static double MeanBrightness(Picture p, int x, int y, int half)
    {
        double sum = 0;
        int n = 0;
        for (int j = y - half; j <= y + half; j++)
        {
            for (int i = x - half; i <= x + half; i++)
            {
                sum += Brightness(p.At(i, j));
                n++;
            }
        }
        return sum / n;
    }

    private static bool IsKnobGold((int R, int G, int B) c) => c.R > 200 && c.G > 180 && c.B is > 100 and < 200;

    [SkippableFact]
    public void TheTutorialMaskAndTheJoystickPadWorkFromTheTitle()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-guide-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "400", "--replay",
            Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "TutorialAndJoystick.input.jsonl") };
        foreach (var f in new[] { 15, 40, 85, 150, 190 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);

        // The click on New Game beside the hole reached nothing; the one inside it opened the settings.
        var expected = new[]
        {
            "joystick: hidden",
            "menu: Tutorial",
            "tutorial: step 1 Menu/Settings",
            "tutorial: step 1 done",
            "settings: open",
            "tutorial: step 2 Settings/Scroll View/Viewport/Content/Joystick/Toggle",
            "tutorial: step 2 done",
            "joystick=true",
            "joystick: shown",
            "tutorial: step 3 Settings/Close",
            "settings: closed",
            "tutorial: done",
            "joystick: hop at",
            "joystick: saved",
            "joystick: home",
            "joystick: loaded",
            "menu: Quit",
        };
        GameProcess.AssertInOrder(log, expected);
        Assert.DoesNotContain("menu: New Game", log);
        // One click of OK is one hop: the pulse lasted one frame.
        Assert.Single(Regex.Matches(log, "joystick: hop at"));

        // The stick, pushed right and up, walked the moonling off its home at (-1.60, -2.40) that way;
        // the load put it back where it was saved.
        var places = Place().Matches(log).ToDictionary(m => m.Groups[1].Value,
            m => (X: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Z: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        Assert.True(places["hop at"].X > -1.0 && places["hop at"].Z > -2.0, $"the moonling hopped at {places["hop at"]}");
        Assert.Equal(places["saved"], places["loaded"]);
        Assert.Equal(places["hop at"], places["saved"]);

        // Step 1: dark everywhere but the hole over Settings, with the finger at its left.
        var plain = new Picture(GameProcess.ReadPng(Shot(15)));
        var masked = new Picture(GameProcess.ReadPng(Shot(40)));
        foreach (var (x, y) in new[] { (640, 335), (200, 650), (740, 355), (500, 380) })
            Assert.True(Brightness(masked.At(x, y)) < Brightness(plain.At(x, y)) * 0.6, $"({x}, {y}) is not darkened");
        // (On the button's face either side of its label: in the plain shot the extras' Showcase is there.)
        foreach (var (x, y) in new[] { (kSettingsX - 125, kSettingsY), (kSettingsX + 125, kSettingsY + 15) })
            Assert.InRange(Brightness(masked.At(x, y)), Brightness(plain.At(x, y)) - 30, Brightness(plain.At(x, y)) + 30);
        int finger = masked.Count(780, 449, 925, 529, c => c.R > 230 && c.G > 220 && c.B > 190);
        Assert.True(finger > 300, $"only {finger} pixels of the finger left of the hole");

        // Step 2: the joystick's check box is in the hole, the full-screen one above it is not.
        var step2 = new Picture(GameProcess.ReadPng(Shot(85)));
        double lit = MeanBrightness(step2, kToggleX, kJoystickToggleY, 10), dark = MeanBrightness(step2, kToggleX, kFullScreenToggleY, 10);
        Assert.True(lit > dark * 1.6, $"joystick toggle {lit}, full-screen toggle {dark}");

        // The pad: the knob centred on the stick, then pushed up and to the right by the held drag.
        var idle = new Picture(GameProcess.ReadPng(Shot(150)));
        var held = new Picture(GameProcess.ReadPng(Shot(190)));
        int centred = idle.Count(kStickX - 15, kStickY - 15, kStickX + 15, kStickY + 15, IsKnobGold);
        int moved = held.Count(kStickX + 45, kStickY - 55, kStickX + 75, kStickY - 25, IsKnobGold);
        int left = held.Count(kStickX - 15, kStickY - 15, kStickX + 15, kStickY + 15, IsKnobGold);
        Assert.True(centred > 500 && moved > 500 && left < 50, $"knob pixels: {centred} centred at rest, {moved} up right and {left} centred while held");
        GameProcess.DeleteQuietly(shots);
    }

    [SkippableFact]
    public void EscapeClosingTheStepsScreenEndsTheTutorial()
    {
        GameProcess.SkipWithoutDisplay();
        // Extras, Tutorial, Settings through the hole, then Escape at the second step: its check box is gone.
        var script = Path.Combine(Path.GetTempPath(), $"moonfold-guide-escape-{Guid.NewGuid():N}.input.jsonl");
        File.WriteAllLines(script,
        [
            """{"frame": 2, "event": {"type": "mouseMove", "x": 1073, "y": 160}}""",
            """{"frame": 3, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 4, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
            """{"frame": 20, "event": {"type": "mouseMove", "x": 1073, "y": 443}}""",
            """{"frame": 22, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 24, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
            """{"frame": 40, "event": {"type": "mouseMove", "x": 1073, "y": 231}}""",
            """{"frame": 42, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 44, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
            """{"frame": 60, "event": {"type": "key", "key": "Escape", "down": true}}""",
            """{"frame": 62, "event": {"type": "key", "key": "Escape", "down": false}}""",
        ]);
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-guide-escape-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "80", "--replay", script, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        GameProcess.AssertInOrder(log, ["tutorial: step 2 Settings/Scroll View/Viewport/Content/Joystick/Toggle", "settings: closed", "tutorial: left"]);
        Assert.DoesNotContain("tutorial: step 2 done", log);
        // The mask went with it: the emblem's crescent shows undimmed again.
        var pic = new Picture(GameProcess.ReadPng(shot));
        int gold = pic.Count(pic.Width / 3, pic.Height / 4, pic.Width * 2 / 3, pic.Height * 3 / 4, c => c.R > 200 && c.G > 170 && c.B < 170);
        Assert.True(gold > 500, $"only {gold} gold pixels of the emblem: the screen is still dark");
        File.Delete(script);
        File.Delete(shot);
    }
}
