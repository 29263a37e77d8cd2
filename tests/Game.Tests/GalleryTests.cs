namespace Moonfold.Game.Tests;

/// <summary>
/// The UI gallery in a real window, driven by a recorded input script: the fade from the title and back,
/// the dialogue's reveal, and floating damage numbers; screenshots at those moments checked by pixels.
/// </summary>
public sealed class GalleryTests
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    // The dialogue's text line, from the top left of the 1280 x 720 window.
    private static readonly (int X0, int Y0, int X1, int Y1) s_dialogueLine = (355, 552, 1000, 584);

    private static bool IsLight((int R, int G, int B) c) => c.R > 170 && c.G > 170 && c.B > 150;

    private static bool IsDark((int R, int G, int B) c) => c.R < 16 && c.G < 16 && c.B < 24;

    [SkippableFact]
    public void TheGalleryFadesInRevealsItsDialogueShowsTipsAndFadesBack()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "Gallery.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "600", "--replay", script };
        foreach (var f in new[] { 54, 100, 170, 230, 290, 348, 400 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.Run(s_timeout, [.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        var expected = new[]
        {
            "menu: Gallery", "fade: dark", "OnSceneWasLoaded 7", "dialogue: line 1", "gallery: page 对话 Dialogue",
            "gallery: Next", "dialogue: line 2", "gallery: page 战斗 Battle", "gallery: Heavy", "notice: 重击！A heavy blow!",
            "gallery: Back", "fade: dark", "OnSceneWasLoaded 1", "menu: Quit",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }

        // Fully dark on the way in and on the way out: the whole window is the overlay's near-black.
        foreach (var frame in new[] { 54, 348 })
        {
            var dark = new Picture(GameProcess.ReadPng(Shot(frame)));
            int notDark = dark.Count(0, 0, dark.Width, dark.Height, c => !IsDark(c));
            Assert.True(notDark < 400, $"{notDark} pixels are not dark at frame {frame}");
        }

        // The first line grows a few characters at a time: half of it at 100, all of it at 170.
        var half = new Picture(GameProcess.ReadPng(Shot(100)));
        var whole = new Picture(GameProcess.ReadPng(Shot(170)));
        var halfExtent = half.Extent(IsLight, s_dialogueLine);
        var wholeExtent = whole.Extent(IsLight, s_dialogueLine);
        Assert.NotNull(halfExtent);
        Assert.NotNull(wholeExtent);
        Assert.True(wholeExtent.Value.X1 > halfExtent.Value.X1 + 100,
            $"the line reaches x {halfExtent.Value.X1} at frame 100 and {wholeExtent.Value.X1} at 170");
        Assert.True(half.Count(s_dialogueLine.X0, s_dialogueLine.Y0, s_dialogueLine.X1, s_dialogueLine.Y1, IsLight) <
            whole.Count(s_dialogueLine.X0, s_dialogueLine.Y0, s_dialogueLine.X1, s_dialogueLine.Y1, IsLight));
        // The second line starts over from nothing: shorter than the whole first line at 230.
        var second = new Picture(GameProcess.ReadPng(Shot(230))).Extent(IsLight, s_dialogueLine);
        Assert.True(second is null || second.Value.X1 < wholeExtent.Value.X1, $"the second line already reaches x {second?.X1}");

        // The heavy blow's numbers hang over the units: 640 in red over Coril on the right, 128 in orange over Aster.
        var battle = new Picture(GameProcess.ReadPng(Shot(290)));
        int red = battle.Count(770, 100, 970, 260, c => c.R > 190 && c.G < 120 && c.B < 110);
        int orange = battle.Count(320, 100, 500, 260, c => c.R > 200 && c.G is > 150 and < 220 && c.B < 120);
        Assert.True(red > 150, $"only {red} red pixels of 640 over Coril");
        Assert.True(orange > 150, $"only {orange} orange pixels of 128 over Aster");

        // Back on the title: the emblem's gold crescent in the middle.
        var title = new Picture(GameProcess.ReadPng(Shot(400)));
        int gold = title.Count(title.Width / 3, title.Height / 4, title.Width * 2 / 3, title.Height * 3 / 4, c => c.R > 200 && c.G > 170 && c.B < 170);
        Assert.True(gold > 500, $"only {gold} gold pixels of the emblem after the fade back to the title");
    }
}
