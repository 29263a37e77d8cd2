using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Host.Board;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;
using Raylib_cs;

namespace Moonfold.Board.Bench;

/// <summary>
/// Whole frames of a board in a world with every engine service (the frame loop the game runs, without
/// drawing): 500 blocks moving at once, each with a model whose box collider the picker's one ray per
/// frame is cast against, the pointer resting on the board so a block gets the focus every frame. The
/// focus and completion callbacks are script functions, as the board's script sets them; a block that
/// arrives is sent back the other way by the bench loop. Steady state: nothing is created per frame.
/// With <see cref="Drawn"/> each frame is also drawn by the desktop renderer in a 1280 x 720 window
/// (multisampled like the game's); that needs a display, and without one only the host frame is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class BoardFrameBench
{
    private World _world = null!;
    private LuaState _lua = null!;
    private Block[] _blocks = [];
    private Vector3[] _homes = [];
    private Action _arrived = null!;

    [Params(500)]
    public int Blocks { get; set; }

    [Params(false, true)]
    public bool Drawn { get; set; }

    private SceneRenderer? _renderer;

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 70, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        cam.AddComponent<Camera>();
        new GameObject("Picker").AddComponent<RayCaster>();

        _lua = new LuaState();
        ScriptInterface.Register(_lua);
        _lua.DoString("""
            focused, arrived = 0, 0
            function onFocus() focused = focused + 1 end
            function onArrived() arrived = arrived + 1 end
            """, "bench");
        var focus = (Util.VoidDelegateXArgs)_lua.Delegates.Create(typeof(Util.VoidDelegateXArgs), _lua.GetFunction("onFocus")!, null);
        _arrived = (Action)_lua.Delegates.Create(typeof(Action), _lua.GetFunction("onArrived")!, null);

        _blocks = new Block[Blocks];
        _homes = new Vector3[Blocks];
        int side = (int)MathF.Ceiling(MathF.Sqrt(Blocks));
        for (int i = 0; i < Blocks; i++)
        {
            var go = new GameObject("Block " + i);
            new GameObject(Block.ModelHolderName).Transform.SetParent(go.Transform, false);
            var block = go.AddComponent<Block>();
            var model = new GameObject("Model " + i);
            model.AddComponent<BoxCollider>();
            model.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            model.AddComponent<MeshRenderer>();
            block.SetModel(model);
            _homes[i] = new Vector3((i % side - side / 2) * 2f, 0, (i / side - side / 2) * 2f);
            block.SetPosition(_homes[i]);
            block.SetRayFocusCallback(focus);
            block.StartSlip(_homes[i] + new Vector3(1.5f, 0, 0), 0.5f + i % 7 * 0.1f, _arrived);
            _blocks[i] = block;
        }
        if (Drawn && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(1280, 720, "Moonfold board bench");
            _renderer = new SceneRenderer();
        }
        else if (Drawn)
        {
            Console.WriteLine("// No DISPLAY: the drawn frame is not measured.");
        }
        InputSystem.Of(_world).Feed(InputEvent.MouseMove(new Vector2(640, 360)));
        for (int i = 0; i < 120; i++)
            Frame();
        Console.WriteLine($"// after warm-up: {_lua.DoStringResults("return focused", "bench")[0]} focus calls, {_lua.DoStringResults("return arrived", "bench")[0]} arrivals");
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.RunFrame(1f / 60f);
        if (_renderer is not null)
        {
            Raylib.BeginDrawing();
            _renderer.Render(_world);
            Raylib.EndDrawing();
        }
        var blocks = _blocks;
        for (int i = 0; i < blocks.Length; i++)
        {
            var b = blocks[i];
            if (b.IsMoving)
                continue;
            // Back and forth between the home tile and its neighbour.
            var home = _homes[i];
            var there = b.TargetPosition == home ? home + new Vector3(1.5f, 0, 0) : home;
            b.StartMove(there, 0.5f + i % 7 * 0.1f, _arrived);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        if (_renderer is not null)
        {
            _renderer.Dispose();
            _renderer = null;
            Raylib.CloseWindow();
        }
        _world.Dispose();
    }
}
