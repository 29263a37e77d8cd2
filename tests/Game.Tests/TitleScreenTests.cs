namespace Moonfold.Game.Tests;

/// <summary>The game as it ships: the script host starts, the main script opens the title screen, quit reaches the script.</summary>
public sealed class TitleScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    [SkippableFact]
    public void TheScriptsStartTheTitleScreenAndHearTheQuit()
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-title-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--frames", "40", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");

        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("Main: Moonfold", log);
        Assert.Contains("OnInitOk", log);
        Assert.Contains("OnSceneWasLoaded 1", log); // the title's build index
        Assert.DoesNotContain("[error]", log);
        Assert.EndsWith("frames", log.TrimEnd().Split('\n')[^1].Trim().Split(' ')[^1]);
        Assert.Contains("OnApplicationQuit after", log);
        // Without a sound card the run says so in one line, not in the sound library's dozens.
        Assert.DoesNotContain("ALSA lib", run.Output + run.Error);
        Assert.True(log.Split('\n').Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, log);

        AssertTitle(shot);
    }

    [SkippableFact]
    public void TheWindowsFirstPictureIsTheTitle()
    {
        // The first frame (the main script asks for the title) runs while the window opens; the title,
        // loaded at its end, is what the window shows first. The corner portrait (filmed into a render
        // texture) joins it in the next picture.
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-first-{Guid.NewGuid():N}.png");
        var next = Path.Combine(Path.GetTempPath(), $"moonfold-next-{Guid.NewGuid():N}.png");
        var run = GameProcess.Run(s_timeout, "--windowed", "--frames", "3", "--report-startup", "--screenshot-at", $"2:{shot}", "--screenshot-at", $"3:{next}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");

        var log = File.ReadAllText(Path.Combine(run.DataFolder, "Moonfold.log"));
        Assert.Contains("start-up: window open", log);
        var shown = log.Split('\n').Where(l => l.Contains("start-up: frame", StringComparison.Ordinal)).ToArray();
        Assert.Contains("start-up: frame 2 shown", shown[0], StringComparison.Ordinal);
        Assert.Equal(2, shown.Length);
        Assert.DoesNotContain("[error]", log);
        AssertTitle(shot);
        Assert.True(TitlePortraitTests.Backdrop(new Picture(GameProcess.ReadPng(next))) is not null, "no portrait in the window's second picture");
    }

    [SkippableFact]
    public void AStartRecordsItsCompilationAndTheNextStartPlaysItBack()
    {
        // The start's just-in-time compilation is kept in the data folder's cache when the run ends (while
        // the folder is still the run's), and a start with it shows the same first picture.
        GameProcess.SkipWithoutDisplay();
        var data = GameProcess.NewDataFolder();
        var first = GameProcess.RunIn(data, s_timeout, "--windowed", "--frames", "3");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Output}{first.Error}");
        var profile = new FileInfo(Path.Combine(data, "cache", "start-window.jit"));
        Assert.True(profile.Exists && profile.Length > 0, "no start-up profile in the data folder's cache");

        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-replayed-{Guid.NewGuid():N}.png");
        var second = GameProcess.RunIn(data, s_timeout, "--windowed", "--frames", "3", "--screenshot-at", $"2:{shot}");
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Output}{second.Error}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(data, "Moonfold.log")));
        AssertTitle(shot);
    }

    private static void AssertTitle(string shot)
    {
        // The emblem's crescent (pale gold, from the encrypted bundle) sits in the middle of the screen,
        // and the moonlit ground (green) fills the lower part.
        var pic = new Picture(GameProcess.ReadPng(shot));
        int gold = pic.Count(pic.Width / 3, pic.Height / 4, pic.Width * 2 / 3, pic.Height * 3 / 4,
            c => c.R > 200 && c.G > 170 && c.B < 170);
        Assert.True(gold > 500, $"only {gold} gold pixels of the emblem in the middle of the title screen");
        int ground = pic.Count(0, pic.Height * 4 / 5, pic.Width, pic.Height, c => c.G > c.R && c.G > c.B && c.G > 60);
        Assert.True(ground > pic.Width * pic.Height / 20, $"only {ground} ground pixels at the bottom");
    }
}
