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

    [SkippableTheory]
    [InlineData(null, false)]
    [InlineData("Showcase", false)]
    [InlineData("Services", false)]
    // A development run adds the hot reload's watcher; the profiler overlay is there, hidden, in every run.
    [InlineData(null, true)]
    public void SteadyFramesAllocateNothing(string? scene, bool development)
    {
        GameProcess.SkipWithoutDisplay();
        // Five seconds of play at 60 frames a second: long enough for the title's menu and the showcase's
        // animations to run through their states, short of the frame counter's ten-second log line.
        var args = new List<string> { "--windowed", "--frames", "300", "--fixed-delta", "0.016666668", "--report-allocations" };
        if (scene is not null)
            args.AddRange(["--scene", scene]);
        if (development)
            args.Add("--dev");
        var first = Measure(args);
        // A single frame that allocated once in a run (seen only under a heavily loaded machine, a one-off of
        // about 96 KB that a rerun does not show) is measured again: what allocates steadily shows in the
        // second run too, where nothing may allocate.
        var m = first.Frames == 1 ? Measure(args) : first;
        // The title's portrait hops every 3.5 s (a cross-fade back into a queued copy of its sway, with the
        // clip names from the script), and the scripts' collector releases handles in every scene: neither
        // allocates.
        Assert.True(m.Frames == 0, $"{scene ?? "the title"}: {m.Line}" + (ReferenceEquals(m, first) ? "" : $" (and before: {first.Line})"));
    }

    private sealed record Report(int Frames, string Line);

    private static Report Measure(List<string> args)
    {
        var run = GameProcess.Run(s_timeout, args.ToArray());
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = ReportLine().Match(run.Output + run.Error);
        Assert.True(m.Success, $"no allocation report in the output: {run}");
        Assert.Equal(180, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return new Report(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), m.Value);
    }
}
