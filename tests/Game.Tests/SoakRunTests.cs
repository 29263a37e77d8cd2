using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>A short soak run: random input for its time, then a normal quit with the memory and error figures logged.</summary>
public sealed class SoakRunTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void ASoakRunEndsOnItsOwnWithItsFigures()
    {
        // Three seconds of random input on the title, headless.
        var run = GameProcess.Run(s_timeout, "--headless", "--soak", "0.05", "--seed", "7");
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        GameProcess.AssertInOrder(log, ["soak: 0.05 minutes of random input, seed 7", "Main: Moonfold", "soak: done: ", "OnApplicationQuit"]);
        Assert.Matches(new Regex(@"soak: done: managed heap \d+\.\d MiB, process \d+\.\d MiB, \d+ frames, 0 script errors, 0 other errors, \d+ exceptions thrown"), log);
        GameProcess.DeleteQuietly(run.DataFolder);
    }
}
