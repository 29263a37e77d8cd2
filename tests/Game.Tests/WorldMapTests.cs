using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonfold.Game.Tests;

/// <summary>
/// The world map in a real window, driven by a recorded input script: opened from the title, revealed,
/// panned into the volcano and its stage opened, then back through the map to the title; screenshots at the
/// opening, after the reveal and after the pan are checked for the regions' sky and light; a tile's own
/// button; the minimap and the volcano's lava bombs; no garbage once the map is open.
/// </summary>
public sealed partial class WorldMapTests
{
    [GeneratedRegex(@"Allocations: \S+ B per frame over (\d+) steady frames .*?, (\d+) B in all, in (\d+) frames, at most (\d+) B \(frame (\d+)\)")]
    private static partial Regex AllocationReport();

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(150);

    /// <summary>
    /// A data folder whose saved progress is a player's past the tutorial: on the forest's first stage with
    /// the forest and the first volcano stage open, where these scripts' views and clicks are set.
    /// </summary>
    internal static string ForestStart()
    {
        var data = GameProcess.NewDataFolder();
        var store = Directory.CreateDirectory(Path.Combine(data, "datastore")).FullName;
        File.WriteAllText(Path.Combine(store, "progress"), "current=Forest_1\nunlocked=Forest_1,Forest_2,Forest_3,Volcano_1\n");
        return data;
    }

    private static (double R, double G, double B) Mean(Picture p, int x0, int y0, int x1, int y1) => p.Mean(x0, y0, x1, y1);

    [SkippableFact]
    public void TheMapOpensFromTheTitleRevealsPansIntoTheVolcanoOpensItsStageAndLeadsBack()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-worldmap-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "WorldMap.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "530", "--replay", script };
        foreach (var f in new[] { 88, 214, 264 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.RunWithData(s_timeout, ForestStart(), [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        var expected = new[]
        {
            "OnSceneWasLoaded 1",
            "menu: Map",
            "fade: dark",
            "OnSceneWasLoaded 8",
            "map: open on Forest_1 with Forest_1,Forest_2,Forest_3,Volcano_1",
            "map: music Forest",
            "map: music Volcano",
            "flow: open stage Volcano_1 (火山 Volcano 1)",
            "fade: dark",
            "loading Stage",
            "OnSceneWasLoaded 11", // the volcano's stage, through the fade and the loading screen
            "stage: Volcano_1 in Volcano",
            // The board's way back leads to the map it came from, and the map's back to the title, each through the fade.
            "stage: back",
            "fade: dark",
            "OnSceneWasLoaded 8",
            "map: open on Volcano_1 with Forest_1,Forest_2,Forest_3,Volcano_1",
            "map: Back",
            "fade: dark",
            "OnSceneWasLoaded 1",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in the log:\n{log}");
            at = found + line.Length;
        }
        // The music named once per region entered, nothing on the pans within one (up to the stage).
        Assert.Equal(2, log[..log.IndexOf("stage: back", StringComparison.Ordinal)].Split("map: music ").Length - 1);

        // The opening, once the fade back has shown it: zoomed in on the current forest tile; the volcano tile to its right is not shown yet.
        var opening = new Picture(GameProcess.ReadPng(Shot(88)));
        var current = Mean(opening, 610, 330, 670, 390);
        Assert.True(current.G > current.R + 60 && current.G > current.B + 60, $"no green forest tile in the middle: {current}");
        var hidden = Mean(opening, 950, 340, 990, 380);
        Assert.False(hidden.R > hidden.G + 60, $"the volcano tile shows before the reveal: {hidden}");

        // After the reveal, in the forest: a blue sky, white light on the grey board, the volcano tile red.
        var forest = new Picture(GameProcess.ReadPng(Shot(214)));
        var forestSky = Mean(forest, 100, 150, 400, 250);
        Assert.True(forestSky.B > forestSky.R + 60, $"the forest sky is not blue: {forestSky}");
        var forestBoard = Mean(forest, 975, 320, 995, 340);
        Assert.True(Math.Abs(forestBoard.R - forestBoard.B) < 30, $"the board is not grey under the forest's white light: {forestBoard}");
        var volcanoTile = Mean(forest, 800, 350, 825, 370);
        Assert.True(volcanoTile.R > volcanoTile.G + 60, $"the revealed volcano tile is not red: {volcanoTile}");

        // After the pan, in the volcano: a red-orange sky and the board in orange light, the volcano tile
        // in the middle of the view.
        var volcano = new Picture(GameProcess.ReadPng(Shot(264)));
        var volcanoSky = Mean(volcano, 100, 150, 400, 250);
        Assert.True(volcanoSky.R > volcanoSky.B + 60, $"the volcano sky is not red-orange: {volcanoSky}");
        var volcanoBoard = Mean(volcano, 975, 320, 995, 340);
        Assert.True(volcanoBoard.R > volcanoBoard.B * 1.6, $"the board is not in the volcano's orange light: {volcanoBoard}");
        var centred = Mean(volcano, 625, 345, 655, 365);
        Assert.True(centred.R > centred.G + 80, $"the volcano tile is not in the middle after the pan: {centred}");

        // The opened stage is kept as the player's current one: the next run's map opens on it.
        var opener = Path.Combine(shots, "open.jsonl");
        File.WriteAllLines(opener, File.ReadLines(script).Where(l => l.StartsWith('{')).Take(6)); // Extras, then Map
        var second = GameProcess.RunWithData(s_timeout, run.DataFolder, "--windowed", "--fixed-delta", "0.0166667", "--frames", "90", "--replay", opener);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("map: open on Volcano_1 with Forest_1,Forest_2,Forest_3,Volcano_1", second.Log);
        Assert.DoesNotContain("[error]", second.Log);
        GameProcess.DeleteQuietly(shots);
    }

    [GeneratedRegex(@"map: (\d+) lava bombs at rest \(frame (\d+)\)")]
    private static partial Regex BombsAtRest();

    // The lava bombs' hot yellow; the volcano's embers and pools are far redder.
    private static bool IsBomb((int R, int G, int B) c) => c.R > 235 && Math.Abs(c.G - 214) < 24 && Math.Abs(c.B - 92) < 32;

    // Where the bombs rest: the boulders below the board, under the current tile's outline.
    private static readonly (int X0, int Y0, int X1, int Y1) s_boulders = (300, 425, 1280, 520);

    private static bool[] BombMask(Picture p)
    {
        var (x0, y0, x1, y1) = s_boulders;
        var mask = new bool[(x1 - x0) * (y1 - y0)];
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
                mask[(y - y0) * (x1 - x0) + x - x0] = IsBomb(p.At(x, y));
        }
        return mask;
    }

    private static int Differing(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    [SkippableFact]
    public void TheMinimapShowsTheBoardAndTheVolcanosLavaBombsFallAndComeToRest()
    {
        GameProcess.SkipWithoutDisplay();
        var shots = Path.Combine(Path.GetTempPath(), "moonfold-volcano-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shots);
        string Shot(int frame) => Path.Combine(shots, $"frame-{frame}.png");
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "WorldMapVolcano.input.jsonl");
        var args = new List<string> { "--windowed", "--fixed-delta", "0.0166667", "--frames", "824", "--replay", script };
        foreach (var f in new[] { 214, 309, 744, 814 })
            args.AddRange(["--screenshot-at", $"{f}:{Shot(f)}"]);
        var run = GameProcess.RunWithData(s_timeout, ForestStart(), [.. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}{run.Error}");
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        int volcano = log.IndexOf("map: music Volcano", StringComparison.Ordinal);
        Assert.True(volcano >= 0, log);
        var rest = BombsAtRest().Match(log, volcano);
        Assert.True(rest.Success, $"the lava bombs never came to rest:\n{log}");
        Assert.Equal("8", rest.Groups[1].Value);
        Assert.True(int.Parse(rest.Groups[2].Value, CultureInfo.InvariantCulture) < 744, rest.Value);

        // The minimap (top right, its picture 288 x 96 at 957..1245, 32..128) shows the whole board from
        // above on its dark ground: the forest's green tiles, the volcano's red one, the locked grey hexes
        // beyond, and the marker on the stage in view.
        var forest = new Picture(GameProcess.ReadPng(Shot(214)));
        var ground = Mean(forest, 960, 60, 972, 80);
        Assert.True(ground.B < 70 && ground.R < 40, $"the minimap's ground is not dark: {ground}");
        var forest2 = Mean(forest, 1020, 84, 1028, 92);
        Assert.True(forest2.G > forest2.R + 50 && forest2.G > forest2.B + 50, $"no green Forest_2 tile on the minimap: {forest2}");
        var volcanoTile = Mean(forest, 1043, 105, 1051, 112);
        Assert.True(volcanoTile.R > volcanoTile.G + 60, $"no red Volcano_1 tile on the minimap: {volcanoTile}");
        var locked = Mean(forest, 1089, 97, 1097, 105);
        Assert.True(locked.R > 120 && Math.Abs(locked.R - locked.B) < 40, $"no grey locked hex on the minimap: {locked}");
        var marked = Mean(forest, 997, 97, 1005, 105);
        Assert.True(marked.R > 200 && marked.G > 170 && marked.B < 120, $"the marker is not on Forest_1: {marked}");

        // After the pan the marker sits on Volcano_1; the lava bombs have flown, then lie still among the
        // boulders under the board.
        var early = new Picture(GameProcess.ReadPng(Shot(309)));
        var late = new Picture(GameProcess.ReadPng(Shot(744)));
        var last = new Picture(GameProcess.ReadPng(Shot(814)));
        var markedVolcano = Mean(last, 1043, 97, 1051, 105);
        Assert.True(markedVolcano.R > 200 && markedVolcano.G > 170 && markedVolcano.B < 120, $"the marker is not on Volcano_1: {markedVolcano}");
        var (lateMask, lastMask) = (BombMask(late), BombMask(last));
        int resting = lastMask.Count(b => b);
        Assert.True(resting > 400, $"only {resting} bomb pixels among the boulders");
        Assert.True(Differing(BombMask(early), lastMask) > resting / 2, "the bombs did not move between the eruption and the end");
        Assert.True(Differing(lateMask, lastMask) < resting / 20, $"the bombs still move after coming to rest: {Differing(lateMask, lastMask)} of {resting} pixels changed");
        GameProcess.DeleteQuietly(shots);
    }

    [SkippableFact]
    public void ATilesOwnButtonOpensItsStageWithoutAPan()
    {
        GameProcess.SkipWithoutDisplay();
        var script = Path.Combine(GameProcess.RepositoryRoot, "tests", "Game.Tests", "Scripts", "WorldMapTileButton.input.jsonl");
        var run = GameProcess.RunWithData(s_timeout, ForestStart(), "--windowed", "--fixed-delta", "0.0166667", "--frames", "254", "--replay", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = run.Log;
        Assert.DoesNotContain("[error]", log);
        int play = log.IndexOf("map: play Forest_3", StringComparison.Ordinal);
        Assert.True(play >= 0, log);
        Assert.Contains("flow: open stage Forest_3 (森林 Forest 3)", log[play..]);
        Assert.Equal(1, log.Split("map: music ").Length - 1); // no pan, no other region
    }

    [SkippableFact]
    public void TheOpenedMapAllocatesNothingPerFrame()
    {
        GameProcess.SkipWithoutDisplay();
        // Extras, then its Map button (where the recorded script clicks it) as early as the title takes clicks:
        // the map opens at the fade's dark moment, frame 32, its opening ends 1.3 s later and its last tile
        // has appeared by frame 135: only the frame with the tiles' callbacks into the scripts may allocate,
        // no frame after it.
        var opened = Path.Combine(Path.GetTempPath(), $"moonfold-map-open-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(opened, [
            """{"frame": 2, "event": {"type": "mouseMove", "x": 1073, "y": 160}}""",
            """{"frame": 3, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 4, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
            """{"frame": 5, "event": {"type": "mouseMove", "x": 1073, "y": 584}}""",
            """{"frame": 6, "event": {"type": "mouseButton", "button": 0, "down": true}}""",
            """{"frame": 8, "event": {"type": "mouseButton", "button": 0, "down": false}}""",
        ]);
        var run = GameProcess.RunWithData(s_timeout, ForestStart(), "--windowed", "--frames", "500", "--fixed-delta", "0.016666668", "--replay", opened, "--report-allocations");
        File.Delete(opened);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("map: open on Forest_1", run.Log);
        var m = AllocationReport().Match(run.Output + run.Error);
        Assert.True(m.Success, $"no allocation report in the output: {run}");
        int frames = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        int last = int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
        Assert.True(frames == 0 || (frames == 1 && last <= 140), m.Value);
    }
}
