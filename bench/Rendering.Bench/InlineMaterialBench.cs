/*
 * Measures loading a scene from disk and building its draw list, with the materials either written
 * inside each object or kept in separate files. Setup writes the material files and a generated
 * scene into a temporary folder, points the world at it and loads the scene once, so that the
 * camera and draw list are ready. Both benchmarks share that world: LoadSceneFile loads the scene
 * again and replaces _camera, and BuildDrawList works on the scene loaded last.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// A scene file of 1,000 boxes, spheres, cylinders, prisms and capsules in four colours (20 mesh and
/// colour pairs), each object giving its material inline or naming one of four material files. The
/// set-up prints the draw calls of one camera's draw list; the benchmarks load the scene and build the
/// draw list. Equal inline materials are one instance, so both ways draw 20 batches.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class InlineMaterialBench
{
    private const int kObjects = 1000;
    private static readonly string[] s_colors = ["[1, 0, 0]", "[0, 1, 0]", "[0, 0, 1]", "[1, 1, 0]"];

    private string _folder = null!;
    private World _world = null!;
    private Camera _camera = null!;
    private readonly DrawList _list = new();

    [Params("inline", "asset")]
    public string Materials { get; set; } = "inline";

    [GlobalSetup]
    public void Setup()
    {
        // A fresh GUID for each set-up keeps runs apart, so Cleanup can delete the folder
        // recursively without touching another run's files.
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "Scenes"));
        for (int c = 0; c < s_colors.Length; c++)
            File.WriteAllText(Path.Combine(_folder, $"M{c}.material.json"), $$"""{ "shader": "Lit", "color": {{s_colors[c]}} }""");
        File.WriteAllText(Path.Combine(_folder, "Scenes", "Many.scene.json"), SceneText(Materials == "inline"));
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = _folder;
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        // Needs the files and DataPath from above, and has to come before the draw list is built
        // because it sets _camera.
        LoadScene();
        _list.Build(_world, _camera);
        Console.WriteLine($"// {kObjects} objects, {Materials} materials: {_list.DrawCallCount} draw calls, {_list.Opaque.Count} batches, {_list.VisibleObjectCount} visible");
    }

    private static string SceneText(bool inline)
    {
        var sb = new StringBuilder();
        sb.Append("""{ "objects": [ { "name": "Camera", "position": [0, 0, -60], "components": [ { "type": "Camera" } ] }""");
        string[] meshes = ["Box", "Sphere", "Cylinder", "HexagonalPrism", "Capsule"];
        int side = (int)MathF.Ceiling(MathF.Sqrt(kObjects));
        for (int i = 0; i < kObjects; i++)
        {
            // Integer division moves to the next colour after all five meshes have had a turn, so
            // 20 objects in a row cover the 20 pairs: object 7 is a cylinder (7 % 5 = 2) in colour
            // 7 / 5 % 4 = 1, green.
            int color = i / meshes.Length % s_colors.Length;
            string material = inline ? $$"""{ "shader": "Lit", "color": {{s_colors[color]}} }""" : $"\"M{color}.material.json\"";
            // The invariant culture keeps a decimal point; with a decimal comma, 1.5 would read as
            // two elements of the JSON array. With side 32, x runs from -24 to 22.5.
            string x = ((i % side - side / 2f) * 1.5f).ToString(CultureInfo.InvariantCulture);
            string y = (i / side - side / 2f).ToString(CultureInfo.InvariantCulture);
            sb.Append(CultureInfo.InvariantCulture, $$"""
                , { "name": "o{{i}}", "position": [{{x}}, {{y}}, 0], "scale": [0.6, 0.6, 0.6],
                    "components": [ { "type": "MeshFilter", "primitive": "{{meshes[i % meshes.Length]}}" },
                                    { "type": "MeshRenderer", "sharedMaterial": {{material}} } ] }
                """);
        }
        sb.Append(" ] }");
        return sb.ToString();
    }

    private void LoadScene()
    {
        _world.MakeCurrent();
        _world.Scenes.LoadSceneNow("Many");
        // Looked up again after each load, by the name SceneText writes, so the two must agree.
        _camera = GameObject.Find("Camera")!.GetComponent<Camera>()!;
    }

    [Benchmark]
    public Camera LoadSceneFile()
    {
        LoadScene();
        return _camera;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _world.MakeCurrent();
        _list.Build(_world, _camera);
        return _list.DrawCallCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }
}
