/*
 * Measures one frame of the camera stage without a window. Setup loads the scene into a world,
 * starts a Lua state that is given the camera and the wisp, loads the camera rig module, then puts
 * the camera into one of three states and runs frames before any timing. Each Frame moves the wisp
 * and steps the world. The world, the Lua state and the clock carry over, so each frame continues
 * from the last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Cameras;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// A frame of the camera stage as the game loads it (board, characters, trees, its canvas), headless, with
/// the camera still, running focus transitions one after another from the scripts' camera module (each
/// completion starting the next through the real focus callback), or following the wandering wisp.
/// The figure is the host's time per frame and what a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class CameraStageBench
{
    private const float kFrame = 1f / 60f;
    private World _world = null!;
    private LuaState _state = null!;
    private Transform _wisp = null!;
    /// <summary>
    /// Simulated seconds, advanced by kFrame per frame rather than read from a real clock, so the
    /// wisp's path does not depend on how fast the bench runs.
    /// </summary>
    private float _time;

    [Params("Still", "Transitions", "Following")]
    public string Camera { get; set; } = "Still";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            dir = dir.Parent;
        var content = Path.Combine(dir!.FullName, "content");
        ComponentTypes.RegisterAssembly(typeof(CameraController).Assembly);
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = content;
        _world.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "moonfold-bench", Guid.NewGuid().ToString("N"));
        _world.Scenes.LoadSceneNow("CameraStage");
        var cam = GameObject.FindWithTag("MainCamera")!.GetComponent<CameraController>()!;
        _wisp = GameObject.Find("Wisp")!.Transform;

        _state = new LuaState();
        ScriptInterface.Register(_state);
        _state.Start();
        _state["cam"] = cam;
        _state["wisp"] = _wisp;
        _state["rigSource"] = File.ReadAllText(Path.Combine(content, "Lua", "camera", "camera_rig.lua"));
        // nextStep hands itself to each step as its done callback, so a single call keeps the
        // chain going. i % #steps + 1 takes i from 0 to 1 at the first call and from 5 back to 1
        // after the last step.
        _state.DoString("""
            Rig = loadstring(rigSource, 'camera_rig')()
            Rig.Attach(cam.GameObject)
            local steps = {
              function(done) Rig.Battle(Vector3.New(-5.6, 3.2, -2.5), Vector3.New(14, 66, 0), 0.8, 0.2, done) end,
              function(done) Rig.Restore(0.8, done) end,
              function(done) Rig.Talk(Vector3.New(-0.5, 6.5, -4.3), 30, 0.8, 0, done) end,
              function(done) Rig.Restore(0.8, done) end,
              function(done) Rig.CloseUp(Vector3.New(-2.6, 4.6, -5.4), 34, 1.2, 0.6, done) end,
            }
            local i = 0
            steps_taken = 0
            function nextStep() steps_taken = steps_taken + 1 i = i % #steps + 1 steps[i](nextStep) end
            """);
        for (int i = 0; i < 3; i++)
            _world.RunFrame(kFrame); // first-frame starts: the controllers take the initial view
        if (Camera == "Transitions")
            _state.DoString("nextStep()");
        else if (Camera == "Following")
            _state.DoString("Rig.Follow(wisp)");
        // 240 frames of a sixtieth of a second make the 4 s named in the printed line; steps_taken
        // stays 0 unless Camera is "Transitions".
        for (int i = 0; i < 240; i++)
            Frame();
        var c = cam.Transform.Position;
        Console.WriteLine($"// {Camera}: {GameObject.Find("Board")!.Transform.ChildCount} tiles, camera at ({c.X:F2}, {c.Y:F2}, {c.Z:F2}), " +
            $"{_state.DoStringResults("return steps_taken")[0]} transitions started in 4 s");
    }

    [Benchmark]
    public void Frame()
    {
        _time += kFrame;
        float t = _time * 0.6f;
        // x swings within 4.5 of 0, and z between -1.5 and 3.5 at twice the rate: a figure of
        // eight that closes after 2 pi / 0.6, about 10.5 s.
        _wisp.Position = new Vector3(MathF.Sin(t) * 4.5f, 1.2f, 1f + MathF.Sin(t * 2f) * 2.5f);
        _world.RunFrame(kFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _world.Dispose();
    }
}
