/*
 * Checks the map controller by calling it directly, running a known number of frames and comparing
 * what the scene then holds. Each test gets its own MapScene, and the constructor hooks up three
 * callbacks that record music names, chosen stages and shown tiles in lists; some tests clear a
 * list midway to look only at what follows. The frame counts assume 60 frames a second, a wait of
 * 0.5 s, a zoom of 0.8 s, a pan of 0.5 s and an appear animation of 0.25 s, so a change to any of
 * these shifts the expected values.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.WorldMap;

namespace Moonfold.Host.Tests.WorldMap;

/// <summary>
/// The world map controller frame by frame in a scene built from scene data: the opening on each region,
/// the zoom and the reveal, clicks and pans, the regional scenery, Restore, and failures inside callbacks.
/// </summary>
public sealed class MapToolTests : IDisposable
{
    private readonly MapScene _m = new();
    private readonly List<string> _music = [];
    private readonly List<string> _stages = [];
    private readonly List<string> _shown = [];

    public MapToolTests()
    {
        // Callbacks receive their arguments as an object array: the music name, the stage id, or
        // the stage id with the tile's GameObject.
        _m.Tool.SetBgmCallback(args => _music.Add((string)args![0]!));
        _m.Tool.SetLuaCallback(args => _stages.Add((string)args![0]!));
        _m.Tool.SetUICallback(args => _shown.Add($"{args![0]} {((GameObject)args[1]!).Name}"));
    }

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The scale in the tile template, which is also the last key of the appear animation.
    /// </summary>
    private static readonly Vector3 s_tileScale = new(7.6f, 1, 7.6f);

    /// <summary>
    /// The pop, reveal and click sounds share this one source, so its clip tells which of them was
    /// set last.
    /// </summary>
    private AudioSource Sound => _m.Tool.GameObject.GetComponent<AudioSource>()!;

    /// <summary>
    /// The outline sits on the tile's MapGround child, not on the tile itself. The pattern is false
    /// when the component is missing, disabled or not pulsing.
    /// </summary>
    private static bool Pulsing(MapTile tile) => tile.Transform.Find("MapGround")!.GameObject.GetComponent<OutlineHighlight>() is { Enabled: true, IsPulsing: true };

    /// <summary>
    /// The middle of the rendered bounds in world space, which is the point the camera is centred
    /// on.
    /// </summary>
    private static Vector3 Centre(MapTile tile) => tile.GetComponent<Renderer>()!.Bounds.Center;

    /// <summary>
    /// Allows a distance of 0.001, because positions reached by interpolation carry float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // Stage; the effect, skybox and music it switches to; its map light colour; the map built; whether it has a tile.
    [InlineData("Forest_1", "ForestFx", "Forest", "bgm_forest", "Map", true)]
    [InlineData("Volcano_1", "VolcanoFx", "Volcano", "bgm_volcano", "Map", true)]
    [InlineData("Snowberg_1", "SnowbergFx", "Snowberg", "bgm_snowberg", "Map", true)]
    [InlineData("Desert_1", "DesertFx", "Desert", "bgm_desert", "Map", false)] // its tile is inactive in the template
    [InlineData("Castle", "CastleFx", "Castle", "bgm_castle", "Map", false)] // no underscore: the whole name is the region
    [InlineData("Guide_1", "ForestFx", "Forest", "bgm_forest", "GuideMap", true)]
    [InlineData("Forest_Guide", "ForestFx", "Forest", "bgm_forest", "GuideMap", false)] // "Guide" anywhere: the tutorial map
    public void InitTakesOverTheCameraAndLightAndSwitchesToTheRegion(string stage, string effect, string sky, string music, string map, bool hasTile)
    {
        // No frame runs after this call, so everything checked below has to be in place when Init
        // returns.
        _m.Tool.Init(stage);

        Assert.True(_m.Camera.Orthographic);
        Assert.Equal(13f, _m.Camera.OrthographicSize);
        Assert.Equal(Quaternion.Identity, _m.Camera.Transform.LocalRotation);
        Assert.Equal(Vector3.Zero, _m.Light.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, _m.Light.Transform.LocalRotation);
        Assert.Equal([effect], _m.Effects);
        Assert.Equal(new Vector3(1, 2, 3), _m.Tool.RegionEffect!.Transform.Position); // the template's own placement, at the scene root
        Assert.Same(_m.Sky(sky), _m.Skybox);
        // The expected colour comes from the controller itself, so this checks only that the light
        // follows the region; the pan test below pins the numbers for Volcano.
        Assert.Equal(_m.Tool.MapColorOf(sky), _m.Light.Color);
        Assert.Equal([music], _music);
        Assert.Equal(stage, _m.Tool.CurrentStageId);
        Assert.Equal(map, _m.Tool.MapInstance!.Name);
        Assert.Same(_m.World.Find("Board")!.Transform, _m.Tool.MapInstance.Transform.Parent);
        Assert.Equal(map == "GuideMap", _m.Tool.IsGuide);
        Assert.True(_m.Tool.IsOpening && _m.Tool.IsBusy());
        // Desert_1 is missing from the collected tiles because it is inactive, which is also why a
        // start on it has no current tile.
        Assert.Equal(map == "Map" ? ["Forest_1", "Forest_2", "Volcano_1", "Snowberg_1"] : ["Guide_1", "Guide_2"],
            _m.Tool.Tiles.Select(t => t.stageId));
        Assert.All(_m.Tool.Tiles, t => Assert.Same(_m.Tool, t.tool));
        // Only the current tile shows, at once and whole; the camera looks at it from the opening's depth.
        Assert.Equal(hasTile ? [stage] : [], _m.Tool.Tiles.Where(t => t.GameObject.ActiveSelf).Select(t => t.stageId));
        if (hasTile)
        {
            var tile = _m.Tile(stage);
            Assert.Same(tile, _m.Tool.CurrentTile);
            Assert.Equal(s_tileScale, tile.Transform.LocalScale);
            var c = Centre(tile);
            // The camera takes x and y from the tile's centre and keeps a depth of -10; without a
            // tile it stands at x and y zero.
            Near(new Vector3(c.X, c.Y, -10), _m.Camera.Transform.LocalPosition);
            Assert.Equal("pop", Sound.Clip?.Name);
        }
        else
        {
            Assert.Null(_m.Tool.CurrentTile);
            Assert.Equal(new Vector3(0, 0, -10), _m.Camera.Transform.LocalPosition);
            Assert.Null(Sound.Clip);
        }
    }

    [Fact]
    public void InitOnNoStageSwitchesNothingAndOpensOnNoTile()
    {
        var color = _m.Light.Color;
        // NoStage is accepted although it names no region: the map is still built and the opening
        // still runs, but scenery, light and music stay as they were.
        _m.Tool.Init(MapTool.NoStage);
        Assert.Empty(_m.Effects);
        Assert.Null(_m.Skybox);
        Assert.Equal(color, _m.Light.Color);
        Assert.Empty(_music);
        Assert.Null(_m.Tool.CurrentTile);
        Assert.Equal(new Vector3(0, 0, -10), _m.Camera.Transform.LocalPosition);
        _m.Frames(80);
        Assert.False(_m.Tool.IsOpening);
        // The zoom runs from 13 to 25 even with no tile to look at.
        Assert.Equal(25f, _m.Camera.OrthographicSize);
        Assert.DoesNotContain(_m.Tool.Tiles, t => t.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheOpeningWaitsThenZoomsOutLinearlyAndRevealsTheListedTilesInTheFrameItEnds()
    {
        // The second piece after ", " starts with a space and matches nothing; the current stage and the
        // inactive desert tile are not revealed.
        _m.Tool.SetStageList("Forest_1,Forest_2,Desert_1,Volcano_1, Snowberg_1");
        _m.Tool.Init("Forest_1");
        _m.Frames(29); // just under 0.5 s: still waiting
        Assert.Equal(13f, _m.Camera.OrthographicSize);
        _m.Frames(25); // 0.9 s: 0.4 s into the 0.8 s zoom
        // Halfway through the zoom from 13 to 25: 13 + 12 * 0.4 / 0.8 = 19.
        Assert.Equal(19f, _m.Camera.OrthographicSize, 2);

        // The 29 and 25 frames already run; the loop goes on counting until the opening ends.
        int frames = 54;
        while (_m.Tool.IsOpening)
        {
            // Checked before each further frame, so a tile or arrow that showed up early would be
            // caught in the frame it did.
            Assert.DoesNotContain(_m.Tool.Tiles, t => t.stageId != "Forest_1" && t.GameObject.ActiveSelf);
            Assert.Null(_m.Tool.CurrentTile!.Transform.Find("Arrow"));
            _m.Frames(1);
            frames++;
        }
        // 1.3 s are 78 frames; one more is allowed because summed frame times may fall just short
        // of the limit.
        Assert.InRange(frames, 78, 79); // 1.3 s
        Assert.Equal(25f, _m.Camera.OrthographicSize);
        Assert.Equal(["Forest_1", "Forest_2", "Volcano_1"], _m.Tool.Tiles.Where(t => t.GameObject.ActiveSelf).Select(t => t.stageId));
        // In the order Forest_1, Forest_2, Volcano_1, Snowberg_1. The current tile was shown whole
        // by Init and so plays no appear animation, and Snowberg_1 was not revealed.
        Assert.Equal([false, true, true, false], _m.Tool.Tiles.Select(t => t.GetComponent<Animator>()!.Enabled));
        Assert.True(Pulsing(_m.Tile("Forest_1")));
        Assert.False(Pulsing(_m.Tile("Forest_2")));
        Assert.NotNull(_m.Tile("Forest_1").Transform.Find("Arrow"));
        Assert.Equal("pops", Sound.Clip?.Name);
        Assert.False(_m.Tool.IsBusy());

        // Each revealed tile reports itself when its appear animation ends, not before.
        Assert.Empty(_shown);
        Assert.True(_m.Tile("Forest_2").Transform.LocalScale.X < 1f, "the revealed tile should start its appear animation small");
        // 20 frames are 0.33 s, enough for the animation of 0.25 s to end and raise its event.
        _m.Frames(20);
        Assert.Equal(["Forest_2 Forest_2", "Volcano_1 Volcano_1"], _shown);
        Assert.Equal(s_tileScale, _m.Tile("Forest_2").Transform.LocalScale);
    }

    [Fact]
    public void WithoutAStageListOnlyTheCurrentTileShowsAndNoRevealSoundPlays()
    {
        _m.Tool.Init("Volcano_1");
        _m.Frames(80);
        Assert.Equal(["Volcano_1"], _m.Tool.Tiles.Where(t => t.GameObject.ActiveSelf).Select(t => t.stageId));
        // The reveal would have set "pops" on the same source, so "pop" left in place shows that
        // it did not play.
        Assert.Equal("pop", Sound.Clip?.Name);
        Assert.True(Pulsing(_m.Tile("Volcano_1")));
    }

    [Fact]
    public void AClickOnAnotherTileOfTheRegionPansThereLinearlyAndSwitchesNothing()
    {
        _m.Open("Forest_1", "Forest_2,Volcano_1");
        // Open returns only a frame or two after the reveal, so the tiles are still growing; these
        // frames let them reach full size before positions are measured.
        _m.Frames(20);
        var start = _m.Camera.Transform.LocalPosition;
        var skybox = _m.Skybox;
        var effect = _m.Tool.RegionEffect;
        var color = _m.Light.Color;
        // Drops the music named by the opening, so that the list shows only what the pan adds.
        _music.Clear();

        _m.Click("Forest_2");
        Assert.True(_m.Tool.IsPanning && _m.Tool.IsBusy());
        Assert.Equal("click", Sound.Clip?.Name);
        Assert.False(Pulsing(_m.Tile("Forest_1")));
        Assert.Equal("Forest_1", _m.Tool.CurrentStageId); // the stage changes when the pan ends
        // The pan moves x and y only; the depth stays at -10.
        var end = new Vector3(Centre(_m.Tile("Forest_2")).X, Centre(_m.Tile("Forest_2")).Y, -10);
        // The press frame started the pan; the release frame was its first 1/60 s.
        Near(start + (end - start) / 30f, _m.Camera.Transform.LocalPosition);
        // With the release frame that makes 15 frames or 0.25 s, half of the pan.
        _m.Frames(14);
        Near(Vector3.Lerp(start, end, 0.5f), _m.Camera.Transform.LocalPosition);
        // 30 frames in all, which is the full 0.5 s.
        _m.Frames(15);

        Assert.False(_m.Tool.IsPanning);
        Near(end, _m.Camera.Transform.LocalPosition);
        Assert.Equal("Forest_2", _m.Tool.CurrentStageId);
        Assert.Same(_m.Tile("Forest_2"), _m.Tool.CurrentTile);
        Assert.True(Pulsing(_m.Tile("Forest_2")));
        Assert.NotNull(_m.Tile("Forest_1").Transform.Find("Arrow")); // the arrow stays where the map opened
        Assert.Same(skybox, _m.Skybox);
        Assert.Same(effect, _m.Tool.RegionEffect);
        Assert.Equal(color, _m.Light.Color);
        Assert.Empty(_music);
        // A click on a tile other than the current one moves the map; it does not choose the
        // stage.
        Assert.Empty(_stages);
    }

    [Fact]
    public void APanIntoAnotherRegionSwitchesEffectSkyboxLightAndMusicOnceWhenItEnds()
    {
        _m.Open("Forest_1", "Forest_2,Volcano_1");
        _music.Clear();
        _m.Click("Volcano_1");
        // 21 frames into a pan of 30, so the old region's scenery still has to stand.
        _m.Frames(20);
        Assert.Equal(["ForestFx"], _m.Effects);
        Assert.Empty(_music);
        // The pan has now had 41 frames and is over.
        _m.Frames(20);

        Assert.Equal("Volcano_1", _m.Tool.CurrentStageId);
        Assert.Equal(["VolcanoFx"], _m.Effects);
        Assert.Same(_m.Sky("Volcano"), _m.Skybox);
        // The map light of Volcano, which is not the stage light that UpdateSkybox sets for the
        // same region.
        Assert.Equal(new Color(0.962f, 0.4f, 0.124f, 1f), _m.Light.Color);
        Assert.Equal(["bgm_volcano"], _music);
        Assert.True(Pulsing(_m.Tile("Volcano_1")));
        // More idle frames show that the switch happens once and is not repeated while the tile
        // stays current.
        _m.Frames(30);
        Assert.Equal(["bgm_volcano"], _music);
    }

    [Fact]
    public void HoldingTheButtonOnTheCurrentTileCallsTheStageCallbackInEveryIdleFrame()
    {
        _m.Open("Forest_1", "Forest_2");
        _m.Click("Forest_1", heldFrames: 3);
        // The controller looks at whether the button is down, not at the moment it goes down:
        // three held frames give three calls, and the release frame adds none.
        Assert.Equal(["Forest_1", "Forest_1", "Forest_1"], _stages);
        Assert.Equal("click", Sound.Clip?.Name);
        Assert.False(_m.Tool.IsPanning);
    }

    [Fact]
    public void ClicksAndRestoreDuringTheOpeningOrAPanAreIgnored()
    {
        _m.Tool.SetStageList("Forest_2,Volcano_1");
        _m.Tool.Init("Forest_1");
        // The opening has barely begun, so this click on the current tile must not choose the
        // stage.
        _m.Click("Forest_1");
        _m.Tool.Restore();
        Assert.Empty(_stages);
        Assert.True(_m.Tool.IsShown && _m.Tool.IsOpening);
        // An accepted click would have replaced this clip with "click".
        Assert.Equal("pop", Sound.Clip?.Name);

        _m.Frames(80);
        // Only this click takes effect. The two after it use four frames and fall well inside the
        // pan of 30 frames.
        _m.Click("Forest_2");
        _m.Click("Volcano_1");
        _m.Click("Forest_1");
        _m.Tool.Restore();
        Assert.True(_m.Tool.IsShown && _m.Tool.IsPanning);
        _m.Frames(30);
        Assert.Equal("Forest_2", _m.Tool.CurrentStageId);
        // Forest_1 was still the current stage when it was clicked during the pan, yet the
        // callback was not called.
        Assert.Empty(_stages);
    }

    [Fact]
    public void AHitOnAnObjectWithoutATileIsIgnoredSilently()
    {
        _m.Open("Forest_1");
        var rock = new GameObject("Rock");
        // The rock has a collider but no MapTile, so a ray can hit it without finding a tile.
        rock.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(4, 4, 4);
        rock.Transform.Position = new Vector3(30, 30, 0);
        var screen = _m.Camera.WorldToScreenPoint(rock.Transform.Position);
        _m.Frames(1);
        // The clip left by the opening is kept to show below that no click sound replaced it.
        var sound = Sound.Clip;
        var input = Engine.Inputs.InputSystem.Of(_m.World);
        input.Feed(Engine.Inputs.InputEvent.MouseMove(new Vector2(screen.X, screen.Y)));
        input.Feed(Engine.Inputs.InputEvent.MouseButton(Engine.Inputs.MouseButton.Left, true));
        _m.Frames(2);
        Assert.Same(sound, Sound.Clip);
        Assert.False(_m.Tool.IsPanning);
        Assert.Empty(_stages);
    }

    [Fact]
    public void RestoreGivesBackCameraAndLightKeepsSizeSkyboxAndMusicCallbackAndASecondInitStartsAfresh()
    {
        // Taken before the first Init, because Init overwrites the colour and both rotations.
        var light = _m.Light.Color;
        var lightRotation = _m.Light.Transform.LocalRotation;
        var cameraRotation = _m.Camera.Transform.LocalRotation;
        _m.Open("Forest_1", "Volcano_1");
        _m.Click("Volcano_1");
        _m.Frames(40);
        var map = _m.Tool.MapInstance!;

        _m.Tool.Restore();
        Assert.False(_m.Camera.Orthographic);
        // The size stays at the end value of the zoom; it has no effect on the view once the
        // camera is back in perspective.
        Assert.Equal(25f, _m.Camera.OrthographicSize);
        Assert.Equal(MapScene.CameraStart, _m.Camera.Transform.LocalPosition);
        Assert.Equal(cameraRotation, _m.Camera.Transform.LocalRotation);
        Assert.Equal(new Vector3(1, 1, 1), _m.Light.Transform.LocalPosition);
        Assert.Equal(lightRotation, _m.Light.Transform.LocalRotation);
        Assert.Equal(light, _m.Light.Color);
        Assert.Same(_m.Sky("Volcano"), _m.Skybox);
        Assert.Equal(MapTool.NoStage, _m.Tool.CurrentStageId);
        Assert.False(_m.Tool.IsShown || _m.Tool.IsBusy());
        // Destruction is carried out in the course of a frame, so the map counts as destroyed only
        // after one has run.
        _m.Frames(1);
        Assert.True(map.IsDestroyed);
        Assert.Empty(_m.Effects);
        // The stage and tile-shown callbacks are gone; the music callback stays.
        _shown.Clear();
        // Called directly, as a revealed tile would cause it to be, so that the missing callback
        // is the only thing that can keep the list empty.
        _m.Tool.ShowUI("Forest_1", map);
        Assert.Empty(_shown);

        _music.Clear();
        _m.Tool.Init("Volcano_1"); // from "None": the scenery switches again, even into the region it left
        Assert.Equal(["bgm_volcano"], _music);
        Assert.Equal(["VolcanoFx"], _m.Effects);
        Assert.NotSame(map, _m.Tool.MapInstance);
        Assert.Equal(13f, _m.Camera.OrthographicSize);
        _m.Frames(80);
        _m.Click("Volcano_1");
        // The list has stayed empty through the whole test: the first click started a pan, and
        // this one hit the current tile after Restore had dropped the callback.
        Assert.Equal([], _stages);
        Assert.True(Pulsing(_m.Tool.CurrentTile!));
        _m.Tool.Restore();
        Assert.Equal(MapScene.CameraStart, _m.Camera.Transform.LocalPosition); // still the placement from before the first map
    }

    [Fact]
    public void TheTutorialMapKeepsTheControllerBusyUntilAMapOpensOnAnotherStage()
    {
        _m.Open("Guide_1", "Guide_2");
        // The opening is over by now, so it is the tutorial map that keeps the controller busy.
        Assert.True(_m.Tool.IsGuide && _m.Tool.IsBusy());
        _m.Tool.Restore();
        // Closing the tutorial map does not lift this; it takes an Init on a stage outside the
        // tutorial.
        Assert.True(_m.Tool.IsBusy());
        _m.Open("Forest_1");
        Assert.False(_m.Tool.IsBusy());
    }

    [Fact]
    public void InitWhileAMapIsShownReplacesItAndRestoreStillGivesBackTheFirstPlacement()
    {
        _m.Open("Forest_1");
        var first = _m.Tool.MapInstance!;
        var forest = _m.Tool.RegionEffect;
        _m.Tool.Init("Forest_2"); // the same region: its scenery stays
        _m.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.Same(forest, _m.Tool.RegionEffect);
        Assert.Equal(["ForestFx"], _m.Effects);
        // The new map has taken the place of the old one under Board instead of joining it.
        Assert.Equal(1, _m.World.Find("Board")!.Transform.ChildCount);
        _m.Tool.Init("Snowberg_1");
        _m.Frames(1);
        Assert.Equal(["SnowbergFx"], _m.Effects);
        _m.Frames(80);
        _m.Tool.Restore();
        // The placement is stored when the first map opens. Storing it again in a later Init would
        // record the camera as the map had already moved it.
        Assert.Equal(MapScene.CameraStart, _m.Camera.Transform.LocalPosition);
        Assert.Equal(new Color(0.5f, 0.5f, 0.6f, 1f), _m.Light.Color);
    }

    [Fact]
    public void AFailingMusicCallbackStopsInitBeforeTheMapAndAFailingStageCallbackSkipsTheClickSound()
    {
        _m.Tool.SetBgmCallback(_ => throw new InvalidOperationException("no music"));
        Assert.Throws<InvalidOperationException>(() => _m.Tool.Init("Forest_1"));
        // Init had already taken over camera and light when the callback failed, so the map counts
        // as shown although none was built and no opening started.
        Assert.True(_m.Tool.IsShown);
        Assert.Null(_m.Tool.MapInstance);
        Assert.False(_m.Tool.IsOpening);
        Assert.Equal(MapTool.NoStage, _m.Tool.CurrentStageId);
        Assert.Equal(["ForestFx"], _m.Effects); // the scenery came before the call

        // Null removes the callback, and the next opening runs without naming any music.
        _m.Tool.SetBgmCallback(null);
        _m.Open("Forest_1", "Volcano_1");
        // At the end of a pan into another region the scenery is swapped before the music is named; a
        // failing music callback leaves the old stage current.
        _m.Tool.SetBgmCallback(_ => throw new InvalidOperationException("no volcano music"));
        _m.Click("Volcano_1");
        _m.Frames(40);
        // An exception thrown during a frame ends up in the error log and does not come out of
        // Frames, unlike the one thrown by a direct call to Init above.
        Assert.Contains(_m.Test.Log.Errors, l => l.Contains("no volcano music", StringComparison.Ordinal));
        Assert.Equal(["VolcanoFx"], _m.Effects);
        Assert.Equal("Forest_1", _m.Tool.CurrentStageId);
        // The pan has ended despite the failure, so the controller does not retry the switch in
        // each frame.
        Assert.False(_m.Tool.IsPanning);
        _m.Tool.SetLuaCallback(_ => throw new InvalidOperationException("no stage"));
        _m.Tool.SetBgmCallback(null);
        _m.Open("Forest_1");
        _m.Click("Forest_1");
        Assert.Contains(_m.Test.Log.Errors, l => l.Contains("no stage", StringComparison.Ordinal));
        // The stage callback runs before the click sound is set, so its failure leaves the clip
        // from the opening in place.
        Assert.Equal("pop", Sound.Clip?.Name);
    }

    /// <summary>
    /// An unknown region, a known one in the wrong case, and an empty name: region names are
    /// matched with regard to case.
    /// </summary>
    [Theory]
    [InlineData("Moon_1")]
    [InlineData("forest_1")]
    [InlineData("")]
    public void InitOnAStageOfNoRegionFailsBeforeTakingOverTheCamera(string stage)
    {
        var e = Assert.Throws<ArgumentException>(() => _m.Tool.Init(stage));
        // The message lists the names that are accepted, so a script author can see the right
        // spelling.
        Assert.Contains("Forest, Volcano, Snowberg, Desert, Castle, Guide", e.Message, StringComparison.Ordinal);
        // The name is checked first, so a wrong one leaves nothing for Restore to undo.
        Assert.False(_m.Camera.Orthographic);
        Assert.False(_m.Tool.IsShown);
    }

    /// <summary>
    /// UpdateSkybox works without an open map. Its light colours are those used on a stage and
    /// differ from the map's, and Guide gets the sky and light of Forest.
    /// </summary>
    [Theory]
    [InlineData("Forest", "Forest", 0.9f, 1f, 0.9f)]
    [InlineData("Volcano", "Volcano", 1f, 0.8364f, 0.8364f)]
    [InlineData("Snowberg", "Snowberg", 0.887f, 0.887f, 0.887f)]
    [InlineData("Desert", "Desert", 1f, 1f, 0.789f)]
    [InlineData("Castle", "Castle", 0.896f, 0.789f, 1f)]
    [InlineData("Guide", "Forest", 0.9f, 1f, 0.9f)]
    public void UpdateSkyboxGivesTheStageItsRegionsSkyAndStageLight(string region, string sky, float r, float g, float b)
    {
        _m.Tool.UpdateSkybox(region);
        Assert.Same(_m.Sky(sky), _m.Skybox);
        Assert.Equal(new Color(r, g, b, 1f), _m.Light.Color);
    }

    /// <summary>
    /// Init cuts "Forest_1" at the underscore to get the region, but UpdateSkybox expects the bare
    /// region name and rejects a stage id before it changes the sky.
    /// </summary>
    [Fact]
    public void UpdateSkyboxTakesTheNameUnchanged()
    {
        Assert.Throws<ArgumentException>(() => _m.Tool.UpdateSkybox("Forest_1"));
        Assert.Null(_m.Skybox);
    }
}
