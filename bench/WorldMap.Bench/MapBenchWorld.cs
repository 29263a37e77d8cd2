/*
 * Writes a temporary content folder with a 200-tile map, loads it into a world and offers the
 * actions that benchmarks run on it. The constructor creates the JSON files, points the world at
 * them and loads the scene, but shows no map yet. Open does that, and has to come before
 * StartEndlessPan, which clicks one of the tool's tiles. Methods that need time to pass run frames
 * of a fixed 1/60 s themselves, while Press only feeds input and leaves the frame to its caller.
 * Dispose removes the world and the folder.
 */
using System.Numerics;
using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;
using Moonfold.Host.WorldMap;

namespace Moonfold.WorldMap.Bench;

/// <summary>
/// A world with a map of 200 tiles built like the game's (hexagonal prisms with colliders, appear
/// animators ending in an event, outlined grounds), laid out by the hexagonal layout, five regions of
/// 40 stages in columns.
/// </summary>
public sealed class MapBenchWorld : IDisposable
{
    public const int Tiles = 200;

    private const float kDt = 1f / 60f;
    private const int kBoulders = 8;

    private static readonly string[] s_regions = ["Forest", "Volcano", "Snowberg", "Desert", "Castle"];

    private readonly string _folder;
    private readonly string _stageList;
    /// <summary>
    /// Tiles that have reported through the UI callback since the last Open began.
    /// </summary>
    private int _shown;

    public MapBenchWorld()
    {
        // The scene and templates name their components by type string, so both assemblies are
        // registered before anything loads.
        ComponentTypes.RegisterAssembly(typeof(World).Assembly);
        ComponentTypes.RegisterAssembly(typeof(MapTool).Assembly);
        // A new GUID in the name keeps worlds that exist at the same time out of each other's
        // folders.
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-mapbench-" + Guid.NewGuid().ToString("N"));
        WriteContent(_folder);
        World = EngineWorld.Create();
        World.Log.ConsoleEnabled = false;
        World.App.DataPath = _folder;
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        World.Scenes.LoadSceneNow("Map");
        // The object names here must match those in Scenes/Map.scene.json, written by
        // WriteContent.
        Tool = World.Find("MapTool")!.GetComponent<MapTool>()!;
        Camera = World.Find("Main Camera")!.GetComponent<Camera>()!;
        Tool.SetBgmCallback(_ => { });
        _stageList = string.Join(",", Enumerable.Range(0, Tiles).Select(StageId));
    }

    public World World { get; }

    public MapTool Tool { get; }

    public Camera Camera { get; }

    /// <summary>
    /// Forty stages to a region, numbered from 1: 0 gives Forest_1, 39 Forest_40, 40 Volcano_1 and
    /// 199 Castle_40.
    /// </summary>
    private static string StageId(int i) => $"{s_regions[i / 40]}_{i % 40 + 1}";

    /// <summary>Opens the map (closing one shown) and runs frames until every other tile has reported itself.</summary>
    public int Open()
    {
        if (Tool.IsShown)
        {
            Tool.Restore();
            World.RunFrame(kDt); // the old map leaves at the end of this frame
        }
        // The count is reset and the callback set before Init, so no report of this opening is
        // missed or added to an earlier one.
        _shown = 0;
        Tool.SetUICallback(_ => _shown++);
        Tool.SetStageList(_stageList);
        Tool.Init("Forest_1");
        // The starting tile, Forest_1, is not waited for, hence 199 reports; the opening itself
        // must have ended too.
        while (Tool.IsOpening || _shown < Tiles - 1)
            World.RunFrame(kDt);
        return _shown;
    }

    /// <summary>Clicks the farthest tile with a pan that outlasts any measurement.</summary>
    public void StartEndlessPan()
    {
        // The duration has to be set before the click that starts the pan; it stays on the tool
        // afterwards.
        Tool.focusDuration = 1e9f;
        Press(Tool.Tiles[Tiles - 1].GetComponent<Renderer>()!.Bounds.Center);
        World.RunFrame(kDt);
        // The press has had its frame by now; the release is fed so that the button is not held
        // during later frames.
        InputSystem.Of(World).Feed(InputEvent.MouseButton(MouseButton.Left, false));
        if (!Tool.IsPanning)
            throw new InvalidOperationException("the click did not start a pan");
    }

    /// <summary>
    /// Adds the game's minimap: a second orthographic camera over the whole board drawing into a
    /// 576 x 192 render texture (4x multisampled), shown by a raw image on an overlay canvas.
    /// </summary>
    public Camera AddMinimap()
    {
        var texture = new RenderTexture(576, 192) { AntiAliasing = 4 };
        var go = new GameObject("Minimap Camera");
        go.Transform.Position = new Vector3(120, 40, -40);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 60;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.Depth = -1;
        // Every layer but UI: the picture showing this texture is on the UI layer and must not be
        // drawn into the texture itself.
        camera.CullingMask = ~(1 << Layers.UI);
        camera.TargetTexture = texture;
        var ui = new GameObject("UI") { Layer = Layers.UI };
        ui.AddComponent<Canvas>();
        var picture = new GameObject("Minimap") { Layer = Layers.UI };
        picture.AddComponent<RectTransform>().SetParent(ui.Transform, false);
        picture.AddComponent<RawImage>().Texture = texture;
        return camera;
    }

    /// <summary>
    /// Drops lava bombs like the volcano's (WorldMap/Templates/LavaRock: spheres kept to the plane in front
    /// of the board) onto a ledge below the board, among its eight boulders (there with no bomb too), and
    /// runs frames until every bomb sleeps.
    /// </summary>
    public Rigidbody[] DropBombs(int count)
    {
        var ledge = new GameObject("Ledge");
        ledge.Transform.Position = new Vector3(20, -8.5f, -0.8f);
        var floor = ledge.AddComponent<BoxCollider>();
        floor.Size = new Vector3(80, 1, 6);
        floor.Friction = 0.8f;
        floor.Bounciness = 0.2f;
        for (int i = 0; i < kBoulders; i++)
        {
            // Boulders get a collider but no rigidbody, so they stay where they are placed, at x =
            // 0, 4, ... 28.
            var boulder = new GameObject("Boulder");
            boulder.Transform.Position = new Vector3(i * 4f, -6.5f, -0.8f);
            boulder.Transform.LocalScale = new Vector3(2.2f);
            var rock = boulder.AddComponent<SphereCollider>();
            rock.Friction = 0.8f;
            rock.Bounciness = 0.2f;
        }
        var bodies = new Rigidbody[count];
        for (int i = 0; i < count; i++)
        {
            var bomb = new GameObject("Bomb");
            // Each bomb starts 1.5 to the right of the boulder with its index, above it; its z of
            // -1.6 is frozen below and lies within the ledge's depth, -3.8 to 2.2.
            bomb.Transform.Position = new Vector3(i * 4f + 1.5f, -2f, -1.6f);
            bomb.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Create(PrimitiveType.Sphere);
            bomb.AddComponent<MeshRenderer>();
            var shell = bomb.AddComponent<SphereCollider>();
            shell.Friction = 0.8f;
            shell.Bounciness = 0.3f;
            var body = bomb.AddComponent<Rigidbody>();
            body.Drag = 0.05f;
            body.AngularDrag = 1.5f;
            // Movement is left in x and y and spin about z only, which keeps the bombs in a plane
            // parallel to the board.
            body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            // Even bombs are thrown to the right and odd ones to the left, all upwards first.
            body.Velocity = new Vector3(i % 2 == 0 ? 1.5f : -1.5f, 6f, 0);
            bodies[i] = body;
        }
        // With a count of 0 there is nothing awake, so no frame runs and the empty array is
        // returned.
        for (int frame = 0; bodies.Any(b => !b.IsSleeping()); frame++)
        {
            // 3000 frames of 1/60 s are the 50 s of the message; the limit turns a bomb that never
            // settles into an error instead of an endless loop.
            if (frame == 3000)
                throw new InvalidOperationException("the bombs did not come to rest in 50 s");
            World.RunFrame(kDt);
        }
        return bodies;
    }

    /// <summary>Moves the pointer over a world point and presses the primary button.</summary>
    public void Press(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        var input = InputSystem.Of(World);
        // The move goes first so that the press happens at the new position. The button stays down
        // until a release is fed.
        input.Feed(InputEvent.MouseMove(new Vector2(screen.X, screen.Y)));
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
    }

    public void Dispose()
    {
        // The world goes first, while the content it was loaded from still exists.
        World.Dispose();
        Directory.Delete(_folder, true);
    }

    private static void WriteContent(string folder)
    {
        void Put(string relative, string text)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        // The scale overshoots to 8.4 at 0.2 s and ends on 7.6, 1, 7.6, the tile template's own
        // scale, so a tile finishes at its resting size. The event sits at the clip's very end.
        Put("Animations/Appear.clip.json", """
            { "length": 0.35, "curves": [ { "path": "", "property": "localScale", "keys": [[0, [0.5, 0.1, 0.5]], [0.2, [8.4, 1.3, 8.4]], [0.35, [7.6, 1, 7.6]]] } ],
              "events": [ { "time": 0.35, "function": "OnAnimationEnd" } ] }
            """);
        Put("Animations/Appear.controller.json", """{ "layers": [ { "states": [ { "name": "Appear", "clip": "Animations/Appear.clip.json" } ] } ] }""");
        // The ground is scaled relative to its tile: 1.07 of 7.6 is about 8.13, so it shows as a
        // rim around it.
        Put("Templates/Tile.template.json", """
            { "name": "Tile", "scale": [7.6, 1, 7.6],
              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                              { "type": "MeshCollider" }, { "type": "Animator", "controller": "Animations/Appear.controller", "enabled": false }, { "type": "MapTile" } ],
              "children": [ { "name": "MapGround", "position": [0, -0.42, 0], "scale": [1.07, 0.16, 1.07],
                              "components": [ { "type": "MeshFilter", "primitive": "HexagonalPrism" }, { "type": "MeshRenderer", "sharedMaterial": { "shader": "Lit" } },
                                              { "type": "OutlineHighlight", "enabled": false } ] } ] }
            """);
        var tiles = new StringBuilder();
        for (int i = 0; i < Tiles; i++)
        {
            // Splits the index into ten columns of 20, each with ten rows of two: tile 47 gives c
            // = 2, j = 3, k = 1.
            int c = i / 20, j = i % 20 / 2, k = i % 2;
            var p = CreateMapTool.Position(c, j, k, 4f);
            if (i > 0)
                tiles.Append(",\n");
            // Invariant formatting keeps the decimal point in the coordinates; a culture with
            // decimal commas would break the JSON. The stageId override matches the ids in the
            // list that Open passes to the tool.
            tiles.Append(FormattableString.Invariant($$"""{ "template": "Templates/Tile", "name": "{{StageId(i)}}", "position": [{{p.X}}, 0, {{p.Z}}], "overrides": [ { "component": "MapTile", "field": "stageId", "value": "{{StageId(i)}}" } ] }"""));
        }
        // The tiles are laid out in x and z; the quarter turn about x stands the board upright,
        // facing along z.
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
