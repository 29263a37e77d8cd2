/*
 * Each test hands a Lua main script to GameProcess.RunMainScript with a frame count and a time
 * limit, then judges the finished run by its exit code and the files in its data folder. The
 * scripts wrap the risky calls in pcall and print the outcome, so the log carries the evidence
 * back to the test. The data folder is deleted only after the last assertion, so a failed check
 * leaves it on disk.
 */
namespace Moonfold.Game.Tests;

/// <summary>Main scripts that misbehave, run in the game's own process: it ends normally and logs what happened.</summary>
public sealed class ScriptHostProcessTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(90);

    [Theory]
    [InlineData("DestroyImmediate")]
    [InlineData("Destroy")]
    public void AScriptThatDestroysItsHostFromASceneLoadLeavesTheGameRunning(string destroy)
    {
        var run = GameProcess.RunMainScript($$"""
            function Main() Engine.SceneManager.LoadScene("Title") end
            function OnInitOk() end
            function OnSceneWasLoaded(i)
              print("scene " .. i .. ": destroying the GameController")
              print("destroyed:", pcall(Engine.Object.{{destroy}}, Engine.GameObject.FindWithTag("GameController")))
              print("after the host is gone")
            end
            function OnApplicationQuit() print("OnApplicationQuit ran") end
            """, 60, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("scene 1: destroying the GameController", log);
        // Lua's print separates its arguments with a tab and pcall returns true first on success,
        // so this text shows that the destroy call raised no error.
        Assert.Contains("destroyed:\ttrue", log);
        Assert.Contains("after the host is gone", log);
        // Exactly one match: the quit handler must still run although its host was destroyed, and
        // must not run twice.
        Assert.Single(log.Split('\n'), l => l.Contains("OnApplicationQuit ran", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", log);
        GameProcess.DeleteQuietly(run.DataFolder);
    }

    [Fact]
    public void ANaNSettingIsSavedWithEveryChangeAfterItAndTheGameQuitsCleanly()
    {
        // In Lua 0/0 is NaN and 1/0 is infinity, neither of which JSON can write as a number. The
        // script sets "atquit" in its quit handler and saves nothing afterwards, so finding it in
        // the file shows a write that came later.
        var run = GameProcess.RunMainScript("""
            function Main()
              Util.SetMobileInputMode(true)
              Util.PlayerPrefSetFloat("volume", 0/0)
              print("saving settings with NaN:", pcall(Engine.Settings.Save))
              print("toggle high frame rate (saves):", pcall(Util.ToggleHighFrameRate))
            end
            function OnInitOk() end
            function OnSceneWasLoaded() end
            function OnApplicationQuit() Util.PlayerPrefSetFloat("atquit", 1/0) end
            """, 10, s_timeout);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("saving settings with NaN:\ttrue", log);
        Assert.Contains("toggle high frame rate (saves):\ttrue", log);
        Assert.DoesNotContain("[error]", log);
        var saved = File.ReadAllText(Path.Combine(run.DataFolder, "settings.json"));
        // Line endings are normalised first because the expected text spans two lines.
        Assert.Contains("\"volume\": {\n    \"float\": \"NaN\"", saved.ReplaceLineEndings("\n"));
        Assert.Contains("\"atquit\": {\n    \"float\": \"Infinity\"", saved.ReplaceLineEndings("\n"));
        Assert.Contains("IsHighFrameRate", saved);
        GameProcess.DeleteQuietly(run.DataFolder);
    }
}
