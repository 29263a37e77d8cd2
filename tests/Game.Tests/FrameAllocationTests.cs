using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>
/// The real windowed loop, drawing included, allocates nothing once a shipped scene has settled: any
/// garbage per frame would mean collections, and pauses, during play.
/// </summary>
public sealed partial class FrameAllocationTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [GeneratedRegex(@"Allocations: \S+ B per frame over (\d+) steady frames .*?, (\d+) B in all, in (\d+) frames, at most (\d+) B \(frame (\d+)\)")]
    private static partial Regex ReportLine();

    // The title, the scenes a named start opens, and the scenes the title's menu leads to (reached by the
    // replays the screen tests use).
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("Showcase")]
    [InlineData("Services")]
    [InlineData("replay:Board")]
    [InlineData("replay:CameraStage")]
    [InlineData("replay:Gallery")]
    public void SteadyFramesAllocateNothing(string? scene)
    {
        GameProcess.SkipWithoutDisplay();
        // Five seconds of play at 60 frames a second: long enough for the title's menu and the showcase's
        // animations to run through their states, short of the frame counter's ten-second log line.
        var args = new List<string> { "--windowed", "--frames", "300", "--fixed-delta", "0.016666668", "--report-allocations" };
        if (scene?.StartsWith("replay:", StringComparison.Ordinal) == true)
            args.AddRange(["--replay", Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", scene["replay:".Length..] + ".input.jsonl")]);
        else if (scene is not null)
            args.AddRange(["--scene", scene]);
        var run = GameProcess.Run(s_timeout, args.ToArray());
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = ReportLine().Match(run.Output + run.Error);
        Assert.True(m.Success, $"no allocation report in the output: {run}");
        Assert.Equal(180, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // Not one frame: a handle released by the scripts' collector once allocated (a free list growing),
        // at a time that followed the collector, not the frame.
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) == 0, $"{scene ?? "the title"}: {m.Value}");
    }
}
