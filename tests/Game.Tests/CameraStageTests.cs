namespace Moonfold.Game.Tests;

/// <summary>
/// The camera stage in a real window, reached from the title's menu: a battle focus swings the camera
/// round to the foe, and the restore brings back the first view, each completing once; Escape fades back
/// to the title.
/// </summary>
public sealed class CameraStageTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(120);

    // The foe's red body (the other red things of the stage are darker or yellower).
    private static bool IsFoe((int R, int G, int B) c) => c.R > 150 && c.G < 90 && c.B < 90;

    private static (int X0, int Y0, int X1, int Y1) Foe(Picture p) =>
        p.Extent(IsFoe, (250, 0, 1280, 620)) ?? throw new Xunit.Sdk.XunitException("the foe is not in the picture");

    [SkippableFact]
    public void ABattleFocusTurnsTheCameraToTheFoeAndRestoreBringsBackTheFirstView()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-camera-stage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "CameraStage.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "330", "--replay", script };
        foreach (var f in new[] { 114, 154, 204, 284 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        int at = 0;
        foreach (var line in new[] { "menu: Camera", "fade: dark", "camera: 镜头 camera stage", "camera: 战斗 battle focus", "camera: battle done (1)",
            "camera: 复原 restore", "camera: restore done (2)", "fade: dark", "OnSceneWasLoaded 1" })
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
        Assert.DoesNotContain("done (3)", log);

        // The first view: the foe stands on the right of the board.
        var first = Foe(new Picture(GameProcess.ReadPng(Shot(114))));
        Assert.True(first.X0 > 760, $"the foe at {first} is not on the right of the first view");
        // On the way, and arrived over the hero's shoulder: the foe in the middle of the picture.
        var moving = Foe(new Picture(GameProcess.ReadPng(Shot(154))));
        var battle = Foe(new Picture(GameProcess.ReadPng(Shot(204))));
        Assert.InRange((battle.X0 + battle.X1) / 2, 560, 780);
        Assert.True(moving.X0 < first.X0 - 20 && moving.X0 > battle.X0 + 20, $"no view between {first} and {battle}: {moving}");
        // Restored: the first view again, to a pixel or two.
        var restored = Foe(new Picture(GameProcess.ReadPng(Shot(284))));
        foreach (var (a, b) in new[] { (first.X0, restored.X0), (first.Y0, restored.Y0), (first.X1, restored.X1), (first.Y1, restored.Y1) })
            Assert.InRange(b, a - 2, a + 2);
        GameProcess.DeleteQuietly(shots);
    }
}
