using System.Globalization;

namespace Moonfold.Game.Tests;

/// <summary>
/// The author tools in the built game, in a window: the error screen over the running game (by its
/// pixels and the log), a halted start-up's screen and exit code, and the profiler overlay's panel.
/// </summary>
public sealed class AuthorToolsScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(180);

    // A beat listener that fails in its 30th frame, above the game's own main script.
    private const string kFailingBeat = """
        local function fail(n) error('节拍出错 the beat failed at ' .. n) end
        local count = 0
        UpdateBeat:Add(function() count = count + 1 if count == 30 then fail(count) end end)

        """;

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"moonfold-{name}-{Guid.NewGuid():N}.png");

    // Rows (from the top) whose light grey to white text pixels in x 40 to 640 number at least three,
    // grouped into bands: one band per line of text.
    private static int TextLines(Picture pic, int y0, int y1)
    {
        int lines = 0;
        bool inLine = false;
        for (int y = y0; y < y1; y++)
        {
            bool text = pic.Count(40, y, 640, y + 1, c => c.R > 150 && c.G > 150 && c.B > 150) >= 3;
            if (text && !inLine)
                lines++;
            inLine = text;
        }
        return lines;
    }

    [SkippableFact]
    public void AScriptErrorInABeatIsShownOverTheGameUntilAClick()
    {
        GameProcess.SkipWithoutDisplay();
        var content = GameProcess.CopyContent();
        var before = Shot("before-error");
        var shown = Shot("error-screen");
        var after = Shot("after-dismiss");
        var replay = Path.Combine(Path.GetTempPath(), $"moonfold-dismiss-{Guid.NewGuid():N}.jsonl");
        try
        {
            var main = Path.Combine(content, "Lua", "main.lua");
            File.WriteAllText(main, kFailingBeat + File.ReadAllText(main));
            File.WriteAllLines(replay, [
                """{"frame": 70, "event": {"type": "mouseMove", "x": 640, "y": 300}}""",
                """{"frame": 71, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
                """{"frame": 72, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
            ]);
            var run = GameProcess.Run(s_timeout, "--windowed", "--content", content, "--fixed-delta", "0.016666668", "--frames", "80",
                "--replay", replay, "--screenshot-at", $"20:{before}", "--screenshot-at", $"60:{shown}", "--screenshot-at", $"78:{after}");
            Assert.True(run.ExitCode == 0, run.ToString());

            // The log has the text the screen shows: message, then the traceback with chunk and line.
            var log = run.Log;
            GameProcess.AssertInOrder(log, [
                "[error] UpdateBeat: main:1: 节拍出错 the beat failed at 30", "stack traceback:",
                "[C]: in function 'error'", "main:1: in function 'fail'", "main:3: in function <main:3>"]);

            var game = new Picture(GameProcess.ReadPng(before));
            var error = new Picture(GameProcess.ReadPng(shown));
            var back = new Picture(GameProcess.ReadPng(after));
            // The title in red at the top left, which the game has nowhere there.
            static bool Red((int R, int G, int B) c) => c.R > 200 && c.G < 150 && c.B < 150;
            Assert.Equal(0, game.Count(40, 28, 400, 62, Red));
            Assert.True(error.Count(40, 28, 400, 62, Red) > 150, "no red title on the error screen");
            // The message line, "stack traceback:" and the author's three frames (the system's own frames
            // are left out on the screen): five lines of light text under the title; the location between
            // them in amber.
            Assert.Equal(5, TextLines(error, 76, 262));
            Assert.True(error.Count(40, 122, 400, 150, c => c.R > 200 && c.G > 150 && c.B < 120) > 60, "no location in amber");
            // The game goes on dimmed behind it; the click takes it away and the game is as bright as before.
            static int Bright(Picture p) => p.Count(0, 300, 1280, 720, c => c.R + c.G + c.B > 300);
            Assert.True(Bright(error) < Bright(game) / 4, $"the game is not dimmed: {Bright(error)} of {Bright(game)}");
            Assert.True(Bright(back) > Bright(game) / 2, $"the screen did not go: {Bright(back)} of {Bright(game)}");
            Assert.Equal(0, back.Count(40, 28, 400, 62, Red));
            GameProcess.DeleteQuietly(run.DataFolder);
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
            foreach (var f in new[] { before, shown, after, replay })
                File.Delete(f);
        }
    }

    [SkippableFact]
    public void AHaltedStartUpIsShownAndARunWithAFrameCountFails()
    {
        GameProcess.SkipWithoutDisplay();
        var content = GameProcess.CopyContent();
        var shot = Shot("halted");
        try
        {
            File.WriteAllText(Path.Combine(content, "Lua", "main.lua"), "function Main() local cfg = nil return cfg.speed end\n");
            var run = GameProcess.Run(s_timeout, "--windowed", "--content", content, "--frames", "12", "--screenshot", shot);
            Assert.True(run.ExitCode == Program.ExitScriptsHalted, run.ToString());
            Assert.Contains("[error] Main: main:1: attempt to index local 'cfg' (a nil value)", run.Log, StringComparison.Ordinal);
            var pic = new Picture(GameProcess.ReadPng(shot));
            Assert.True(pic.Count(40, 28, 400, 62, c => c.R > 200 && c.G < 150 && c.B < 150) > 150, "no red title on the error screen");
            GameProcess.DeleteQuietly(run.DataFolder);
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
            File.Delete(shot);
        }
    }

    [SkippableFact]
    public void F3ShowsTheProfilerPanelWithItsFigures()
    {
        GameProcess.SkipWithoutDisplay();
        var before = Shot("before-profiler");
        var shot = Shot("profiler");
        var replay = Path.Combine(Path.GetTempPath(), $"moonfold-f3-{Guid.NewGuid():N}.jsonl");
        try
        {
            File.WriteAllLines(replay, [
                """{"frame": 10, "event": {"type": "key", "key": "F3", "down": true}}""",
                """{"frame": 11, "event": {"type": "key", "key": "F3", "down": false}}""",
            ]);
            var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.016666668", "--frames", "80", "--replay", replay,
                "--screenshot-at", $"8:{before}", "--screenshot-at", $"80:{shot}");
            Assert.True(run.ExitCode == 0, run.ToString());
            var game = new Picture(GameProcess.ReadPng(before));
            var pic = new Picture(GameProcess.ReadPng(shot));
            // The panel at the top right (818 to 1268, 12 to 222): dark, with the figures' light green
            // text written twice a second, seven lines at least (five of figures, the listeners' header
            // and the first listener).
            static bool Green((int R, int G, int B) c) => c.G > 170 && c.R > 120 && c.B > 120 && c.G > c.B + 20;
            Assert.True(pic.Count(830, 20, 1260, 215, Green) > 400, "no figures on the profiler panel");
            Assert.True(game.Count(830, 20, 1260, 215, Green) < pic.Count(830, 20, 1260, 215, Green) / 4);
            int lines = 0;
            bool inLine = false;
            for (int y = 20; y < 218; y++)
            {
                bool text = pic.Count(830, y, 1260, y + 1, Green) >= 3;
                if (text && !inLine)
                    lines++;
                inLine = text;
            }
            Assert.True(lines >= 7, $"{lines} lines on the profiler panel");
            GameProcess.DeleteQuietly(run.DataFolder);
        }
        finally
        {
            foreach (var f in new[] { before, shot, replay })
                File.Delete(f);
        }
    }
}
