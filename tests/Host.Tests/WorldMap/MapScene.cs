/*
 * Builds a small world-map scene from text files and gives tests handles to its parts. The
 * constructor registers the component types, writes templates, materials, clips and the scene
 * below the world's data folder, and only then loads the scene, which refers to those files by
 * relative path. Tests drive it with Open, Click and Frames and read the outcome from Tool,
 * Camera, Light, Skybox and Effects. Names, positions and colours in the JSON are what the tests'
 * expected values rest on, so the two have to change together.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.WorldMap;
using Moonfold.TestSupport;

namespace Moonfold.Host.Tests.WorldMap;

/// <summary>
/// A small world-map scene written as scene data: a perspective main camera and a light, the controller
/// with its sound source, a map of five tiles (two in the forest, one each in the volcano and the snow,
/// one inactive in the desert that is never collected), a tutorial map of two, region effects, skyboxes
/// and clips. The tiles' appear animation lasts 0.25 s and ends with "OnAnimationEnd".
/// </summary>
public sealed class MapScene : IDisposable
{
    /// <summary>
    /// Has to equal the position of "Main Camera" in the scene data below; tests compare it with
    /// the camera's place after Restore.
    /// </summary>
    public static readonly Vector3 CameraStart = new(0, 5, -20);

    /// <summary>
    /// A world passed in is used as it is, so the scene can join one that already runs scripts;
    /// with null a new world is made. Dispose ends the world in both cases.
    /// </summary>
    public MapScene(TestWorld? world = null, string mapTiles = DefaultTiles)
    {
        // The scene data names components by type, such as "MapTool" and "MapTile", so the types
        // are registered before anything is loaded.
        ComponentTypes.Register(typeof(MapTool));
        ComponentTypes.Register(typeof(MapTile));
        ComponentTypes.Register(typeof(CreateMapTool));
        Test = world ?? new TestWorld();
        Write(mapTiles);
        Test.World.Scenes.LoadSceneNow("Map");
        Tool = Test.World.Find("MapTool")!.GetComponent<MapTool>()!;
        Camera = Test.World.Find("Main Camera")!.GetComponent<Camera>()!;
        Light = Test.World.Find("Sun")!.GetComponent<Light>()!;
        // A fixed screen size keeps the pixel positions that Click works out the same from run to
        // run.
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
    }

    /// <summary>
    /// Elements of a JSON array without the brackets, since Write pastes them into the children of
    /// the map template. Volcano_1 sits inside a group, so collecting the tiles has to look deeper
    /// than the map's direct children, and its z of 6 takes it off the row the others stand in.
    /// </summary>
    public const string DefaultTiles = """
        { "template": "Templates/Tile", "name": "Forest_1", "position": [0, 0, 0], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Forest_1" } ] },
        { "template": "Templates/Tile", "name": "Forest_2", "position": [12, 0, 0], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Forest_2" } ] },
        { "name": "Group", "children": [
          { "template": "Templates/Tile", "name": "Volcano_1", "position": [24, 0, 6], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Volcano_1" } ] } ] },
        { "template": "Templates/Tile", "name": "Snowberg_1", "position": [36, 0, 0], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Snowberg_1" } ] },
        { "template": "Templates/Tile", "name": "Desert_1", "active": false, "position": [48, 0, 0], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Desert_1" } ] }
        """;

    public TestWorld Test { get; }

    public World World => Test.World;

    public MapTool Tool { get; }

    public Camera Camera { get; }

    public Light Light { get; }

    /// <summary>
    /// Read from the render settings on each call, so it follows a switch of region; null as long
    /// as no skybox has been set.
    /// </summary>
    public Material? Skybox => RenderSettings.Of(World).SkyboxMaterial;

    /// <summary>The region-effect instances in the scene, by name.</summary>
    public string[] Effects => World.Scenes.ActiveScene.GetRootGameObjects().Where(g => !g.IsDestroyed && !g.IsPendingDestroy && g.Name.EndsWith("Fx", StringComparison.Ordinal)).Select(g => g.Name).ToArray();

    /// <summary>
    /// Searches only the tiles the controller collected from the open map, so it throws for one
    /// that was left out, such as the inactive Desert_1.
    /// </summary>
    public MapTile Tile(string stageId) => Tool.Tiles.First(t => t.stageId == stageId);

    public void Frames(int count) => Test.Frames(count);

    /// <summary>Runs frames until the opening has ended.</summary>
    public void Open(string stageId, string stageList = "")
    {
        // The default empty list is passed on too, so that a list given to an earlier Open does
        // not carry over.
        Tool.SetStageList(stageList);
        Tool.Init(stageId);
        Frames(80); // 1.3 s of opening at 60 frames a second, and some
    }

    /// <summary>Presses the primary button over the tile's centre for one frame, then lets it go in the next.</summary>
    public void Click(string stageId, int heldFrames = 1)
    {
        // Worked out afresh for each click, because the camera pans and zooms and the same tile
        // then lies under another pixel.
        var screen = Camera.WorldToScreenPoint(Tile(stageId).GetComponent<Renderer>()!.Bounds.Center);
        var input = InputSystem.Of(World);
        input.Feed(InputEvent.MouseMove(new Vector2(screen.X, screen.Y)));
        // The button stays down for heldFrames frames and the release takes one more, so a default
        // click advances the world by two frames. Tests that count the frames of a pan have to
        // include them.
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        Frames(heldFrames);
        input.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        Frames(1);
    }

    private void Write(string mapTiles)
    {
        // The last key equals the scale in the tile template, so a tile that has finished
        // appearing is as large as one shown without the animation.
        Put("Animations/Appear.clip.json", """
            { "length": 0.25, "curves": [ { "path": "", "property": "localScale", "keys": [[0, [0, 0, 0]], [0.25, [7.6, 1, 7.6]]] } ],
              "events": [ { "time": 0.25, "function": "OnAnimationEnd" } ] }
            """);
        Put("Animations/Appear.controller.json", """
            { "layers": [ { "states": [ { "name": "Appear", "clip": "Animations/Appear.clip.json" } ] } ] }
            """);
        // The Animator and the outline on MapGround start disabled, which lets tests see the
        // controller switch them on.
        Put("Templates/Tile.template.json", """
            { "name": "Tile", "scale": [7.6, 1, 7.6],
              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                              { "type": "MeshCollider" }, { "type": "Animator", "controller": "Animations/Appear.controller", "enabled": false }, { "type": "MapTile" } ],
              "children": [ { "name": "MapGround", "position": [0, -0.6, 0], "scale": [1.1, 0.2, 1.1],
                              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                                              { "type": "OutlineHighlight", "enabled": false } ] } ] }
            """);
        // With two dollar signs, single braces stay literal JSON and only doubled ones insert a
        // value. The turn of 90 degrees about x stands the map upright, so a tile's local z
        // becomes height before a camera that looks along z.
        Put("Templates/Map.template.json", $$"""
            { "name": "Map", "rotation": [-90, 0, 0], "children": [ {{mapTiles}} ] }
            """);
        // The tiles have ids of their own, so the ids the controller collects show which of the
        // two maps was built.
        Put("Templates/GuideMap.template.json", """
            { "name": "GuideMap", "rotation": [-90, 0, 0], "children": [
              { "template": "Templates/Tile", "name": "Guide_1", "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Guide_1" } ] },
              { "template": "Templates/Tile", "name": "Guide_2", "position": [12, 0, 0], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "Guide_2" } ] } ] }
            """);
        Put("Templates/Arrow.template.json", """{ "name": "Arrow", "position": [0, 2, 0] }""");
        // Guide has no files here, as it uses the scenery of Forest. The names end in "Fx" because
        // Effects finds the instances by that ending, and the position is not zero so that a test
        // can tell the template's placement from a default one.
        foreach (var region in new[] { "Forest", "Volcano", "Snowberg", "Desert", "Castle" })
        {
            Put($"Templates/{region}Fx.template.json", $$"""{ "name": "{{region}}Fx", "position": [1, 2, 3] }""");
            Put($"Materials/{region}Sky.material.json", """{ "shader": "Skybox" }""");
        }
        // Camera and light start with a placement and colour unlike those Init gives them, so a
        // Restore that left something out would be noticed.
        Put("Scenes/Map.scene.json", """
            { "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 5, -20], "rotation": [10, 0, 0], "components": [ { "type": "Camera" } ] },
                { "name": "Sun", "position": [1, 1, 1], "rotation": [40, 30, 0], "components": [ { "type": "Light", "color": [0.5, 0.5, 0.6] } ] },
                { "name": "Board" },
                { "name": "MapTool",
                  "components": [
                    { "type": "AudioSource", "playOnAwake": false },
                    { "type": "MapTool", "root": { "ref": "Board" }, "mapPrefab": "Templates/Map", "guideMapPrefab": "Templates/GuideMap",
                      "dLight": { "ref": "Sun" }, "mapArrow": "Templates/Arrow",
                      "forestEffect": "Templates/ForestFx", "volcanoEffect": "Templates/VolcanoFx", "snowbergEffect": "Templates/SnowbergFx",
                      "desertEffect": "Templates/DesertFx", "castleEffect": "Templates/CastleFx",
                      "forestSkybox": "Materials/ForestSky.material.json", "volcanoSkybox": "Materials/VolcanoSky.material.json",
                      "snowbergSkybox": "Materials/SnowbergSky.material.json", "desertSkybox": "Materials/DesertSky.material.json",
                      "castleSkybox": "Materials/CastleSky.material.json",
                      "pop": "Audio/pop.wav", "pops": "Audio/pops.wav", "click": "Audio/click.wav",
                      "bgmForest": "Audio/bgm_forest.wav", "bgmVolcano": "Audio/bgm_volcano.wav", "bgmSnowberg": "Audio/bgm_snowberg.wav",
                      "bgmDesert": "Audio/bgm_desert.wav", "bgmCastle": "Audio/bgm_castle.wav" } ] }
              ] }
            """);
        // The clips all hold the same silence; tests tell them apart by name.
        foreach (var clip in new[] { "pop", "pops", "click", "bgm_forest", "bgm_volcano", "bgm_snowberg", "bgm_desert", "bgm_castle" })
            Put($"Audio/{clip}.wav", Wav());
    }

    // Files of the content: below the world's data folder, where its assets are read from.
    private void Put(string relative, string text) => File.WriteAllText(Full(relative), text);

    private void Put(string relative, byte[] bytes) => File.WriteAllBytes(Full(relative), bytes);

    /// <summary>
    /// Creates the folder on the way, since File.WriteAllText and File.WriteAllBytes fail when it
    /// is missing.
    /// </summary>
    private string Full(string relative)
    {
        var path = Path.Combine(Test.DataPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>The skybox material of a region as the scene loaded it.</summary>
    public Material Sky(string region) => (Material)World.Assets.Load($"Materials/{region}Sky.material.json", typeof(Material))!;

    // A tenth of a second of silence, 8 kHz mono, 16-bit.
    private static byte[] Wav()
    {
        // 8000 samples a second for 0.1 s; at two bytes each they make 1600 bytes of data.
        const int samples = 800;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The u8 literals go out as bare bytes, whereas Write(string) would put a length in front.
        // BinaryWriter writes integers in little-endian order, as RIFF needs.
        w.Write("RIFF"u8);
        // Size of all that follows this field: 36 bytes of header and 1600 of data give 1636, in a
        // file of 1644 bytes.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // A format chunk of 16 bytes: PCM, one channel, 8000 samples and 16000 bytes a second, 2
        // bytes per sample frame, 16 bits per sample. The values depend on each other, so changing
        // the rate or width means changing several.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        w.Flush();
        return m.ToArray();
    }

    public void Dispose() => Test.Dispose();
}
