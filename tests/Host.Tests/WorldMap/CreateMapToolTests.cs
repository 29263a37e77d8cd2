using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Host.WorldMap;
using Moonfold.TestSupport;

namespace Moonfold.Host.Tests.WorldMap;

/// <summary>The hexagonal layout of map tiles: positions, order, and the empty grids.</summary>
public sealed class CreateMapToolTests : IDisposable
{
    private readonly TestWorld _t = new();

    public CreateMapToolTests() => ComponentTypes.Register(typeof(CreateMapTool));

    public void Dispose() => _t.Dispose();

    private GameObject[] Lay(string fields)
    {
        _t.WriteFile("Templates/Hex.template.json", """{ "name": "Hex", "rotation": [0, 30, 0], "scale": [2, 1, 2] }""");
        _t.WriteFile("Scenes/Grid.scene.json", $$"""
            { "objects": [ { "name": "Grid" },
                           { "name": "Tool", "components": [ { "type": "CreateMapTool", "hexTile": "Templates/Hex", "root": { "ref": "Grid" } {{fields}} } ] } ] }
            """);
        _t.World.Scenes.LoadSceneNow("Grid");
        var grid = _t.World.Find("Grid")!;
        Assert.Equal(0, grid.Transform.ChildCount); // laid out before the first frame, not at load
        _t.Frames(1);
        return grid.Transform.Children.Select(c => c.GameObject).ToArray();
    }

    [Fact]
    public void TheDefaultGridHasFiftyTilesOfRadiusTenColumnByColumn()
    {
        var tiles = Lay("");
        Assert.Equal(50, tiles.Length);
        (int Index, float X, float Z)[] expected =
        [
            (0, 0f, 0f), (1, 15f, 8.660254f), // column 0, row 0
            (2, 0f, 17.320508f), (3, 15f, 25.980762f), // column 0, row 1
            (10, 30f, 0f), (11, 45f, 8.660254f), // column 1, row 0
            (48, 120f, 69.28203f), (49, 135f, 77.94228f), // column 4, row 4
        ];
        foreach (var (index, x, z) in expected)
        {
            var p = tiles[index].Transform.LocalPosition;
            Assert.True(Math.Abs(p.X - x) < 1e-4f && p.Y == 0f && Math.Abs(p.Z - z) < 1e-4f, $"tile {index} at {p}, expected ({x}, 0, {z})");
        }
        // The template's local rotation and scale are kept.
        Assert.Equal(30f, tiles[7].Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 1, 2), tiles[7].Transform.LocalScale);
    }

    [Fact]
    public void NeighboursShareEdges()
    {
        // Centres of edge-sharing flat-topped hexagons lie √3 r apart.
        var p = Lay(""", "width": 2, "length": 2, "radius": 3""").Select(t => t.Transform.LocalPosition).ToArray();
        float apothem2 = 3f * CreateMapTool.Sqrt3;
        Assert.Equal(apothem2, Vector3.Distance(p[0], p[1]), 4); // up and across
        Assert.Equal(apothem2, Vector3.Distance(p[0], p[2]), 4); // up
        Assert.Equal(apothem2, Vector3.Distance(p[1], p[4]), 4); // down and across into the next column
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, 3)]
    public void AnEmptyGridCreatesNothing(int width, int length)
    {
        Assert.Empty(Lay($$""", "width": {{width}}, "length": {{length}}"""));
    }
}
