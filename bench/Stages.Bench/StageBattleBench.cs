using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Cameras;
using Moonfold.Host.Content;
using Moonfold.Host.ScriptHost;
using Moonfold.Host.UI;
using Moonfold.Scripting;

namespace Moonfold.Stages.Bench;

/// <summary>
/// Whole frames of a "Forest_1" stage as a player meets it: the Stage scene opened by the game's own flow
/// (core/game.lua's scene-loaded handler, so stages/play.lua reads the saved progress and lays the board),
/// with the Lua state's beats fired by the real looper. Three states: "Idle", the first view with the
/// intro's line on screen; "Waiting", a battle waiting for the player's throw (the steady state a player
/// sits in); "Effects", a battle whose turns run on and on (the foe never falls): the unit's throws and
/// the foe's strikes in flight, damage tips rising, the unit's fall and rebirth, notices. With
/// <see cref="Drawn"/> each frame is also drawn by the desktop renderer in a 1280 x 720 window (needs a
/// display).
/// </summary>
[MemoryDiagnoser]
// An iteration is 336 frames: one whole cycle of the endless battle (two throws and two strikes, the
// unit's fall and rebirth), so every iteration measures the same mix.
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 336)]
public class StageBattleBench
{
    private const float kFrame = 1f / 60f;

    // The bench's hand on the stage, in Lua: reads the dialogue on (a press of its Next every half
    // second, as a player would), steps next to the foe, and in "Effects" throws whenever the unit's turn
    // waits (the tutorial's press: the same throw the battle module makes for a click), with a foe that
    // never falls, so the battle's cycle repeats.
    private const string kDriver = """
        local Play = require('stages.play')
        local Battle = require('stages.battle')
        local Talk = require('stages.talk')
        local wait = 0
        function BenchDrive()
          local s = Play.State()
          if s == nil then return 'closed' end
          if Battle.AwaitsThrow() then return 'awaiting' end
          wait = wait + 1
          if wait < 30 then return s.phase end
          wait = 0
          if Talk.IsBusy() then
            return 'next'
          elseif s.phase == 'move' then
            Play.StepTo(1, 2)
          end
          return s.phase
        end
        function BenchEndless()
          local foe = Battle.Foe()
          foe.health, foe.maxHealth = 1e9, 1e9
          UpdateBeat:Add(function()
            if Battle.AwaitsThrow() then Battle.ThrowNow() end
          end)
        end
        """;

    private World _world = null!;
    private LuaState _lua = null!;
    private BenchWindow? _window;
    private string _folder = null!;

    [Params("Idle", "Waiting", "Effects")]
    public string State { get; set; } = "Waiting";

    [Params(false, true)]
    public bool Drawn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ComponentTypes.RegisterAssembly(typeof(CameraController).Assembly);
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "datastore"));
        File.WriteAllText(Path.Combine(_folder, "datastore", "progress"), "current=Forest_1\nunlocked=Guide_1,Guide_2,Forest_1\n");
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = Environment.GetEnvironmentVariable("MOONFOLD_BENCH_LOG") == "1";
        _world.Screen.Width = 1280;
        _world.Screen.Height = 720;
        _world.App.DataPath = StageFrameBench.FindContent();
        _world.App.PersistentDataPath = _folder;
        GameContent.Install(_world);
        _window = BenchWindow.Open(Drawn, "Moonfold battle bench");

        // As the game's script host sets up its state: the libraries, the interface with the coroutines
        // stepped by the host object, the support scripts, then the beat looper.
        _lua = new LuaState(ScriptLibraries.All) { ModuleLoader = new ScriptModuleLoader(_world) };
        _world.MakeCurrent();
        var host = new GameObject("GameController");
        host.DontDestroyOnLoad();
        using (_world.BeginCreation())
        {
            var looper = host.AddComponent<LuaBeatLooper>();
            ScriptInterface.Register(_lua, looper);
            _lua.Start();
            looper.State = _lua;
        }
        _world.Scenes.LoadSceneNow("Stage");
        _lua.DoString("require('core.game').OnSceneLoaded(11)", "bench");
        _lua.DoString(kDriver, "bench");
        using var drive = _lua.GetFunction("BenchDrive")!;

        string phase = "";
        int frames = 0;
        if (State == "Idle")
        {
            // The intro's line has popped out and the camera has settled.
            for (; frames < 180; frames++)
                Frame();
            phase = Phase(drive);
        }
        else
        {
            for (; frames < 60 * 30 && (phase = Phase(drive)) != "awaiting"; frames++)
                Frame();
            if (phase != "awaiting")
                throw new InvalidOperationException($"the battle did not start in {frames} frames (phase {phase}); log:\n{_world.Log}");
            if (State == "Effects")
                _lua.DoString("BenchEndless()", "bench");
            // A few turns (the unit falls and is reborn on the foe's second strike): every pooled thing
            // has been made once.
            for (int i = 0; i < 60 * 12; i++)
                Frame();
        }
        Console.WriteLine($"// {State}: phase {phase} after {frames} frames; {_window?.LastDrawCalls} draw calls");
    }

    // The driver's step; a press of the dialogue's Next goes to its listener as a click would.
    private static string Phase(LuaFunction drive)
    {
        var phase = drive.CallResult<string>() ?? "";
        if (phase == "next")
        {
            var next = GameObject.Find("UI")!.Transform.Find("Dialogue/Next")!.GameObject;
            next.GetComponent<UIEvent>()!.onClick?.Invoke(next, null!);
        }
        return phase;
    }

    [Benchmark]
    public void Frame()
    {
        _world.MakeCurrent();
        _world.RunFrame(kFrame);
        _window?.Draw(_world);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _lua.Dispose();
        _world.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
            // A file still held open: the temporary folder stays.
        }
    }
}
