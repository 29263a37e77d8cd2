namespace Moonfold.Game.Tests;

/// <summary>
/// The loading screen between the title and the next screen, in a real window: Showcase under the title's Extras
/// fades to black, the loading screen comes up at the dark moment and the fade back shows it with its bar
/// filling as the scene loads over frames, then the showcase replaces it. And the
/// renderer's camera callbacks reaching a script.
/// </summary>
public sealed class LoadingScreenTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    // The bar's inside in the 1280 x 720 window, from the top left (960 x 44 reference units less the frame, at 2/3).
    private const int kBarX0 = 326, kBarX1 = 954, kBarY = 386;

    private static bool IsGold((int R, int G, int B) c) => c.R > 220 && c.G is > 170 and < 215 && c.B < 110;

    [SkippableFact]
    public void StartShowsTheLoadingScreenWithItsProgressThenTheNextScreen()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-loading-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "LoadingScreen.input.jsonl");
        var run = GameProcess.Run(s_timeout, "--windowed", "--fixed-delta", "0.0166667", "--frames", "300", "--replay", script,
            "--screenshot-at", $"90:{Shot(90)}", "--screenshot-at", $"100:{Shot(100)}", "--screenshot-at", $"174:{Shot(174)}");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
            var log = run.Log;
            Assert.DoesNotContain("[error]", log);
            // The showcase has no button: its pause menu leads back to the title.
            GameProcess.AssertInOrder(log, ["OnSceneWasLoaded 2", "pause: open", "pause: Quit to Title", "OnSceneWasLoaded 1"]);
            int start = log.IndexOf("menu: Showcase", StringComparison.Ordinal);
            int dark = log.IndexOf("fade: dark", StringComparison.Ordinal);
            int loading = log.IndexOf("loading Showcase", StringComparison.Ordinal);
            int loaded = log.IndexOf("OnSceneWasLoaded 2", StringComparison.Ordinal);
            Assert.True(start >= 0 && dark > start && loading > dark && loaded > loading, log);

            // Over the frames the bar fills from the left: part of it once the fade back has shown the
            // screen (the load began at the dark moment, frame 62), more later.
            double Filled(Picture p) => (double)p.Count(kBarX0, kBarY - 3, kBarX1, kBarY + 3, IsGold) / ((kBarX1 - kBarX0) * 6);
            var early = new Picture(GameProcess.ReadPng(Shot(90)));
            var later = new Picture(GameProcess.ReadPng(Shot(100)));
            Assert.InRange(Filled(early), 0.02, 0.8);
            Assert.True(Filled(later) > Filled(early) + 0.1, $"the bar went from {Filled(early):P0} to {Filled(later):P0}");
            Assert.True(IsGold(early.At(kBarX0 + 4, kBarY)) && !IsGold(early.At(kBarX1 - 4, kBarY)), "the bar fills from the left");
            // The screen covers the title: its dark backdrop fills the corners.
            Assert.All(new[] { (5, 5), (1275, 5), (5, 715) }, p => Assert.True(early.At(p.Item1, p.Item2) is { R: < 30, G: < 35, B: < 60 }));

            // Then the showcase, with no trace of the loading screen.
            var after = new Picture(GameProcess.ReadPng(Shot(174)));
            Assert.Equal(0, after.Count(kBarX0, kBarY - 3, kBarX1, kBarY + 3, IsGold));
            Assert.True(after.Count(0, 600, 1280, 720, c => c.G > 100 && c.G > c.R + 30 && c.G > c.B + 30) > 50_000, "the showcase's ground is not there");
        }
        finally
        {
            GameProcess.DeleteQuietly(shots);
            GameProcess.DeleteQuietly(run.DataFolder);
        }
    }

    [SkippableFact]
    public void TheRendererRaisesTheCameraCallbacksAroundEachCamera()
    {
        GameProcess.SkipWithoutDisplay();
        var content = GameProcess.CopyContent();
        File.WriteAllText(Path.Combine(content, "Lua", "main.lua"), """
            local n = 0
            function Main() Engine.SceneManager.LoadScene("Placeholder") end
            function OnInitOk() end
            function OnSceneWasLoaded(i)
              Engine.Camera.AddPreCull(function(c) if n < 2 then print("camera cull " .. c.GameObject.Name) end end)
              Engine.Camera.AddPreRender(function(c) if n < 2 then print("camera draw " .. c.GameObject.Name) end end)
              Engine.Camera.AddPostRender(function(c) if n < 2 then print("camera drawn " .. c.GameObject.Name) n = n + 1 end end)
            end
            """);
        try
        {
            var run = GameProcess.Run(s_timeout, "--windowed", "--content", content, "--frames", "12");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
            var lines = run.Log.Split('\n').Where(l => l.Contains("camera ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("camera ", StringComparison.Ordinal))..].Trim());
            Assert.Equal(["camera cull Main Camera", "camera draw Main Camera", "camera drawn Main Camera",
                "camera cull Main Camera", "camera draw Main Camera", "camera drawn Main Camera"], lines);
        }
        finally
        {
            GameProcess.DeleteQuietly(content);
        }
    }
}
