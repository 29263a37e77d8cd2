/*
 * Runs misbehaving Lua scripts as the game's main script and checks that the host survives them
 * with a short, useful log. `Boot` writes the script and a catalog, opens the assets and adds the
 * GameManager; `Frames` then runs the world at 60 frames a second. The tests read the outcome from
 * the captured log, mostly through `BeatErrors`, which keeps just the errors raised in beats. Two
 * of them also shut the world down, to see that the script's quit handler still runs.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Tests;

/// <summary>
/// The reproductions of /work/shared/repro run as the game's main script through the real start-up: each
/// once ended the process, hung it or flooded its log.
/// </summary>
public sealed class ScriptReproTests : IDisposable
{
    private readonly TestWorld _t = new("content");

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The order matters: the script and catalog must be on disk before the asset system opens, and
    /// the assets installed before the GameManager is added. The manager is returned so that a test
    /// can reach its Lua state.
    /// </summary>
    private GameManager Boot(string mainScript)
    {
        _t.WriteFile(Path.Combine(_t.DataPath, "Lua/main.lua"), mainScript);
        _t.WriteFile(Path.Combine(_t.DataPath, "catalog.json"),
            """{ "assets": { "Lua/main.lua": { "path": "Lua/main.lua", "kind": "text" } } }""");
        AssetSystem.Open(_t.World.App.DataPath, EngineAssets.CreateLoaders()).Install(_t.World);
        var go = new GameObject("GameController") { Tag = Util.GameControllerTag };
        return go.AddComponent<GameManager>();
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            _t.World.RunFrame(1f / 60f);
    }

    // the beats' lines; the host also says that these scripts have no OnSceneWasLoaded
    private string[] BeatErrors => _t.Log.Errors.Where(e => e.Contains("Beat: ", StringComparison.Ordinal)).ToArray();

    // raising-gc.lua: a __gc that raises, set on an io file, ran inside a host entry's allocation.
    [Fact]
    public void RaisingGc()
    {
        // The collector is stopped while the file gets its `__gc` and restarted just before
        // `find`, so that a finalizer would run inside a host call.
        Boot("""
            local find = Engine.GameObject.FindGameObjectsWithTag
            local caught = 0
            local big = {}
            for i = 1, 2000 do big[i] = string.rep("y", 50) .. i end
            function Main()
              collectgarbage("setpause", 100)
              collectgarbage("setstepmul", 1000000)
              UpdateBeat:Add(function()
                for i = 1, 200 do
                  collectgarbage("stop")
                  local f = io.tmpfile()
                  debug.setmetatable(f, { __gc = function() error("boom") end })
                  f = nil
                  collectgarbage("restart")
                  if not pcall(find, "Untagged") then caught = caught + 1 end
                  local list = Util.LuaTableToStrList(big)   -- managed allocations
                end
                print("caught " .. caught)
              end)
            end
            function OnInitOk() print("OnInitOk reached") end
            """);
        Frames(10);
        Assert.Contains("OnInitOk reached", _t.Log.Infos);
        var errors = BeatErrors;
        Assert.NotEmpty(errors);
        // The script's twelfth line, `debug.setmetatable`, is refused, so the raising `__gc` is
        // never attached and the beat ends there on its first pass.
        Assert.All(errors, e => Assert.StartsWith("UpdateBeat: main:12: cannot change the metatable of a userdata", e));
    }

    // runaway-loop.lua: a beat that never returns hung the game at full CPU.
    [Fact]
    public void RunawayLoop()
    {
        var gm = Boot("""
            function Main()
              Engine.Settings.SetInt("before_loop", 1)
              local n = 0
              UpdateBeat:Add(function() n = n + 1; if n == 3 then print("entering runaway loop"); while true do end end end)
            end
            function OnInitOk() print("OnInitOk reached") end
            function OnApplicationQuit() print("quit ran") end
            """);
        // Set after start-up and before the first frame, so it covers the beats and keeps the test
        // short.
        gm.State!.CallTimeLimit = TimeSpan.FromMilliseconds(300);
        Frames(6);
        // `Intersect` keeps the log's own order and drops other lines, so this checks that both
        // messages came and in which order.
        Assert.Equal(["OnInitOk reached", "entering runaway loop"], _t.Log.Infos.Intersect(["OnInitOk reached", "entering runaway loop"]));
        // The loop is entered only when `n` is 3, so the frames after it add no second error.
        var error = Assert.Single(BeatErrors);
        Assert.StartsWith("UpdateBeat: main:4: script ran too long: more than 0.3 seconds in one call from the host\nstack traceback:", error);
        Assert.Contains("main:4: in function <main:4>", error);
        // Quitting after the forced stop shows that the Lua state can still run script code.
        _t.World.Shutdown();
        Assert.Contains("quit ran", _t.Log.Infos);
    }

    // error-storm.lua: 20,000 frames gave 71,745 log lines without a traceback.
    [Fact]
    public void ErrorStorm()
    {
        // The late beat makes 101 protected calls a frame, about 60,600 in all. Errors caught by
        // `pcall` must not add to the log.
        Boot("""
            function Main()
              UpdateBeat:Add(function() error("storm " .. BeatTime.deltaTime) end)
              LateUpdateBeat:Add(function() local ok = pcall(error, "x"); for i = 1, 100 do pcall(Util.LoadText, nil) end end)
            end
            function OnInitOk() print("init ok") end
            function OnApplicationQuit() print("quit ran") end
            """);
        Frames(600); // ten seconds
        var storm = BeatErrors;
        // 600 frames raise the same error each time, yet about one line a second may be logged.
        Assert.InRange(storm.Length, 10, 11);
        // The message holds the frame time, 1/60 = 0.01666..., of which only the first digits are
        // compared.
        Assert.All(storm, e => Assert.StartsWith("UpdateBeat: main:2: storm 0.016", e));
        Assert.All(storm, e => Assert.Single(System.Text.RegularExpressions.Regex.Matches(e, "\nstack traceback:\n")));
        // The first report has nothing to count yet; each later one tells how many repeats it
        // stands for.
        Assert.All(storm.Skip(1), e => Assert.Matches(@" \(repeated \d+ times\)\n", e));
        // Counts messages of all kinds, so the flood cannot just move to another log level.
        Assert.True(_t.Log.Messages.Count < 40, $"{_t.Log.Messages.Count} log lines");
        _t.World.Shutdown();
        Assert.Contains("quit ran", _t.Log.Infos);
    }
}
