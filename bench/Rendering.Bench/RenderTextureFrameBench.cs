using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.ArtGenerator;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Rendering;
using Raylib_cs;
using Camera = Moonfold.Engine.Rendering.Camera;
using Material = Moonfold.Engine.Rendering.Material;
using Transform = Moonfold.Engine.Core.Transform;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// The window's frame at 1280 x 720 through the real <see cref="SceneRenderer"/> and the world's frame
/// steps, with a second camera drawing the scene into a 512 x 512 render texture that a quad in the
/// main camera's view shows (the title's portrait, on a larger scene), against the main camera alone;
/// optionally with a skinned mesh of 4,143 vertices whose bones turn every frame (skinned on the CPU,
/// its vertex buffers rewritten). Needs a display. Allocated should read 0 B: a steady frame makes no garbage.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class RenderTextureFrameBench
{
    private World _world = null!;
    private SceneRenderer? _renderer;
    private Transform[] _bones = [];
    private float _angle;

    [Params(false, true)]
    public bool RenderTextureCamera { get; set; }

    [Params(false, true)]
    public bool Skinned { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = BenchScene.Build(500, 20);
        var texture = new RenderTexture(512, 512) { AntiAliasing = 4 };
        if (RenderTextureCamera)
        {
            var preview = new GameObject("Preview").AddComponent<Camera>();
            preview.Transform.Position = new Vector3(0, 0, -40);
            preview.ClearFlags = CameraClearFlags.SolidColor;
            preview.TargetTexture = texture;
            preview.Depth = -1;
        }
        var screen = new GameObject("Screen");
        screen.Transform.Position = new Vector3(0, 0, -20);
        screen.Transform.LocalScale = new Vector3(12, 12, 1);
        screen.AddComponent<MeshFilter>().Primitive = PrimitiveType.Quad;
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { MainTexture = texture };
        if (Skinned)
        {
            var mesh = GltfLoader.Load(Encoding.UTF8.GetBytes(SkinnedModel.Tube("Worm", ["A", "B", "C", "D"], 2f, 40, 25, _ => 1f)), "Worm.gltf", _ => null);
            var worm = new GameObject("Worm");
            worm.Transform.Position = new Vector3(10, -4, -30);
            var r = worm.AddComponent<SkinnedMeshRenderer>();
            r.SharedMesh = mesh;
            r.SharedMaterial = new Material(ShaderNames.Lit);
            _bones = r.Bones!.Skip(1).Select(b => b!).ToArray();
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// No DISPLAY: the windowed frame is not measured.");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Moonfold bench");
        _renderer = new SceneRenderer();
        _world.Renderer = _renderer;
        for (int i = 0; i < 3; i++)
            Frame();
        Console.WriteLine($"// render texture camera {RenderTextureCamera}, skinned {Skinned}: {_renderer.LastDrawCalls} draw calls per frame, the texture drawn {texture.DrawCount} times");
    }

    [Benchmark]
    public int Frame()
    {
        if (_renderer is null)
            return 0;
        _world.MakeCurrent();
        _angle += 1f;
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_angle * 0.05f) * 0.4f);
        for (int i = 0; i < _bones.Length; i++)
            _bones[i].LocalRotation = bend;
        Raylib.BeginDrawing();
        _world.RunFrame(1f / 60f);
        Raylib.EndDrawing();
        return _renderer.LastDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_renderer is not null)
        {
            _world.Renderer = null;
            _renderer.Dispose();
            Raylib.CloseWindow();
        }
        _world.Dispose();
    }
}
