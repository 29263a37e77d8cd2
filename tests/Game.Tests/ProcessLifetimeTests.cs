/*
 * Drives the game from outside as a child process, through signals, exit codes, console output and
 * the files in its data folder. Each test first waits for a line of output that proves the game
 * has reached a known state, and only then signals it or starts a second game on the same folder.
 * Tests that need two runs to meet pass the same data folder to both; the others take a new one.
 */
using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>
/// The game process from outside: signals end it through the normal shutdown, one process at a time
/// holds a data folder, and the previous run's log is kept.
/// </summary>
public sealed partial class ProcessLifetimeTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The POSIX signal numbers. A process ended by signal n is reported with exit code 128 + n,
    /// the shell's convention, which the tests below compare against.
    /// </summary>
    private const int kSigInt = 2;
    private const int kSigKill = 9;
    private const int kSigTerm = 15;

    /// <summary>
    /// Any number of frames matches, because a run stopped by a signal has no fixed length.
    /// </summary>
    [GeneratedRegex(@"OnApplicationQuit after (\d+) frames")]
    private static partial Regex QuitLine();

    [Theory]
    [InlineData(kSigInt, "SIGINT")]
    [InlineData(kSigTerm, "SIGTERM")]
    public void ASignalRunsTheNormalShutdownOfAPacedHeadlessRun(int signal, string name)
    {
        var data = GameProcess.NewDataFolder();
        // No frame limit is given, so the signal is what ends this run.
        using var game = GameProcess.Start(data, "--headless");
        game.WaitForOutput("OnInitOk", s_timeout);
        // Gives the game time to get into its frame loop, so the signal arrives between or during
        // ordinary frames and not during start-up.
        Thread.Sleep(300);
        game.Signal(signal);
        var run = game.WaitForExit(s_timeout);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.Contains($"{name} received", log);
        // The scripts hear the quit and the settings are saved, as at any other quit.
        var quit = QuitLine().Match(log);
        Assert.True(quit.Success, log);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), "the settings were not saved at quit");
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public void ASecondSignalEndsAGameStuckInAFrame()
    {
        // The script is replaced in a private copy of the content, because other tests run from
        // the shared one.
        var content = GameProcess.CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "Lua", "main.lua"), """
                function Main()
                  print("spinning")
                  while true do end
                end
                """);
            using var game = GameProcess.Start(GameProcess.NewDataFolder(), "--headless", "--content", content);
            game.WaitForOutput("spinning", s_timeout);
            game.Signal(kSigTerm);
            // The second signal must wait until the first is seen to be handled: two pending
            // signals of the same kind can merge into one, and the game would then get only one.
            game.WaitForOutput("SIGTERM received", s_timeout);
            game.Signal(kSigTerm);
            var run = game.WaitForExit(s_timeout);
            // 128 + 15 = 143. Main never returns, so an exit code of 0 from the normal shutdown is
            // out of reach here.
            Assert.True(run.ExitCode == 128 + kSigTerm, run.ToString());
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
        }
    }

    [Fact]
    public void ASecondGameOnTheSameDataFolderSaysSoAndLeavesTheFirstOneAlone()
    {
        var data = GameProcess.NewDataFolder();
        using (var first = GameProcess.Start(data, "--headless"))
        {
            // Once the scripts are running the first game holds the folder; starting the second
            // any earlier would leave open which of them gets it.
            first.WaitForOutput("OnInitOk", s_timeout);

            var second = GameProcess.RunIn(data, s_timeout, "--headless", "--frames", "3", "--fixed-delta", "0.02");
            Assert.True(second.ExitCode == 1, second.ToString());
            Assert.Contains($"{data}: the data folder is in use by another Moonfold that is running", second.Error);
            // The refusal comes before the second game's scripts start.
            Assert.DoesNotContain("OnInitOk", second.Output);
            // The first game's log is its own: not moved aside, not written by the second.
            Assert.False(File.Exists(Path.Combine(data, "Moonfold.previous.log")));

            first.Signal(kSigTerm);
            var run = first.WaitForExit(s_timeout);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.DoesNotContain("in use", run.Log);
        }

        // The folder is free again after a normal end, and after a kill.
        using (var killed = GameProcess.Start(data, "--headless"))
        {
            killed.WaitForOutput("OnInitOk", s_timeout);
            killed.Signal(kSigKill);
            // 128 + 9 = 137. SIGKILL cannot be caught, so no shutdown code gives the folder back;
            // the run below shows that the hold ends with the process.
            Assert.Equal(128 + kSigKill, killed.WaitForExit(s_timeout).ExitCode);
        }
        var after = GameProcess.RunIn(data, s_timeout, "--headless", "--frames", "3", "--fixed-delta", "0.02");
        Assert.True(after.ExitCode == 0, after.ToString());
    }

    [Fact]
    public void ThePreviousRunsLogIsKeptBesideTheNewOne()
    {
        var data = GameProcess.NewDataFolder();
        // The unknown scene makes this run fail and puts a word in its log that the good run never
        // writes, so the two logs can be told apart.
        var failed = GameProcess.RunIn(data, s_timeout, "--headless", "--frames", "3", "--fixed-delta", "0.02", "--scene", "Nope");
        Assert.Equal(1, failed.ExitCode);
        var good = GameProcess.RunIn(data, s_timeout, "--headless", "--frames", "3", "--fixed-delta", "0.02");
        Assert.True(good.ExitCode == 0, good.ToString());

        Assert.Contains("there is no scene 'Nope'", File.ReadAllText(Path.Combine(data, "Moonfold.previous.log")));
        Assert.DoesNotContain("Nope", good.Log);
        Assert.Contains("OnApplicationQuit after", good.Log);
    }
}
