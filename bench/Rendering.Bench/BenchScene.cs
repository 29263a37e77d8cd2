using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Rendering.Bench;

/// <summary>A grid of mesh renderers sharing a few meshes and materials, all in front of one camera.</summary>
internal static class BenchScene
{
    public static readonly PrimitiveType[] Meshes =
    [
        PrimitiveType.Box, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.HexagonalPrism, PrimitiveType.Capsule,
    ];

    /// <summary>Builds the objects; pairs is the number of distinct mesh and material pairs (the meshes times pairs / meshes materials).</summary>
    public static (World World, Camera Camera) Build(int objects, int pairs, bool boxesOnly = false)
    {
        var meshes = boxesOnly ? [PrimitiveType.Box] : Meshes;
        var world = new World();
        world.Log.ConsoleEnabled = false;
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -60);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        int materialCount = Math.Max(1, pairs / meshes.Length);
        var materials = Enumerable.Range(0, materialCount)
            .Select(i => new Material { Name = "M" + i, Color = new Color(0.2f + 0.8f * i / materialCount, 0.5f, 0.8f) })
            .ToArray();
        int side = (int)MathF.Ceiling(MathF.Sqrt(objects));
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i);
            go.Transform.Position = new Vector3((i % side - side / 2f) * 1.5f, (i / side - side / 2f) * 1.0f, (i % 7) * 0.5f);
            go.Transform.LocalScale = new Vector3(0.6f);
            int pair = i % pairs;
            go.AddComponent<MeshFilter>().Primitive = meshes[pair % meshes.Length];
            go.AddComponent<MeshRenderer>().SharedMaterial = materials[pair / meshes.Length % materialCount];
        }
        world.RunFrame(1f / 60f);
        return (world, cam);
    }

    /// <summary>Turns every drawn object to the angle (degrees) about its vertical axis: all world matrices go stale.</summary>
    public static void Turn(World world, float degrees)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        var renderers = RenderRegistry.Of(world).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is { } r)
                r.Transform.Rotation = rotation;
        }
    }
}
