using System.Numerics;
using System.Text;
using Moonfold.ArtGenerator;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Tests;

/// <summary>A skinned glTF (a tube round three bones, written by the art generator) skinned as scripts move its bones.</summary>
public sealed class SkinnedMeshTests : IDisposable
{
    // Three joints one unit apart up +y, eight sides, a ring every quarter unit: ring r is at y = r / 4.
    private const int kSides = 8;
    private static readonly Mesh s_worm = GltfLoader.Load(
        Encoding.UTF8.GetBytes(SkinnedModel.Tube("Worm", ["Root", "Mid", "Tip"], 1f, kSides, 4, _ => 0.25f)), "Worm.gltf", _ => null);

    private readonly LuaFixture _h = HostLua.Start();
    private readonly SkinnedMeshRenderer _renderer;

    public SkinnedMeshTests()
    {
        var go = new GameObject("Worm");
        go.Transform.Position = new Vector3(5, 0, 0);
        _renderer = go.AddComponent<SkinnedMeshRenderer>();
        _renderer.SharedMesh = s_worm;
        _renderer.SharedMaterial = new Material(ShaderNames.Lit);
        _h.Run("r = Engine.GameObject.Find('Worm'):GetComponent('SkinnedMeshRenderer')");
    }

    public void Dispose() => _h.Dispose();

    private static int Ring(int ring) => ring * (kSides + 1);

    private Vector3 Skinned(int vertex) => (Vector3)_h.Eval($"return r:GetSkinnedVertex({vertex})")[0]!;

    [Fact]
    public void TheSkeletonBecomesBoneObjectsAndTheMeshFollowsThem()
    {
        _h.World.RunFrame(1f / 60f);
        int top = s_worm.VertexCount - 1;
        // At rest the mesh stands where its object is; the bones are objects below it.
        Assert.Equal(new Vector3(5, 3, 0), Skinned(top));
        Assert.Equal(["Worm/Root/Mid/Tip", "Root"], _h.Eval("return r.Bones[3].GameObject:GetPath(), r.RootBone.GameObject.Name"));

        _h.Run("r.Transform:Find('Root/Mid').LocalEulerAngles = Vector3(0, 0, 90)");
        _h.World.RunFrame(1f / 60f);
        var bend = MathUtil.Euler(0, 0, 90);
        var mid = new Vector3(5, 1, 0);
        Vector3 ByMid(Vector3 local) => mid + Vector3.Transform(local - new Vector3(0, 1, 0), bend);

        // The top cap follows the tip bone two units along the bent part; the bottom ring stays.
        AssertNear(ByMid(new Vector3(0, 3, 0)), Skinned(top));
        AssertNear(new Vector3(5.25f, 0, 0), Skinned(Ring(0)));
        // A quarter unit below the middle joint the ring is weighted 0.84 to it, 0.16 to the root.
        var rest = new Vector3(5.25f, 0.75f, 0);
        float w = 0.84375f;
        AssertNear(rest * (1 - w) + ByMid(rest - new Vector3(5, 0, 0)) * w, Skinned(Ring(3)));
        Assert.Equal([1.0, w, 0.0, 1 - w], _h.Eval($"local b = r:GetBoneWeights({Ring(3)}) return b[1], b[2], b[3], b[4]").Select(o => Math.Round((double)o!, 5)));

        // With one bone a vertex the ring goes all the way with its heaviest bone.
        _h.Run("r.Quality = Engine.SkinWeights.OneBone r:UpdateSkin()");
        AssertNear(ByMid(rest - new Vector3(5, 0, 0)), Skinned(Ring(3)));
        // The quality settings cap it for every renderer.
        _h.Run("r.Quality = Engine.SkinWeights.FourBones Engine.QualitySettings.SkinWeights = Engine.SkinWeights.OneBone r:UpdateSkin()");
        AssertNear(ByMid(rest - new Vector3(5, 0, 0)), Skinned(Ring(3)));
    }

    [Fact]
    public void TheSkinnedMeshIsDrawnInWorldSpaceAndBadIndicesFailInTheScript()
    {
        _h.World.RunFrame(1f / 60f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(5, 1.5f, -10);
        _h.World.Screen.Width = 640;
        _h.World.Screen.Height = 480;
        var list = new DrawList();
        list.Build(_h.World, camera);
        var batch = Assert.Single(list.Opaque);
        Assert.Same(_renderer.SkinnedMesh, batch.Mesh);
        Assert.Equal(Matrix4x4.Identity, batch.Transforms[0]);
        // Bones moved out of view take the mesh with them: the bounds are the skinned vertices'.
        _h.Run("r.RootBone.LocalPosition = Vector3(0, 100, 0)");
        _h.World.RunFrame(1f / 60f);
        list.Build(_h.World, camera);
        Assert.Empty(list.Opaque);

        foreach (var code in new[] { "r:GetSkinnedVertex(-1)", $"r:GetSkinnedVertex({s_worm.VertexCount})", $"r:GetBoneWeights({s_worm.VertexCount})" })
        {
            var e = Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _h.Run(code));
            Assert.Contains("must be", e.Message);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
