/*
 * Starts the game as a separate process with different arguments and judges it from outside, by
 * exit code, error output and log. Refused command lines must end with code 2, a reason and the
 * usage text; accepted ones run headless for two or three frames, so they end by themselves with
 * code 0.
 */
namespace Moonfold.Game.Tests;

/// <summary>The game's command line, run as a process: what it refuses and what its options do.</summary>
public sealed class CommandLineTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The reason is matched as a substring right after "Moonfold: ", so a row may give just the
    /// start of a message, as "--fixed-delta 0.34 is longer" does. The headless screenshot is tried
    /// with its options in both orders, since the refusal must not depend on which comes first.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("--frames needs a positive whole number", "--frames")]
    [InlineData("--frames needs a positive whole number", "--frames", "zero")]
    [InlineData("--screenshot needs a window: a headless run draws nothing", "--headless", "--frames", "2", "--screenshot", "{shot}")]
    [InlineData("--screenshot needs a window", "--screenshot", "{shot}", "--headless")]
    [InlineData("--fixed-delta 0.5 is longer than the longest frame the game counts (1/3 s)", "--headless", "--fixed-delta", "0.5")]
    [InlineData("--fixed-delta 0.34 is longer", "--fixed-delta", "0.34")]
    [InlineData("--fixed-delta needs a positive number of seconds", "--fixed-delta", "-1")]
    [InlineData("--soak needs a positive number of minutes", "--soak", "0")]
    [InlineData("--soak makes its own input: it cannot replay an input script too", "--soak", "1", "--replay", "input.jsonl")]
    [InlineData("--seed needs a whole number", "--soak", "1", "--seed", "x")]
    public void ABadCommandLineSaysWhyAndExitsWithTwo(string reason, params string[] args)
    {
        // Attribute arguments must be constants, so rows carry the {shot} mark and the unique path
        // is filled in here; a file at that path afterwards can then come just from this run.
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-refused-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, args.Select(a => a.Replace("{shot}", shot, StringComparison.Ordinal)).ToArray());
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains($"Moonfold: {reason}", run.Error);
        Assert.Contains("Usage: Moonfold", run.Error);
        Assert.False(File.Exists(shot), "a refused run wrote a picture");
    }

    [Fact]
    public void AThirdOfASecondIsTheLongestFixedDelta()
    {
        // 0.3333 lies just under 1/3 (0.33333...), while 0.34 is refused above: together they pin
        // the limit from both sides.
        var run = GameProcess.Run(s_timeout, "--headless", "--frames", "2", "--fixed-delta", "0.3333", "--scene", "Services");
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData("Boot", true)]
    [InlineData("Services", false)]
    public void ASceneNamedOnTheCommandLineStartsTheScriptsOnlyWhenItHoldsTheGameController(string scene, bool scripts)
    {
        var run = GameProcess.Run(s_timeout, "--headless", "--frames", "3", "--fixed-delta", "0.02", "--scene", scene);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The log line serves as the sign that the scripts started, so its absence is checked for
        // Services as strictly as its presence for Boot.
        Assert.Equal(scripts, run.Log.Contains("Main: Moonfold", StringComparison.Ordinal));
        // As --help says.
        Assert.Contains("the scripts start only if the scene holds the game controller (Boot does)",
            System.Text.RegularExpressions.Regex.Replace(GameProcess.Run(s_timeout, "--help").Output, @"\s+", " "));
    }
}
