/*
 * Checks the shipped world map content by loading it into a real engine world. The constructor
 * registers the host's component types and points the data path at the repository's content
 * folder, and both must be done before a scene or template is loaded. The tests then look for
 * unset controller fields, compare tile positions with CreateMapTool.Position and project tile
 * bounds through the minimap camera.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.WorldMap;

namespace Moonfold.Host.Tests.WorldMap;

/// <summary>
/// The game's own world map as the content ships it: the scene loads with every field of the controller
/// set, each map's tiles sit on places of the hexagonal layout and name stages of the map's regions once,
/// and the minimap's camera sees every tile whole.
/// </summary>
public sealed class MapContentTests : IDisposable
{
    private readonly World _world = EngineWorld.Create();

    public MapContentTests()
    {
        ComponentTypes.RegisterAssembly(typeof(MapTool).Assembly);
        _world.Log.ConsoleEnabled = false;
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder until a folder holds the solution file. If none
        // does, the parent of the root is null and Path.Combine throws, so the search cannot run
        // forever.
        while (!File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root)!;
        _world.App.DataPath = Path.Combine(root, "content");
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheMapSceneSetsEveryFieldOfTheController()
    {
        _world.Scenes.LoadSceneNow("WorldMap");
        var tool = _world.Find("MapTool")!.GetComponent<MapTool>()!;
        // Looks at public instance fields and leaves out statics and constants. A plain value type
        // is never null, so in effect this finds references the scene left empty, and the failure
        // lists their names.
        var unset = typeof(MapTool).GetFields().Where(f => !f.IsStatic && !f.IsLiteral && f.GetValue(tool) is null).Select(f => f.Name);
        Assert.Empty(unset);
        Assert.Equal(Camera.Main, _world.Find("Main Camera")!.GetComponent<Camera>());
    }

    [Theory]
    [InlineData("WorldMap/Templates/Map", 15, 5)]
    [InlineData("WorldMap/Templates/GuideMap", 3, 1)]
    public void EachMapsTilesStandOnTheLayoutAndNameDistinctStages(string address, int stages, int width)
    {
        var map = _world.Instantiate((Template)_world.Assets.Load(address, typeof(Template))!);
        var tiles = map.GetComponentsInChildren<MapTile>();
        Assert.Equal(stages, tiles.Length);
        // With as many distinct ids as tiles, no stage is named twice.
        Assert.Equal(stages, tiles.Select(t => t.stageId).Distinct().Count());
        Assert.All(tiles, t => Assert.True(MapTool.Regions.Contains(MapTool.RegionOf(t.stageId)), t.stageId));
        // Lists the allowed positions for a radius of 4, with four per column: width 5 gives 20
        // places for 15 tiles, and width 1 gives 4 for 3.
        var places = Enumerable.Range(0, width).SelectMany(c => Enumerable.Range(0, 2).SelectMany(j => new[] { 0, 1 }.Select(k => CreateMapTool.Position(c, j, k, 4f)))).ToArray();
        Assert.All(tiles, t => Assert.Contains(places, p => Vector3.Distance(p, t.Transform.LocalPosition) < 1e-3f));
        // Every tile is hit by the map's clicks through its own collider, and its ground can pulse.
        Assert.All(tiles, t => Assert.NotNull(t.GetComponent<Engine.Physics.Collider>()));
        Assert.All(tiles, t => Assert.NotNull(t.Transform.Find(MapTool.GroundChildName)?.GameObject.GetComponent<OutlineHighlight>()));
    }

    [Theory]
    [InlineData("WorldMap/Templates/Map")]
    [InlineData("WorldMap/Templates/GuideMap")]
    public void TheMinimapCameraSeesEveryTileWhole(string address)
    {
        _world.Scenes.LoadSceneNow("WorldMap");
        var camera = _world.Find("Minimap Camera")!.GetComponent<Camera>()!;
        Assert.NotNull(camera.TargetTexture);
        // The map is placed under the scene's Board, so its tiles get the world positions that the
        // camera is checked against.
        var map = _world.Instantiate((Template)_world.Assets.Load(address, typeof(Template))!, _world.Find("Board")!.Transform);
        foreach (var tile in map.GetComponentsInChildren<MapTile>())
        {
            var b = tile.GameObject.GetComponent<Renderer>()!.Bounds;
            foreach (var corner in new[] { b.Min, b.Max, new Vector3(b.Min.X, b.Max.Y, b.Min.Z), new Vector3(b.Max.X, b.Min.Y, b.Max.Z) })
            {
                var v = camera.WorldToViewportPoint(corner);
                // Viewport coordinates run from 0 to 1 across the picture, and v.Z must lie beyond
                // the near plane, since a nearer point would be clipped.
                Assert.True(v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1 && v.Z > camera.NearClipPlane, $"{tile.stageId} reaches out of the minimap at {v}");
            }
        }
    }
}
