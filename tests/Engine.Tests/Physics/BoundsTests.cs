/*
 * Checks Bounds against hand-worked geometry: where a ray enters a box, and how large the upright
 * box around a scaled and turned one becomes.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Tests.Physics;

public class BoundsTests
{
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, true, 4f)]
    [InlineData(1f, 0f, -5f, 0f, 0f, 1f, true, 4f)] // along the x = max face
    [InlineData(1.01f, 0f, -5f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, true, 0f)] // starts inside
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, false, 0f)] // box behind
    public void RaysMeetBoxesIncludingAlongTheirFaces(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        // The second argument is the full size, so the box runs from -1 to 1 on each axis; a ray
        // from z = -5 meets it at z = -1, a distance of 4.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(hits, b.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out float d));
        if (hits)
            Assert.Equal(distance, d, 5);
    }

    [Fact]
    public void TransformedBoundsEncloseTheTurnedBox()
    {
        // System.Numerics applies the leftmost matrix first: scale, turn, then move.
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 45, 0)) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = new Bounds(Vector3.Zero, Vector3.One).Transformed(m);
        Assert.Equal(new Vector3(10, 0, 0), b.Center);
        // Half sizes: 1 and 0.5 turned by 45° give (1 + 0.5) / sqrt 2 on x and z.
        Assert.Equal(1.5f / MathF.Sqrt(2f), b.Extents.X, 5);
        Assert.Equal(0.5f, b.Extents.Y, 5);
        Assert.Equal(1.5f / MathF.Sqrt(2f), b.Extents.Z, 5);
    }
}
