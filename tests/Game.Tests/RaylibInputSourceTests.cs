using System.Numerics;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Inputs;

namespace Moonfold.Game.Tests;

/// <summary>How the window's reports become engine events (no window needed: the reports are given).</summary>
public sealed class RaylibInputSourceTests
{
    private const int kHeight = 100;

    private static string Describe(IEnumerable<InputEvent> events) => string.Join(" ", events.Select(e => e.Kind switch
    {
        InputEventKind.MouseMove => $"move {e.Position.X},{e.Position.Y}",
        InputEventKind.MouseButton => $"{(e.Down ? "down" : "up")} {e.Code}",
        _ => e.Kind.ToString(),
    }));

    private static string Poll(RaylibInputSource source, Vector2 pointer, int held, params ButtonReport[] reports)
    {
        var events = new List<InputEvent>();
        source.AddMouseEvents(events, reports, pointer, held, kHeight);
        return Describe(events);
    }

    [Fact]
    public void EachReportedClickComesOutInOrderWhereItHappened()
    {
        var source = new RaylibInputSource();
        // Two clicks at two places between polls, the pointer then somewhere else: y flips to the bottom left.
        Assert.Equal("move 10,80 down 0 up 0 move 30,60 down 1 up 1 move 50,50",
            Poll(source, new Vector2(50, 50), 0,
                new ButtonReport(0, true, new Vector2(10, 20)), new ButtonReport(0, false, new Vector2(10, 20)),
                new ButtonReport(1, true, new Vector2(30, 40)), new ButtonReport(1, false, new Vector2(30, 40))));
        // A press still held at the poll, then its release in the next.
        Assert.Equal("down 0", Poll(source, new Vector2(50, 50), 1, new ButtonReport(0, true, new Vector2(50, 50))));
        Assert.Equal("up 0", Poll(source, new Vector2(50, 50), 0, new ButtonReport(0, false, new Vector2(50, 50))));
        // Buttons beyond the engine's are left out.
        Assert.Equal("", Poll(source, new Vector2(50, 50), 0, new ButtonReport(7, true, new Vector2(50, 50))));
    }

    [Fact]
    public void WithoutReportsTheHeldButtonsAreReadPerFrame()
    {
        var source = new RaylibInputSource();
        Assert.Equal("move 5,95 down 2", Poll(source, new Vector2(5, 5), 1 << 2));
        Assert.Equal("up 2", Poll(source, new Vector2(5, 5), 0));
    }

    [Fact]
    public void NoPointerIsKnownUntilItShowsItself()
    {
        var source = new RaylibInputSource();
        // The window opened under a pointer that has not moved: Raylib says (0, 0), which is no position.
        Assert.Equal("", Poll(source, Vector2.Zero, 0));
        Assert.Equal("", Poll(source, Vector2.Zero, 0));
        Assert.Equal("move 40,70", Poll(source, new Vector2(40, 30), 0));
        // From then on (0, 0) is a place like any other.
        Assert.Equal("move 0,100", Poll(source, Vector2.Zero, 0));
    }
}
