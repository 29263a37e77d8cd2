using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Host.WorldMap;

/// <summary>
/// Lays out copies of a hexagonal tile under <see cref="root"/> in a grid of flat-topped hexagons of
/// circumradius <see cref="radius"/> in the x-z plane, once, before the first frame: for each double
/// column c and row j, one tile at (3rc, 0, √3rj) and one half a step across and up, at
/// (3rc + 1.5r, 0, √3rj + √3r/2). Not visible to scripts.
/// </summary>
public sealed class CreateMapTool : Behaviour
{
    /// <summary>√3 as the single-precision value the layout has always used.</summary>
    public const float Sqrt3 = 1.7320508f;

#pragma warning disable IDE1006 // scene data names the fields
    /// <summary>Number of double columns.</summary>
    public int width = 5;

    /// <summary>Number of rows.</summary>
    public int length = 5;

    public Template? hexTile;

    /// <summary>Circumradius of one tile, in units.</summary>
    public float radius = 10f;

    public Transform? root;
#pragma warning restore IDE1006

    /// <summary>The local position of the tile <paramref name="second"/> (0 or 1) of double column c, row j.</summary>
    public static Vector3 Position(int c, int j, int second, float r) => second == 0
        ? new Vector3(3f * r * c, 0f, Sqrt3 * r * j)
        : new Vector3(3f * r * c + 1.5f * r, 0f, Sqrt3 * r * j + 0.5f * Sqrt3 * r);

    protected override void Start() => CreateTiles();

    /// <summary>Creates the 2 × width × length tiles, column by column, each row's pair together.</summary>
    public void CreateTiles()
    {
        if (width <= 0 || length <= 0)
            return;
        var template = hexTile ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no hexTile to lay out.");
        for (int c = 0; c < width; c++)
        {
            for (int j = 0; j < length; j++)
            {
                for (int k = 0; k < 2; k++)
                {
                    var tile = GameObject.World.Instantiate(template, root);
                    tile.Transform.LocalPosition = Position(c, j, k, radius);
                }
            }
        }
    }
}
