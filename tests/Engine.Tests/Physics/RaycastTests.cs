/*
 * Casts rays into a physics scene and checks the hit, its distance and normal, and the effect of
 * layers, distance limits and later changes to the colliders. Tests place colliders in the world
 * held by _t, often through Box, and then call the scene, or PhysicsQueries where a layer is given
 * by name. Moves, resizes, layer changes and disabling are followed directly by a cast, with no
 * refresh call between, so the scene has to keep its tree up to date by itself. The last two tests
 * use many colliders to exercise that tree, and the final one compares it with a plain loop over
 * the colliders.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Tests.Physics;

public class RaycastTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private PhysicsScene Scene => PhysicsScene.Of(_t.World);

    /// <summary>
    /// The layer is set before the collider is added, so the box enters the scene on its final
    /// layer. A null size leaves the component's default, which the expected distances take as one
    /// unit per side: a box at z = 5 is hit at 4.5.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = Layers.Default)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } s)
            box.Size = s;
        return box;
    }

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void NearestHitGivesPointNormalDistanceAndObject()
    {
        // The farther box is created first, so returning the first collider added would fail the
        // test.
        Box("far", new Vector3(0, 0, 10));
        var near = Box("near", new Vector3(0, 0, 5));
        Box("behind", new Vector3(0, 0, -5));

        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Equal(4.5f, hit.Distance, 5);
        AssertVector(new Vector3(0, 0, 4.5f), hit.Point);
        AssertVector(-Vector3.UnitZ, hit.Normal);

        // The near face is at exactly 4.5, and the limit includes its end point: 4.4 misses and
        // 4.5 still hits.
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 4.4f));
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 4.5f));
    }

    [Fact]
    public void LayerMasksFilterHits()
    {
        // The three boxes stand in line with near faces at 2.5, 5.5 and 8.5, so the collider that
        // comes back shows which layers the mask let through.
        Box("ignored", new Vector3(0, 0, 3), layer: Layers.IgnoreRaycast);
        var ui = Box("model", new Vector3(0, 0, 6), layer: Layers.UIModel);
        var plain = Box("plain", new Vector3(0, 0, 9));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The default mask skips the ignore-ray-casts layer only.
        Assert.True(Scene.Raycast(ray, out var hit));
        Assert.Same(ui, hit.Collider);

        // One named layer.
        Assert.True(PhysicsQueries.Raycast(ray, out hit, float.PositiveInfinity, "UIModel"));
        Assert.Same(ui, hit.Collider);
        Assert.True(Scene.Raycast(ray, out hit, float.PositiveInfinity, 1 << Layers.Default));
        Assert.Same(plain, hit.Collider);
        // An unknown layer name gives no hit at all; it does not fall back to the default mask.
        Assert.False(PhysicsQueries.Raycast(ray, out _, float.PositiveInfinity, "No Such Layer"));

        // Every layer, explicitly.
        Assert.True(Scene.Raycast(ray, out hit, float.PositiveInfinity, Layers.AllLayers));
        Assert.Equal("ignored", hit.GameObject!.Name);
    }

    /// <summary>
    /// The columns are origin, direction, distance and normal, for a unit box at the origin. The
    /// diagonal ray covers 5 units on both x and z before the edge, hence 5 times the root of 2,
    /// and the corner ray covers 3 on each axis, hence 3 times the root of 3. Where several faces
    /// are reached at once the expected normal is the x face's, so the tie-break is part of what is
    /// tested.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> EdgeCases => new()
    {
        // Grazing along the top face (y = max): touches from the side face on.
        { new Vector3(-5, 0.5f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        // Grazing along the top-front edge line.
        { new Vector3(-5, 0.5f, -0.5f), Vector3.UnitX, 4.5f, -Vector3.UnitX },
        // Straight at a vertical edge, diagonally.
        { new Vector3(-5.5f, 0, -5.5f), Vector3.Normalize(new Vector3(1, 0, 1)), 5f * MathF.Sqrt(2f), -Vector3.UnitX },
        // Straight at a corner.
        { new Vector3(-3.5f, -3.5f, -3.5f), Vector3.Normalize(Vector3.One), 3f * MathF.Sqrt(3f), -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void EdgesAndCornersOfABoxCountAsHits(Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        Box("unit", Vector3.Zero);
        Assert.True(Scene.Raycast(new Ray(origin, direction), out var hit));
        Assert.Equal(distance, hit.Distance, 4);
        AssertVector(normal, hit.Normal);
    }

    [Fact]
    public void RayJustPastAnEdgeMisses()
    {
        Box("unit", Vector3.Zero);
        // The top face is at 0.5, so this ray passes 0.0001 above it. Any padding of the box
        // larger than that would turn the miss into a hit.
        Assert.False(Scene.Raycast(new Ray(new Vector3(-5, 0.5001f, 0), Vector3.UnitX), out _));
    }

    [Fact]
    public void RotatedBoxIsHitOnItsTurnedFace()
    {
        var box = Box("turned", Vector3.Zero);
        box.Transform.Rotation = MathUtil.Euler(0, 45, 0);
        // The ray runs at z = 0.1 because at z = 0 it would meet the vertical edge where two
        // turned faces join, and either normal could be argued for.
        Assert.True(Scene.Raycast(new Ray(new Vector3(-5, 0.2f, 0.1f), Vector3.UnitX), out var hit));
        // The face plane nearest the ray is at distance 0.5 from the centre along a diagonal normal.
        Assert.Equal(0f, Vector3.Dot(hit.Point, hit.Normal) - 0.5f, 4);
        // A 45 degree turn gives side normals whose x and z parts both have size 0.707, the root
        // of a half. The sign is checked separately, since the normal must point back towards the
        // ray's start.
        Assert.Equal(0f, MathF.Abs(hit.Normal.X) - MathF.Sqrt(0.5f), 4);
        Assert.True(hit.Normal.X < 0f);
        Assert.Equal(0f, hit.Normal.Y, 5);
    }

    [Fact]
    public void ScaledBoxesAndScaledParentsAreHitWhereTheyAre()
    {
        var wide = Box("wide", new Vector3(0, 0, 0));
        // Four times as wide, the box reaches x = -2, which is 8 from the ray's start at -10.
        wide.Transform.LocalScale = new Vector3(4, 1, 1);
        Assert.True(Scene.Raycast(new Ray(new Vector3(-10, 0, 0), Vector3.UnitX), out var hit));
        Assert.Equal(8f, hit.Distance, 4);
        AssertVector(-Vector3.UnitX, hit.Normal);

        // A child box under a scaled, rotated parent, with a collider offset.
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new GameObject("child");
        // Passing false keeps the child's local pose, so it takes on the parent's position, turn
        // and scale. With true it would keep its world pose and the expected centre would be
        // wrong.
        child.Transform.SetParent(parent.Transform, false);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0, 1); // local +z becomes world +x under the 90° turn, times 2
        // World box: centre (2, 10, 0), half size 1 on every axis.
        Assert.True(Scene.Raycast(new Ray(new Vector3(-10, 10, 0), Vector3.UnitX), out hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(11f, hit.Distance, 4);
        // The top face is at y = 11, 9 below the start. At z = 0.99 the ray is just inside the
        // half size of 1, so a box that missed the parent's scale would not be hit.
        Assert.True(Scene.Raycast(new Ray(new Vector3(2, 20, 0.99f), -Vector3.UnitY), out hit));
        Assert.Equal(9f, hit.Distance, 4);
        AssertVector(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void NonUniformScaleTurnsNormalsByTheInverseTranspose()
    {
        var box = Box("sheared", Vector3.Zero);
        var parent = new GameObject("p");
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        // The local pose is kept here, so the parent's stretch along x applies after the box's own
        // 45 degree turn. That order is what shears the shape; a scale on the box itself would
        // only make it longer.
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalRotation = MathUtil.Euler(0, 0, 45);
        // The world shape is a rhombus prism; its faces have normals (±1, ±4, 0) normalised.
        Assert.True(Scene.Raycast(new Ray(new Vector3(0.1f, 10, 0), -Vector3.UnitY), out var hit));
        Assert.Equal(1f, hit.Normal.Length(), 4);
        // The box's face normal (1, 1, 0) becomes (1/4, 1, 0) under the inverse transpose, a y to
        // x ratio of 4. Transforming it like a direction would give (4, 1, 0) and a ratio of 1/4.
        Assert.Equal(4f, hit.Normal.Y / hit.Normal.X, 3);
        // The upper right face runs from the top vertex (0, 0.707) down with slope -1/4.
        Assert.Equal(10f - (MathF.Sqrt(0.5f) - 0.025f), hit.Distance, 3);
    }

    [Fact]
    public void SpheresCapsulesAndMeshesAreHit()
    {
        var s = new GameObject("ball");
        s.Transform.Position = new Vector3(0, 0, 10);
        s.Transform.LocalScale = new Vector3(1, 2, 1); // the largest axis scales the radius
        s.AddComponent<SphereCollider>();
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The radius is 0.5 times the largest scale, 2, so it is 1 along z as well and the near
        // point lies at 10 - 1 = 9.
        Assert.Equal(9f, hit.Distance, 4);
        AssertVector(-Vector3.UnitZ, hit.Normal);

        var c = new GameObject("pill");
        c.Transform.Position = new Vector3(20, 0, 0);
        var cap = c.AddComponent<CapsuleCollider>(); // along y, height 2, radius 0.5
        Assert.True(Scene.Raycast(new Ray(new Vector3(20, 10, 0), -Vector3.UnitY), out hit));
        // Half the height of 2 puts the top of the cap at y = 1, which is 9 below the ray's start.
        Assert.Equal(9f, hit.Distance, 4);
        AssertVector(Vector3.UnitY, hit.Normal);
        // At y = 0.3 the ray meets the straight part, which runs from -0.5 to 0.5, so the surface
        // is one radius before the axis at x = 19.5.
        Assert.True(Scene.Raycast(new Ray(new Vector3(10, 0.3f, 0), Vector3.UnitX), out hit));
        Assert.Equal(9.5f, hit.Distance, 4);
        AssertVector(-Vector3.UnitX, hit.Normal);
        // The shape is changed on a live collider, and the next cast must already use it. The tip
        // is now a full unit from the centre, at x = 19, so the distance falls from 9.5 to 9.
        cap.Direction = 0; // now along x: the side ray meets the cap's tip
        Assert.True(Scene.Raycast(new Ray(new Vector3(10, 0, 0), Vector3.UnitX), out hit));
        Assert.Equal(9f, hit.Distance, 4);

        var m = new GameObject("quad");
        m.Transform.Position = new Vector3(0, 0, -10);
        m.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        var mesh = m.AddComponent<MeshCollider>();
        mesh.SetTriangles([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 2, 3]);
        Assert.True(Scene.Raycast(new Ray(new Vector3(0.5f, 0.5f, 0), -Vector3.UnitZ), out hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(10f, hit.Distance, 4);
        AssertVector(Vector3.UnitZ, hit.Normal); // faces the ray whichever side it came from
        // The quad ends at x = 1, so this ray crosses its plane outside both triangles.
        Assert.False(Scene.Raycast(new Ray(new Vector3(1.5f, 0, 0), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void RaycastAllIsSortedAndLimited()
    {
        // The boxes are made out of order, so sorted results have to come from RaycastAll. The
        // call to ToArray is needed because Select is lazy: without it Box would not run and the
        // scene would stay empty.
        var ids = new[] { 7f, 2f, 12f, 5f }.Select(z => Box("b" + z, new Vector3(0, 0, z))).ToArray();
        var hits = Scene.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new[] { 1.5f, 4.5f, 6.5f, 11.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        // Near faces lie half a unit before the centres, at 1.5, 4.5, 6.5 and 11.5, and a limit of
        // 5 keeps the first two.
        Assert.Equal(2, Scene.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 5f).Length);
        Assert.Empty(Scene.RaycastAll(new Ray(Vector3.Zero, -Vector3.UnitZ)));
    }

    [Fact]
    public void CastsSeeMovesDisablesAndDeactivations()
    {
        // The steps build on one another: each one starts from the pose and size the previous one
        // left, so inserting or reordering a step changes the distances expected later.
        var box = Box("mover", new Vector3(0, 0, 5));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Scene.Raycast(ray, out _));

        box.Transform.Position = new Vector3(0, 50, 5);
        Assert.False(Scene.Raycast(ray, out _));

        // Moving a parent moves the child collider too.
        var parent = new GameObject("parent");
        // Passing true keeps the world position (0, 50, 5) at this point. Moving the parent from
        // the origin to (0, -50, 3) then shifts the box to (0, 0, 8), with its near face at 7.5.
        box.Transform.SetParent(parent.Transform, true);
        parent.Transform.Position = new Vector3(0, -50, 3);
        Assert.True(Scene.Raycast(ray, out var hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        // The depth grows from 1 to 5 around the same centre, so the near face moves to 8 - 2.5 =
        // 5.5.
        box.Size = new Vector3(1, 1, 5);
        Assert.True(Scene.Raycast(ray, out hit));
        Assert.Equal(5.5f, hit.Distance, 4);

        box.Enabled = false;
        Assert.False(Scene.Raycast(ray, out _));
        box.Enabled = true;
        // The collider's own Enabled flag stays true here, so the miss has to come from the
        // inactive parent.
        parent.SetActive(false);
        Assert.False(Scene.Raycast(ray, out _));
        parent.SetActive(true);
        Assert.True(Scene.Raycast(ray, out _));
        // Destroying the parent takes the child with it at once. The count of 0 below checks that
        // the collider has left the scene and is not just being skipped by casts.
        EngineObject.DestroyImmediate(parent);
        Assert.False(Scene.Raycast(ray, out _));
        Assert.Equal(0, Scene.ColliderCount);
    }

    [Fact]
    public void ASteadilyMovingColliderIsFoundAtEveryStepAndNotBehindIt()
    {
        var mover = Box("mover", Vector3.Zero);
        for (int step = 1; step <= 60; step++)
        {
            // A step of 0.35 is shorter than the box, so each pose overlaps the one before. The
            // point x - 0.6 is 0.1 outside the present box but 0.25 from the previous centre, so a
            // collider left at its old pose would be hit there.
            float x = step * 0.35f;
            mover.Transform.Position = new Vector3(x, 0, 0);
            Assert.True(Scene.Raycast(new Ray(new Vector3(x, 10, 0), -Vector3.UnitY), out var hit));
            Assert.Equal(9.5f, hit.Distance, 4);
            // Where it was a step ago (outside the box now) there is nothing to hit.
            Assert.False(Scene.Raycast(new Ray(new Vector3(x - 0.6f, 10, 0), -Vector3.UnitY), out _));
        }
    }

    [Fact]
    public void RaysStartingInsideABoxDoNotHitIt()
    {
        // The box reaches 2 units each way, so the ray starts inside it and leaves through its
        // face at z = 2. Neither that face nor a hit at distance zero is reported, and the box
        // beyond is found.
        Box("around", Vector3.Zero, new Vector3(4, 4, 4));
        var far = Box("far", new Vector3(0, 0, 10));
        Assert.True(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void BadRaysAndLimitsHitNothing()
    {
        // A valid ray would hit this box at 4.5, so the misses below come from the bad values. A
        // NaN origin, a NaN limit and a negative limit give false and do not throw.
        Box("b", new Vector3(0, 0, 5));
        Assert.False(Scene.Raycast(new Ray(new Vector3(float.NaN, 0, 0), Vector3.UnitZ), out _));
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, float.NaN));
        Assert.False(Scene.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, -1f));
    }

    [Fact]
    public void MasksPruneByLayerAndFollowLayerChanges()
    {
        // Enough colliders for a tree several levels deep, all on the default layer but one.
        for (int i = 0; i < 200; i++)
            Box("wall" + i, new Vector3(i % 20 * 3f, i / 20 * 3f, 10));
        // The walls form a grid of 20 by 10 with a spacing of 3 at z = 10. Only wall0, at (0, 0,
        // 10), stands on the ray, and the target is behind it.
        var target = Box("target", new Vector3(0, 0, 20));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // No collider is on layer 12 yet, so a cast with this mask must find nothing although two
        // boxes are in its path.
        const int kEmpty = 1 << 12;

        Assert.False(Scene.Raycast(ray, out _, float.PositiveInfinity, kEmpty));
        Assert.Empty(Scene.RaycastAll(ray, float.PositiveInfinity, kEmpty));

        // Moved onto a layer of its own after insertion: found through that layer alone, behind the walls.
        target.GameObject.Layer = 12;
        // The ray has to pass through wall0, whose layer the mask leaves out, to reach the target.
        Assert.True(Scene.Raycast(ray, out var hit, float.PositiveInfinity, kEmpty));
        Assert.Same(target, hit.Collider);
        Assert.Equal(new Collider[] { target }, Scene.OverlapSphere(target.Transform.Position, 0.1f, kEmpty));
        Assert.Equal("wall0", Scene.RaycastAll(ray)[0].GameObject!.Name);
        Assert.DoesNotContain(Scene.RaycastAll(ray, float.PositiveInfinity, 1 << Layers.Default), h => h.Collider == target);

        // And back: the layer is empty again.
        target.GameObject.Layer = Layers.Default;
        // Leaving a layer has to be followed as well as joining it: a scene that only ever added
        // layers to its records would still hit the target here.
        Assert.False(Scene.Raycast(ray, out _, float.PositiveInfinity, kEmpty));
        Assert.Empty(Scene.OverlapSphere(target.Transform.Position, 0.1f, kEmpty));

        // A layer change while disabled is picked up when the collider comes back.
        target.Enabled = false;
        // The collider is out of the scene's casts at this moment, so the new layer must be read
        // when it is enabled again. Keeping the layer from before would make the cast below miss.
        target.GameObject.Layer = 12;
        target.Enabled = true;
        Assert.True(Scene.Raycast(ray, out hit, float.PositiveInfinity, kEmpty));
        Assert.Same(target, hit.Collider);
    }

    [Fact]
    public void TreeAgreesWithTestingEveryColliderAfterMoves()
    {
        // The fixed seed makes the layout, rays and changes the same on each run, so a failure can
        // be repeated. Adding or removing a draw shifts all the values after it.
        var rng = new RandomSource(1234);
        var colliders = new List<Collider>();
        for (int i = 0; i < 1500; i++)
        {
            // The upper bound is exclusive for integers, so the layers are 0 to 3 and layer 4
            // stays empty in the first round.
            var go = new GameObject("c" + i) { Layer = rng.Range(0, 4) };
            go.Transform.Position = new Vector3(rng.Range(-50f, 50f), rng.Range(-50f, 50f), rng.Range(-50f, 50f));
            go.Transform.Rotation = MathUtil.Euler(rng.Range(0f, 360f), rng.Range(0f, 360f), rng.Range(0f, 360f));
            go.Transform.LocalScale = new Vector3(rng.Range(0.5f, 3f), rng.Range(0.5f, 3f), rng.Range(0.5f, 3f));
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            colliders.Add(c);
        }

        for (int round = 0; round < 3; round++)
        {
            for (int k = 0; k < 150; k++)
            {
                var origin = new Vector3(rng.Range(-60f, 60f), rng.Range(-60f, 60f), rng.Range(-60f, 60f));
                var dir = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                var ray = new Ray(origin, dir);
                // Layer 4 starts empty and fills only through layer changes.
                int mask = (k % 4) switch
                {
                    0 => Layers.DefaultRaycastLayers,
                    1 => 1 << 3,
                    2 => 1 << 4,
                    _ => (1 << 1) | (1 << 4),
                };
                // The reference answer asks each collider directly and keeps the smallest
                // distance, without going through the scene's tree.
                Collider? expected = null;
                float best = float.PositiveInfinity;
                foreach (var c in colliders)
                {
                    if ((mask & (1 << c.GameObject.Layer)) != 0 && c.Raycast(ray, out var h) && h.Distance < best)
                    {
                        best = h.Distance;
                        expected = c;
                    }
                }
                bool got = Scene.Raycast(ray, out var hit, float.PositiveInfinity, mask);
                Assert.Equal(expected is not null, got);
                // Distances are compared, not colliders, so two colliders at the same distance
                // cannot fail the test by being found in a different order.
                if (got)
                    Assert.Equal(best, hit.Distance, 3);
            }
            // Layer changes after insertion: the tree's per-node layer unions must follow.
            for (int i = round; i < colliders.Count; i += 7)
                colliders[i].GameObject.Layer = rng.Range(0, 5);
            if (round == 0)
            {
                // Move a third of them far and wide, then check again.
                for (int i = 0; i < colliders.Count; i += 3)
                    colliders[i].Transform.Position += new Vector3(rng.Range(-30f, 30f), 0, rng.Range(-30f, 30f));
            }
            else
            {
                // Take a fifth away.
                for (int i = colliders.Count - 1; i >= 0; i -= 5)
                {
                    colliders[i].Enabled = false;
                    colliders.RemoveAt(i);
                }
            }
        }
        Assert.Equal(colliders.Count, Scene.ColliderCount);
        // A tree that had degenerated into a chain over the 960 remaining colliders would be far
        // higher than 40.
        Assert.InRange(Scene.TreeHeight, 10, 40);
    }
}
