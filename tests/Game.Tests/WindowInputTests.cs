using System.Text.Json;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Inputs;

namespace Moonfold.Game.Tests;

/// <summary>
/// The window as a player drives it: devices played through the X display in this process (clicks
/// quicker than a frame, Escape, Ctrl+Q, the close request), oversized windows, and the window keys
/// through the shipped game with a replayed keyboard.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class WindowInputTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    /// <summary>The input source's events, poll by poll.</summary>
    private sealed class Polls(IInputSource inner) : IInputSource
    {
        public List<List<InputEvent>> Frames { get; } = new();

        public void Poll(List<InputEvent> events)
        {
            int first = events.Count;
            inner.Poll(events);
            Frames.Add(events.GetRange(first, events.Count - first));
        }
    }

    /// <summary>Runs a 640 x 360 window over an empty world, calling <paramref name="act"/> before each frame with its index.</summary>
    private static int RunWindow(TestWorld t, int frames, Action<int, XDisplayDriver, string> act, IInputSource? source = null)
    {
        string title = $"Moonfold test {Guid.NewGuid():N}";
        using var x = new XDisplayDriver();
        using var host = new DesktopHost(new DesktopOptions { Title = title, Width = 640, Height = 360, Frames = frames, Sound = false, ForceWindowed = true });
        if (source is not null)
            InputSystem.Of(t.World).Source = source;
        int frame = 0;
        host.BeforeFrame += _ => act(frame++, x, title);
        return host.Run(t.World);
    }

    [SkippableFact]
    public void ClicksQuickerThanAFrameAllArriveInOrder()
    {
        GameProcess.SkipWithoutDisplay();
        using var t = new TestWorld();
        var live = new RaylibInputSource();
        var polls = new Polls(live);
        (int X, int Y) window = default;
        RunWindow(t, 8, (frame, x, _) =>
        {
            if (frame == 1)
            {
                var p = Raylib_cs.Raylib.GetWindowPosition();
                window = ((int)p.X, (int)p.Y);
                x.MoveTo(window.X + 100, window.Y + 50);
            }
            if (frame == 3)
            {
                // A double click, all four events sent at once: they reach the window in one event poll.
                foreach (bool down in new[] { true, false, true, false })
                    x.Button(1, down);
                x.Sync();
            }
        }, polls);

        Assert.True(live.ReportsEveryClick, "the window's button events are not hooked");
        var buttons = polls.Frames.Where(f => f.Any(e => e.Kind == InputEventKind.MouseButton)).ToList();
        var frameOfClicks = Assert.Single(buttons);
        Assert.Equal(["0:True", "0:False", "0:True", "0:False"],
            frameOfClicks.Where(e => e.Kind == InputEventKind.MouseButton).Select(e => $"{e.Code}:{e.Down}"));
        // Where the pointer was (from the bottom left of the 360-pixel window) before the first press.
        var lastMove = polls.Frames.SelectMany(f => f).TakeWhile(e => e.Kind != InputEventKind.MouseButton).Last(e => e.Kind == InputEventKind.MouseMove);
        Assert.Equal((100f, 310f), (lastMove.Position.X, lastMove.Position.Y));
    }

    [SkippableFact]
    public void EscapeIsTheGamesAndCtrlQQuits()
    {
        GameProcess.SkipWithoutDisplay();
        using var t = new TestWorld();
        int quits = 0;
        t.World.App.Quitting += () => quits++;
        int ran = RunWindow(t, 40, (frame, x, _) =>
        {
            // Without a window manager the keyboard follows the pointer: put it over this window first.
            if (frame == 1)
            {
                var p = Raylib_cs.Raylib.GetWindowPosition();
                x.MoveTo((int)p.X + 100, (int)p.Y + 50);
            }
            if (frame == 2)
            {
                x.Key(XDisplayDriver.KeyEscape, true);
                x.Key(XDisplayDriver.KeyEscape, false);
            }
            // Keys held for a frame or more, as a hand does: a press and release inside one event poll
            // leave no key down in any frame.
            if (frame == 7)
                x.Key(XDisplayDriver.KeyControlLeft, true);
            if (frame == 8)
                x.Key(XDisplayDriver.KeyQ, true);
            if (frame == 10)
                x.Key(XDisplayDriver.KeyQ, false);
            if (frame == 11)
                x.Key(XDisplayDriver.KeyControlLeft, false);
            x.Sync();
        });
        // The loop may end before the frame that lets go of Ctrl: a key left down on the display would
        // spoil the next run's press.
        using (var x = new XDisplayDriver())
        {
            x.Key(XDisplayDriver.KeyQ, false);
            x.Key(XDisplayDriver.KeyControlLeft, false);
            x.Sync();
        }
        Assert.InRange(ran, 9, 13);
        Assert.True(t.World.App.IsQuitRequested);
        t.World.Shutdown();
        Assert.Equal(1, quits);
    }

    [SkippableFact]
    public void TheCloseRequestEndsTheLoop()
    {
        GameProcess.SkipWithoutDisplay();
        using var t = new TestWorld();
        int ran = RunWindow(t, 40, (frame, x, title) =>
        {
            if (frame == 3)
                x.RequestClose(title);
        });
        Assert.InRange(ran, 4, 6);
    }

    [SkippableFact]
    public void AWindowLargerThanTheDisplayIsReducedWithAWarning()
    {
        GameProcess.SkipWithoutDisplay();
        using var t = new TestWorld();
        t.World.Screen.SetResolution(40000, 40000, false);
        Assert.Equal(4, RunWindow(t, 4, (_, _, _) => { }));
        var screen = t.World.Screen;
        Assert.True(screen.Width <= screen.DisplayWidth && screen.Height <= screen.DisplayHeight, $"{screen.Width} x {screen.Height}");
        Assert.Contains(t.Log.Warnings, w => w.Contains("40000 x 40000 is larger than the display", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void F11IsKeptInTheSettingsAndCtrlQQuitsTheGameThroughItsShutdown()
    {
        GameProcess.SkipWithoutDisplay();
        // F11 at frame 5 (a fresh machine starts full screen, so this leaves it); Ctrl+Q at frame 12; no frame limit.
        var replay = Path.Combine(Path.GetTempPath(), $"moonfold-keys-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(replay,
        [
            "{\"frame\": 5, \"event\": {\"type\": \"key\", \"key\": \"F11\", \"down\": true}}",
            "{\"frame\": 6, \"event\": {\"type\": \"key\", \"key\": \"F11\", \"down\": false}}",
            "{\"frame\": 12, \"event\": {\"type\": \"key\", \"key\": \"LeftControl\", \"down\": true}}",
            "{\"frame\": 12, \"event\": {\"type\": \"key\", \"key\": \"Q\", \"down\": true}}",
        ]);
        var run = GameProcess.Run(s_timeout, "--windowed", "--replay", replay);
        File.Delete(replay);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("OnApplicationQuit after", log);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataFolder, "settings.json")));
        Assert.Equal(0, settings.RootElement.GetProperty("IsFullScreen").GetProperty("int").GetInt32());
        GameProcess.DeleteQuietly(run.DataFolder);
    }
}
