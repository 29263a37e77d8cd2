namespace Moonfold.Game.Tests;

/// <summary>The title screen's camera in a real window: still through its delay, then leaning towards the pointer.</summary>
public sealed class TitleCameraLeanTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    private static bool IsGold((int R, int G, int B) c) => c.R > 200 && c.G > 170 && c.B < 170;

    // The middle of the title's gold letters, in pixels from the top left.
    private static (double X, double Y, int Count) Letters(Picture p)
    {
        double x = 0, y = 0;
        int n = 0;
        for (int py = 40; py < 220; py++)
        {
            for (int px = 380; px < 900; px++)
            {
                if (!IsGold(p.At(px, py)))
                    continue;
                x += px;
                y += py;
                n++;
            }
        }
        Assert.True(n > 1500, $"only {n} gold pixels of the title's letters");
        return (x / n, y / n, n);
    }

    [SkippableFact]
    public void TheTitleCameraHoldsStillThroughItsDelayThenLeansTowardsThePointer()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-title-lean-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "TitleLean.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "430", "--replay", script };
        foreach (var f in new[] { 120, 260, 420 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Log);

        // The pointer has been in the top right corner for two seconds: the camera has not turned yet.
        var still = Letters(new Picture(GameProcess.ReadPng(Shot(120))));
        Assert.InRange(still.X, 630, 650); // the letters stand in the middle, as the scene places them
        // Leaned up and right by 1.8 degrees each way: the view moves about 22 pixels left and down.
        var up = Letters(new Picture(GameProcess.ReadPng(Shot(260))));
        Assert.InRange(still.X - up.X, 14, 30);
        Assert.InRange(up.Y - still.Y, 14, 30);
        // With the pointer in the bottom left it leans the other way, just as far.
        var down = Letters(new Picture(GameProcess.ReadPng(Shot(420))));
        Assert.InRange(down.X - still.X, 14, 30);
        Assert.InRange(still.Y - down.Y, 14, 30);
        // It turned; it did not come nearer or go further.
        Assert.InRange(up.Count, still.Count * 0.9, still.Count * 1.1);
        Assert.InRange(down.Count, still.Count * 0.9, still.Count * 1.1);
        GameProcess.DeleteQuietly(shots);
    }
}
