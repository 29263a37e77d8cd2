/*
 * Checks which collider pairs the physics scene reports as overlapping, and which colliders its
 * sphere, box and capsule queries return. The tests build colliders with Make inside the world
 * held by _t, then question that world's scene, and xUnit creates a new instance of the class for
 * each case, so nothing carries over between them. Transforms are changed between assertions with
 * no call to synchronise, so a query has to see the latest pose. Most positions sit a hundredth or
 * so either side of contact, which makes a small error in a shape test change the result.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;

namespace Moonfold.Engine.Tests.Physics;

public class OverlapTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private PhysicsScene Scene => PhysicsScene.Of(_t.World);

    /// <summary>
    /// The object is given no world, yet Scene finds its collider, so this relies on _t having set
    /// up the current world first. The angles are degrees, and setup runs after the component is
    /// attached, so a mesh gets its triangles on a collider that already has its object and pose.
    /// </summary>
    private static T Make<T>(Vector3 position, Vector3 euler = default, Action<T>? setup = null) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(euler);
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    [Fact]
    public void BoxesUseSeparatingAxesNotTheirBounds()
    {
        // On x and z this box reaches 0.707 while b starts at 0.6, so the bounds cross. Along the
        // diagonal between them a ends at 0.5 and b's nearest corner lies at 0.6 times the root of
        // 2, about 0.849, so that axis separates them.
        var a = Make<BoxCollider>(Vector3.Zero, new Vector3(0, 45, 0));
        // Bounds of the turned box reach 0.707; this one's face at 0.6 lies in the corner gap.
        var b = Make<BoxCollider>(new Vector3(0.6f + 0.5f, 0, 0.6f + 0.5f));
        Assert.True(a.Bounds.Intersects(b.Bounds));
        Assert.False(Scene.Overlaps(a, b));
        // Now b covers x from 0.4 to 1.4 and z from -0.2 to 0.8, which takes in a's corner at
        // (0.707, 0, 0).
        b.Transform.Position = new Vector3(0.9f, 0, 0.3f);
        Assert.True(Scene.Overlaps(a, b));
        // Touching faces count.
        b.Transform.Rotation = Quaternion.Identity;
        a.Transform.Rotation = Quaternion.Identity;
        b.Transform.Position = new Vector3(1f, 0, 0);
        Assert.True(Scene.Overlaps(a, b));
        b.Transform.Position = new Vector3(1.001f, 0, 0);
        Assert.False(Scene.Overlaps(a, b));
    }

    /// <summary>
    /// The position is that of the round shape. At 0.8 on each axis the sphere's centre is 0.3 from
    /// the corner per axis, 0.52 in all and beyond the radius; at 0.75 it is 0.43. The capsule's
    /// core ends 0.5 below its centre, so at (0.9, 1.4) that end is 0.57 from the box edge and at
    /// (0.8, 1.3) it is 0.42.
    /// </summary>
    public static TheoryData<string, Vector3, bool> ShapePairs => new()
    {
        // Sphere (r 0.5) against a unit box at the origin: closest point, not bounds.
        { "sphere-box face", new Vector3(0.99f, 0, 0), true },
        { "sphere-box corner gap", new Vector3(0.8f, 0.8f, 0.8f), false },
        { "sphere-box corner", new Vector3(0.75f, 0.75f, 0.75f), true },
        // Capsule (along y, height 2, r 0.5) against the unit box.
        { "capsule-box side", new Vector3(0.99f, 0, 0), true },
        { "capsule-box above", new Vector3(0, 1.49f, 0), true },
        { "capsule-box clear", new Vector3(0, 1.51f, 0), false },
        { "capsule-box edge gap", new Vector3(0.9f, 1.4f, 0), false },
        { "capsule-box edge", new Vector3(0.8f, 1.3f, 0), true },
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void RoundShapesAgainstABox(string name, Vector3 position, bool touching)
    {
        var box = Make<BoxCollider>(Vector3.Zero);
        // The start of the case name picks the shape, so a new row whose name does not begin with
        // "sphere" is tested as a capsule.
        Collider other = name.StartsWith("sphere", StringComparison.Ordinal)
            ? Make<SphereCollider>(position)
            : Make<CapsuleCollider>(position);
        Assert.Equal(touching, Scene.Overlaps(box, other));
    }

    [Fact]
    public void CapsulesAndSpheresMeasureBetweenTheirCores()
    {
        var a = Make<CapsuleCollider>(Vector3.Zero);
        // The 90 degree turn lays this core along x while the other stands along y. Two radii of
        // 0.5 mean contact while the cores are within 1: first the gap is 0.49, then the cores
        // cross 1.01 apart along z.
        var b = Make<CapsuleCollider>(new Vector3(0.99f, 0, 0), new Vector3(0, 0, 90));
        Assert.True(Scene.Overlaps(a, b));
        b.Transform.Position = new Vector3(0, 0, 1.01f);
        Assert.False(Scene.Overlaps(a, b));
        var s = Make<SphereCollider>(new Vector3(0, 1.49f, 0));
        Assert.True(Scene.Overlaps(a, s));
        s.Transform.Position = new Vector3(0, 1.51f, 0);
        Assert.False(Scene.Overlaps(a, s));
    }

    [Fact]
    public void MeshesTouchBoxesSpheresAndCapsules()
    {
        var ground = Make<MeshCollider>(Vector3.Zero, setup: m =>
            m.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 1, 2, 0, 2, 3]));
        var box = Make<BoxCollider>(new Vector3(0, 0.49f, 0));
        var ball = Make<SphereCollider>(new Vector3(2, 0.51f, 2));
        // Tilted by 30 degrees, the core's lower end is 0.5 times cos 30, or 0.433, below the
        // centre. That is a height of 0.467, less than the radius of 0.5, so the pill reaches the
        // ground.
        var pill = Make<CapsuleCollider>(new Vector3(-2, 0.9f, 0), new Vector3(0, 0, 30));
        Assert.True(Scene.Overlaps(ground, box));
        Assert.False(Scene.Overlaps(ground, ball));
        Assert.True(Scene.Overlaps(ground, pill));
        ball.Transform.Position = new Vector3(2, 0.49f, 2);
        Assert.True(Scene.Overlaps(ground, ball));
        // A box turned 45° about z dips its edge 0.707 down.
        box.Transform.Rotation = MathUtil.Euler(0, 0, 45);
        box.Transform.Position = new Vector3(0, 0.72f, 0);
        Assert.False(Scene.Overlaps(ground, box));
        box.Transform.Position = new Vector3(0, 0.70f, 0);
        Assert.True(Scene.Overlaps(ground, box));
    }

    [Fact]
    public void OverlapQueriesFilterByLayer()
    {
        var a = Make<SphereCollider>(Vector3.Zero);
        var b = Make<BoxCollider>(new Vector3(1.2f, 0, 0));
        b.GameObject.Layer = Layers.UI;
        Make<BoxCollider>(new Vector3(5, 0, 0));
        // The query sphere covers x from 0.4 to 0.8, while a ends at 0.5 and b starts at 0.7.
        // Sorting by x keeps the check independent of the order in which the query returns its
        // results.
        Assert.Equal(new Collider[] { a, b }, Scene.OverlapSphere(new Vector3(0.6f, 0, 0), 0.2f).OrderBy(c => c.Transform.Position.X));
        Assert.Equal(new Collider[] { a }, Scene.OverlapSphere(new Vector3(0.6f, 0, 0), 0.2f, 1 << Layers.Default));
        Assert.Single(Scene.OverlapBox(new Vector3(5, 0, 0), new Vector3(0.1f), Quaternion.Identity));
        Assert.Equal(3, Scene.OverlapCapsule(new Vector3(-1, 0, 0), new Vector3(6, 0, 0), 0.1f).Length);
    }
}
