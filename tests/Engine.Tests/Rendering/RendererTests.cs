/*
 * Checks what the renderer works out before anything is drawn: world bounds, material instances,
 * the draw list for a camera, and the shape of the built-in primitives. Most tests place objects
 * through Make, then build a DrawList from the world and a camera and compare its batches and
 * their order. Objects, materials and the camera have to be in place before Build, since the list
 * is filled by that call. The primitive tests need no scene and walk the mesh data triangle by
 * triangle.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Puts a filter and a renderer on one new object. The material is assigned through
    /// SharedMaterial, so several objects made with the same one really share it and can fall into
    /// one batch.
    /// </summary>
    private static MeshRenderer Make(PrimitiveType type, Material material, string name = "Obj")
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Primitive = type;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void WorldBoundsOfRotatedAndScaledRenderers()
    {
        var r = Make(PrimitiveType.Box, new Material());
        r.Transform.Position = new Vector3(1, 2, 3);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = r.Bounds;
        // A 2 x 1 box turned 45 degrees about y spans (2 + 1) / sqrt 2 along x and z.
        float half = 1.5f / MathF.Sqrt(2f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), b.Center) < 1e-4f, $"{b}");
        // The half extent comes to about 1.06 along x and z. Height is untouched by a turn about
        // y, so it stays at half of 1.
        Assert.True(Vector3.Distance(new Vector3(half, 0.5f, half), b.Extents) < 1e-4f, $"{b}");

        var parent = new GameObject("Parent");
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        // The local values are kept rather than recomputed to hold the world pose, and are then
        // reset, so only the parent's scale of 3 is left: a unit box gets extents of 1.5.
        r.Transform.SetParent(parent.Transform, worldPositionStays: false);
        r.Transform.LocalPosition = Vector3.Zero;
        r.Transform.LocalRotation = Quaternion.Identity;
        r.Transform.LocalScale = Vector3.One;
        Assert.True(Vector3.Distance(new Vector3(1.5f, 1.5f, 1.5f), r.Bounds.Extents) < 1e-4f);
    }

    [Fact]
    public void MaterialInstancesLeaveTheSharedMaterialAlone()
    {
        var shared = new Material { Name = "Stone", Color = Color.Gray };
        var a = Make(PrimitiveType.Sphere, shared, "A");
        var b = Make(PrimitiveType.Sphere, shared, "B");
        // Reading Material is what makes the copy; the same object comes back on later reads, and
        // from SharedMaterial too.
        var instance = a.Material;
        instance.Color = Color.Red;
        instance.SetFloat("_Glow", 2f);
        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(Color.Gray, shared.Color);
        // The property is missing from the shared material altogether, so the copy has a property
        // table of its own.
        Assert.False(shared.HasProperty("_Glow"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal("Stone (Instance)", instance.Name);

        // Assigning a shared material again drops the instance.
        a.SharedMaterial = shared;
        Assert.NotSame(instance, a.Material);
    }

    [Fact]
    public void DrawListGroupsByMeshAndMaterialAndCullsByLayerAndView()
    {
        _t.World.Screen.Width = 800;
        _t.World.Screen.Height = 600;
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);
        var m1 = new Material();
        var m2 = new Material { Color = Color.Red };
        // Two meshes times two materials give four groups: i % 6 of 0 is a box with m1, 3 a sphere
        // with m1, and the rest split between box and sphere with m2. The groups hold 5, 5, 10 and
        // 10 objects.
        for (int i = 0; i < 30; i++)
            Make(i % 2 == 0 ? PrimitiveType.Box : PrimitiveType.Sphere, i % 3 == 0 ? m1 : m2).Transform.Position = new Vector3(i % 5, i / 5, 0);
        var hidden = Make(PrimitiveType.Box, m1, "Hidden");
        hidden.GameObject.Layer = Layers.UI;
        // Every layer but UI stays in the mask, which drops the hidden box.
        cam.CullingMask = ~(1 << Layers.UI);
        Make(PrimitiveType.Box, m1, "Behind").Transform.Position = new Vector3(0, 0, -40);
        var glass = new Material(ShaderNames.Transparent);
        Make(PrimitiveType.Quad, glass, "Near").Transform.Position = new Vector3(0, 0, 1);
        Make(PrimitiveType.Quad, glass, "Far").Transform.Position = new Vector3(0, 0, 5);

        var list = new DrawList();
        list.Build(_t.World, cam);
        Assert.Equal(4, list.Opaque.Count);
        // The hidden box and the one behind the camera share mesh and material with an existing
        // group. Drawing them by mistake would leave the group count at 4 and show only in this
        // sum, as 31 or 32.
        Assert.Equal(30, list.Opaque.Sum(b => b.Count));
        Assert.Equal(["Far", "Near"], list.Transparent.Select(t => t.Renderer.Name));
        // Four opaque groups plus two panes. The panes share mesh and material but are still drawn
        // one by one, because their order matters.
        Assert.Equal(6, list.DrawCallCount);
    }

    [Fact]
    public void GlassAndTextBlendInOneBackToFrontOrder()
    {
        // From the camera at z = -10 the near glass is 8 away, the label 10, the far glass 14 and
        // the "Ahead" text 18. Sorting by distance alone would put that text first.
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var glass = new Material(ShaderNames.Transparent);
        Make(PrimitiveType.Quad, glass, "Near glass").Transform.Position = new Vector3(0, 0, -2);
        Make(PrimitiveType.Quad, glass, "Far glass").Transform.Position = new Vector3(0, 0, 4);
        var label = new GameObject("Label").AddComponent<TextRenderer>();
        label.Text = "label";
        var ahead = new GameObject("Ahead").AddComponent<TextRenderer>();
        ahead.Text = "sorted above";
        ahead.SortingOrder = 1;
        ahead.Transform.Position = new Vector3(0, 0, 8);

        var list = new DrawList();
        list.Build(_t.World, cam);
        // A higher sorting order draws later whatever its distance; within an order, far to near.
        Assert.Equal(["Far glass", "Label", "Near glass", "Ahead"], list.Blended.Select(i => i.Renderer.Name));
    }

    [Fact]
    public void ExtraMaterialsDrawTheMeshAgain()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var r = Make(PrimitiveType.Box, new Material());
        // The first material is kept and a second opaque one added, so one object yields two
        // groups over the same mesh.
        r.SharedMaterials = [r.SharedMaterial, new Material(ShaderNames.Unlit)];
        var list = new DrawList();
        list.Build(_t.World, cam);
        Assert.Equal(2, list.Opaque.Count);
        Assert.All(list.Opaque, b => Assert.Same(r.Mesh, b.Mesh));
    }

    /// <summary>
    /// The prism's 0.866 is half the square root of 3: a regular hexagon 1 wide from corner to
    /// corner measures that between opposite sides. Plane and quad are flat, so one of their sizes
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Box, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.HexagonalPrism, 1f, 1f, 0.866f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void PrimitivesHaveTheirSizeAndOutwardClockwiseFaces(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 0.01f, $"{type}: {mesh.Bounds.Size}");
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < t.Length; i += 3)
        {
            // With clockwise corners in a left-handed space this cross product points out of the
            // front. Only the sign of its dot product with the normals counts, so neither needs
            // unit length.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{type}: triangle {i / 3} faces against its normals");
            // The solids are convex, so an outward normal points away from the centre. Flat meshes
            // are left out because their triangles lie in one plane with the centre, which makes
            // the product 0 and would fail the test.
            if (type is not (PrimitiveType.Plane or PrimitiveType.Quad))
                Assert.True(Vector3.Dot(n, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3 - centre) > 0, $"{type}: normals point inwards");
        }
    }

    public void Dispose() => _t.Dispose();
}
