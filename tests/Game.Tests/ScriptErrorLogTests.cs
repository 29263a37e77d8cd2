namespace Moonfold.Game.Tests;

/// <summary>A script author's first failure, as the game's log file shows it.</summary>
public sealed class ScriptErrorLogTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void AFailingMainScriptLeavesItsTracebackInTheLogFile()
    {
        var content = GameProcess.CopyContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "Lua", "main.lua"), """
                local function explode(m) error(m) end
                function Main() explode('Main failed on purpose') end
                """);
            var run = GameProcess.Run(s_timeout, "--headless", "--content", content, "--frames", "10");
            // A run with a frame count whose start-up halted fails, so a scripted check cannot pass it.
            Assert.True(run.ExitCode == Program.ExitScriptsHalted, $"exit {run.ExitCode}: {run.Output}{run.Error}");

            var lines = File.ReadAllLines(Path.Combine(run.DataFolder, "Moonfold.log"));
            var at = Array.FindIndex(lines, l => l.EndsWith("[error] Main: main:1: Main failed on purpose", StringComparison.Ordinal));
            Assert.True(at >= 0, "no error line for Main in the log:\n" + string.Join("\n", lines));
            // The Lua traceback follows on lines of its own: chunk, line and function, and no host stack.
            Assert.Equal(["stack traceback:", "[C]: in function 'error'", "main:1: in function 'explode'", "main:2: in function <main:2>"],
                lines.Skip(at + 1).Take(4).Select(l => l.Trim()));
            Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at Moonfold.", StringComparison.Ordinal));
            GameProcess.DeleteQuietly(run.DataFolder);
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
        }
    }
}
