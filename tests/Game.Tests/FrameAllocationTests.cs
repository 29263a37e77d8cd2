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
        var run = GameProcess.Run(s_timeout, args.ToArray());
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = ReportLine().Match(run.Output + run.Error);
        Assert.True(m.Success, $"no allocation report in the output: {run}");
        Assert.Equal(180, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // The title's portrait hops every 3.5 s (a cross-fade back into a queued copy of its sway, with the
        // clip names from the script), and the scripts' collector releases handles in every scene: neither
        // allocates.
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) == 0, $"{scene ?? "the title"}: {m.Value}");
    }
}
