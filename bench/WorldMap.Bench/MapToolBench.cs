using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.WorldMap;

namespace Moonfold.WorldMap.Bench;

/// <summary>
/// A world map of 200 tiles built like the game's (hexagonal prisms with colliders, appear animators
/// ending in an event, outlined grounds), laid out by the hexagonal layout in ten regions' columns:
/// the opening from <c>Init</c> until the last revealed tile has reported itself, one frame of a pan, and
/// the idle frames with the button up and held over empty sky (one ray cast a frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class MapToolBench
{
    private const float kDt = 1f / 60f;
    private const int kTiles = 200;

    private static readonly string[] s_regions = ["Forest", "Volcano", "Snowberg", "Desert", "Castle"];

    private string _folder = null!;
    private World _world = null!;
    private MapTool _tool = null!;
    private Camera _camera = null!;
    private string _stageList = null!;
    private int _shown;

    private static string StageId(int i) => $"{s_regions[i / 40]}_{i % 40 + 1}";

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(World).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MapTool).Assembly);
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-mapbench-" + Guid.NewGuid().ToString("N"));
        WriteContent(_folder);
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = _folder;
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        _world.Scenes.LoadSceneNow("Map");
        _tool = _world.Find("MapTool")!.GetComponent<MapTool>()!;
        _camera = _world.Find("Main Camera")!.GetComponent<Camera>()!;
        _tool.SetBgmCallback(_ => { });
        _stageList = string.Join(",", Enumerable.Range(0, kTiles).Select(StageId));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private void Open()
    {
        if (_tool.IsShown)
        {
            _tool.Restore();
            _world.RunFrame(kDt); // the old map leaves at the end of this frame
        }
        _shown = 0;
        _tool.SetUICallback(_ => _shown++);
        _tool.SetStageList(_stageList);
        _tool.Init("Forest_1");
        while (_tool.IsOpening || _shown < kTiles - 1)
            _world.RunFrame(kDt);
    }

    /// <summary>Init, the opening's 1.3 s and the reveal until all 199 other tiles have reported (about 100 frames).</summary>
    [Benchmark]
    public int InitToEndOfReveal()
    {
        Open();
        return _shown;
    }

    [GlobalSetup(Target = nameof(PanFrame))]
    public void SetupPan()
    {
        Setup();
        Open();
        _tool.focusDuration = 1e9f; // a pan that outlasts the measurement
        Press(_tool.Tiles[kTiles - 1].GetComponent<Renderer>()!.Bounds.Center);
        _world.RunFrame(kDt);
        Release();
        if (!_tool.IsPanning)
            throw new InvalidOperationException("the click did not start a pan");
    }

    /// <summary>One frame of the world while the camera pans.</summary>
    [Benchmark]
    public void PanFrame() => _world.RunFrame(kDt);

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle()
    {
        Setup();
        Open();
        _world.RunFrame(kDt);
    }

    /// <summary>One frame of the world with the map idle and the button up.</summary>
    [Benchmark]
    public void IdleFrame() => _world.RunFrame(kDt);

    [GlobalSetup(Target = nameof(IdleFrameButtonHeld))]
    public void SetupHeld()
    {
        SetupIdle();
        Press(_camera.Transform.Position + new Vector3(0, 60, 10)); // above the board: sky
        _world.RunFrame(kDt);
    }

    /// <summary>One idle frame with the button held over the sky: a ray cast that hits nothing.</summary>
    [Benchmark]
    public void IdleFrameButtonHeld() => _world.RunFrame(kDt);

    private void Press(Vector3 world)
    {
        var screen = _camera.WorldToScreenPoint(world);
        var input = InputSystem.Of(_world);
        input.Feed(InputEvent.MouseMove(new Vector2(screen.X, screen.Y)));
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
    }

    private void Release() => InputSystem.Of(_world).Feed(InputEvent.MouseButton(MouseButton.Left, false));

    private static void WriteContent(string folder)
    {
        void Put(string relative, string text)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Put("Animations/Appear.clip.json", """
            { "length": 0.35, "curves": [ { "path": "", "property": "localScale", "keys": [[0, [0.5, 0.1, 0.5]], [0.2, [8.4, 1.3, 8.4]], [0.35, [7.6, 1, 7.6]]] } ],
              "events": [ { "time": 0.35, "function": "OnAnimationEnd" } ] }
            """);
        Put("Animations/Appear.controller.json", """{ "layers": [ { "states": [ { "name": "Appear", "clip": "Animations/Appear.clip.json" } ] } ] }""");
        Put("Templates/Tile.template.json", """
            { "name": "Tile", "scale": [7.6, 1, 7.6],
              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                              { "type": "MeshCollider" }, { "type": "Animator", "controller": "Animations/Appear.controller", "enabled": false }, { "type": "MapTile" } ],
              "children": [ { "name": "MapGround", "position": [0, -0.42, 0], "scale": [1.07, 0.16, 1.07],
                              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                                              { "type": "OutlineHighlight", "enabled": false } ] } ] }
            """);
        var tiles = new StringBuilder();
        for (int i = 0; i < kTiles; i++)
        {
            int c = i / 20, j = i % 20 / 2, k = i % 2;
            var p = CreateMapTool.Position(c, j, k, 4f);
            if (i > 0)
                tiles.Append(",\n");
            tiles.Append(FormattableString.Invariant($$"""{ "template": "Templates/Tile", "name": "{{StageId(i)}}", "position": [{{p.X}}, 0, {{p.Z}}], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "{{StageId(i)}}" } ] }"""));
        }
        Put("Templates/Map.template.json", $$"""{ "name": "Map", "rotation": [-90, 0, 0], "children": [ {{tiles}} ] }""");
        Put("Templates/Arrow.template.json", """{ "name": "Arrow", "position": [0, 1.4, 0] }""");
        Put("Scenes/Map.scene.json", """
            { "objects": [
                { "name": "Main Camera", "tag": "MainCamera", "position": [0, 5, -20], "components": [ { "type": "Camera" } ] },
                { "name": "Sun", "components": [ { "type": "Light" } ] },
                { "name": "Board" },
                { "name": "MapTool", "components": [
                    { "type": "MapTool", "root": { "ref": "Board" }, "mapPrefab": "Templates/Map", "guideMapPrefab": "Templates/Map",
                      "dLight": { "ref": "Sun" }, "mapArrow": "Templates/Arrow" } ] } ] }
            """);
    }
}
