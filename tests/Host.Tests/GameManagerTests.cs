/*
 * Runs the script host, GameManager, through its whole life in a test world: creation, the main
 * script, scene loads, errors, destruction and quit. Boot writes a Lua main script, scenes and a
 * catalogue to the test's data folder and then adds the host, which opens its Lua state at once
 * but runs the script only in the next frame. Tests step frames by hand and then judge by
 * HostState, the log and a global calls table that the recorder prefix keeps in Lua. Since
 * quitting clears gm.State, a test that needs the state afterwards takes hold of it first.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Tests;

public class GameManagerTests : IDisposable
{
    private readonly TestWorld _t = new("content");

    public void Dispose() => _t.Dispose();

    private const string kRecorder = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end

        """;

    /// <summary>Writes the main script and the scenes, installs the catalogue and creates the host.</summary>
    private GameManager Boot(string? mainScript, params string[] scenes)
    {
        var assets = new List<string>();
        // With null the script is neither written nor listed, which gives the case of a missing
        // main script.
        if (mainScript is not null)
        {
            Write("Lua/main.lua", mainScript);
            assets.Add("\"Lua/main.lua\": { \"path\": \"Lua/main.lua\", \"kind\": \"text\" }");
        }
        foreach (var scene in scenes)
        {
            Write($"Scenes/{scene}.scene.json", """{ "objects": [ { "name": "thing" } ] }""");
            // A scene's build index is its place in this list, so the order of the arguments sets
            // the numbers scripts receive: "Zero", "One", "Two" give 0, 1, 2.
            _t.World.Scenes.BuildList.Add(scene);
        }
        Write("catalog.json", "{ \"assets\": { " + string.Join(", ", assets) + " } }");
        // The catalogue must be on disk before it is opened, and installed before the host that
        // loads its script through it runs a frame.
        AssetSystem.Open(_t.World.App.DataPath, EngineAssets.CreateLoaders()).Install(_t.World);

        var go = new GameObject("GameController") { Tag = Util.GameControllerTag };
        return go.AddComponent<GameManager>();
    }

    private void Write(string relative, string text) => _t.WriteFile(Path.Combine(_t.DataPath, relative), text);

    /// <summary>
    /// Runs a second chunk in the live state, so it needs a host that has not quit and a main chunk
    /// that has run; before that calls is nil and table.concat would raise. No calls give an empty
    /// string.
    /// </summary>
    private static string Calls(GameManager gm) =>
        (string)gm.State!.DoStringResults("return table.concat(calls, ',')", "probe")[0]!;

    private void Frame() => _t.World.RunFrame(1f / 60f);

    private IEnumerable<string> Errors => _t.Log.Errors;

    [Fact]
    public void MainAndOnInitOkRunInTheFrameAfterCreation()
    {
        var gm = Boot(kRecorder + """
            function Main() note('Main') end
            function OnInitOk() note('OnInitOk') end
            function OnSceneWasLoaded(i) note('loaded' .. i) end
            """);

        Assert.Equal(HostState.Started, gm.HostState);
        Assert.Null(gm.State!.GetTable("calls")); // the main chunk has not even run
        Frame();
        Assert.Equal("Main,OnInitOk", Calls(gm));
        Assert.Equal(HostState.Running, gm.HostState);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TheStateOpensTheHostLibraries()
    {
        var gm = Boot("function Main() end");
        // No frame is needed, as the libraries are open from creation. '<i4' is a four-byte
        // integer, hence the 4, which comes back as a double; the two core modules are looked up
        // in package.preload, so the check does not load them.
        Assert.Equal([4.0, "function", "function", "function", "function"], gm.State!.DoStringResults("""
            return struct.size('<i4'), type(pb.decode), type(lpeg.match),
              type(package.preload['socket.core']), type(package.preload['mime.core'])
            """, "probe"));
    }

    [Fact]
    public void WithoutMainThereIsNoOnInitOk()
    {
        // OnInitOk is there but is not called: a missing Main halts the host, while a missing
        // OnInitOk, in the cases below, is reported and the host runs on.
        var gm = Boot(kRecorder + "function OnInitOk() note('OnInitOk') end function OnSceneWasLoaded() end");
        Frame();
        Assert.Equal("", Calls(gm));
        Assert.Contains("Lua function Main not exists", Errors);
        Assert.Equal(HostState.Halted, gm.HostState);
    }

    /// <summary>
    /// How the start-up ends when the main script is incomplete or fails: what the script saw run, the
    /// host's state afterwards and the error reported. A failure stops the steps after it.
    /// </summary>
    [Theory]
    [InlineData("function Main() note('Main') end", "Main", HostState.Running, "Lua function OnInitOk not exists")]
    [InlineData("function Main() note('Main') end error('chunk failed')", "", HostState.Halted, "main script: main:3: chunk failed")]
    [InlineData("function Main() note('Main') end x = = 1", "", HostState.Halted, "main script: main:3: unexpected symbol near '='")]
    [InlineData("function Main() note('Main') end function OnInitOk() note('OnInitOk') error('init failed') end", "Main,OnInitOk", HostState.Halted,
        "OnInitOk: main:3: init failed")]
    public void TheStartUpStopsAtTheFirstFailure(string script, string calls, HostState state, string error)
    {
        // The handler is added so that its absence is not reported as a second error.
        var gm = Boot(kRecorder + script + " function OnSceneWasLoaded() end");
        Frame();
        Frame();
        Assert.Equal(state, gm.HostState);
        // After a syntax error no line of the chunk has run, not even the recorder's, so calls may
        // be nil.
        Assert.Equal(calls, (string)gm.State!.DoStringResults("return table.concat(calls or {}, ',')", "probe")[0]!);
        Assert.Single(Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Single(Errors); // nothing else is reported, and nothing is reported twice
    }

    /// <summary>
    /// Quit's steps in order: the scene handler is off before OnApplicationQuit runs (a scene loaded from
    /// inside it reaches no script), the state is still there while it runs, and an error in it is logged
    /// while the rest of the shutdown still runs: the state forgotten and closed, the looper gone.
    /// </summary>
    [Fact]
    public void QuitUnsubscribesThenCallsTheScriptThenClosesEvenWhenTheScriptFails()
    {
        var gm = Boot("""
            function Main() end
            function OnInitOk() end
            function OnSceneWasLoaded(i) ShutdownProbe.Note('scene ' .. i) end
            function OnApplicationQuit() ShutdownProbe.Note('quit') ShutdownProbe.LoadZero() error('quit failed') end
            """, "Zero");
        // Registered after creation, which makes the state, and before the first call of a handler
        // that uses the class.
        gm.State!.Register(LuaClasses.ShutdownProbe);
        var notes = new List<string>();
        _t.World.AddService(notes);
        Frame();
        _t.World.Scenes.LoadSceneNow("Zero", LoadSceneMode.Additive); // reaches the script while it is subscribed
        var state = gm.State;
        var looper = gm.Looper;

        _t.World.Shutdown();

        // Two notes and no third: the load inside OnApplicationQuit would have added another scene
        // 0 line had the handler still been subscribed.
        Assert.Equal(["scene 0: state kept, looper alive, Running", "quit: state kept, looper alive, ShuttingDown"], notes);
        Assert.Contains(Errors, e => e.StartsWith("OnApplicationQuit: main:4: quit failed", StringComparison.Ordinal));
        Assert.Null(gm.State);
        Assert.True(state.IsDisposed);
        Assert.False(EngineObject.IsAlive(looper));
        Assert.Equal(HostState.ShutDown, gm.HostState);
    }

    [Fact]
    public void AMissingSceneHandlerIsReportedOnceAndLoadsAreNotPassedOn()
    {
        var gm = Boot(kRecorder + "function Main() note('Main') end function OnInitOk() note('OnInitOk') end", "A", "B");
        Frame();
        _t.World.Scenes.LoadScene("A", LoadSceneMode.Additive);
        Frame();
        _t.World.Scenes.LoadScene("B", LoadSceneMode.Additive);
        Frame();
        Assert.Equal("Main,OnInitOk", Calls(gm));
        Assert.Single(Errors, "Lua function OnSceneWasLoaded not exists");
    }

    [Fact]
    public void SceneLoadsReachTheScriptWithTheirBuildIndexWhateverTheMode()
    {
        var gm = Boot(kRecorder + """
            function Main() end
            function OnInitOk() end
            function OnSceneWasLoaded(i) note('loaded' .. i) if i == 1 then error('bad scene') end end
            """, "Zero", "One", "Two");
        _t.World.Scenes.LoadSceneNow("Two", LoadSceneMode.Additive); // before the main script: reaches nobody
        Frame();
        // LoadScene takes effect in the next frame, unlike LoadSceneNow. The handler raises for
        // scene 1 after noting it, and the load of scene 2 must still reach it.
        _t.World.Scenes.LoadScene("One", LoadSceneMode.Additive);
        Frame();
        _t.World.Scenes.LoadScene("Two");
        Frame();
        Assert.Equal("loaded1,loaded2", Calls(gm));
        Assert.Contains(Errors, e => e.Contains("bad scene"));
        Assert.True(EngineObject.IsAlive(gm)); // the host survives a single load
        Assert.Equal(HostState.Running, gm.HostState);
    }

    [Fact]
    public void QuitThenDestructionCallsOnApplicationQuitOnceAndDisposesTheState()
    {
        // The state is gone when the test looks, so the script leaves its trace in a file. It
        // appends, so a second call would leave "quit;quit;", and the empty file made here lets
        // the read succeed even if the handler never ran.
        Write("quit.txt", "");
        // A backslash starts an escape in a Lua string, so the path is given with forward slashes.
        var quitFile = Path.Combine(_t.World.App.DataPath, "quit.txt").Replace("\\", "/");
        var gm = Boot($$"""
            function Main() end
            function OnInitOk() end
            function OnApplicationQuit()
              local f = io.open("{{quitFile}}", "a") f:write("quit;") f:close()
            end
            """);
        Frame();
        var state = gm.State!;
        _t.World.Shutdown(); // raises quitting, then destroys every object
        Assert.Equal("quit;", File.ReadAllText(quitFile));
        Assert.Null(gm.State);
        Assert.True(state.IsDisposed);
        Assert.Equal(HostState.ShutDown, gm.HostState);
    }

    [Theory]
    [InlineData("OnSceneWasLoaded", "DestroyImmediate")]
    [InlineData("OnSceneWasLoaded", "Destroy")]
    [InlineData("UpdateBeat", "DestroyImmediate")]
    [InlineData("coroutine", "DestroyImmediate")]
    public void AScriptThatDestroysItsHostRunsToItsEndAndTheStateGoesAtTheEndOfTheFrame(string from, string destroy)
    {
        // The two parameters are pasted into the script: from selects which branch calls kill,
        // destroy how the host goes. The lines after the destroy use the string library, an engine
        // call and the collector, so they would fail if the state were closed under the running
        // script.
        var gm = Boot($$"""
            local function kill()
              print('destroying the host')
              Engine.Object.{{destroy}}(Engine.GameObject.FindWithTag('GameController'))
              -- the script goes on in the state it runs in, host calls included
              print('after: ' .. string.rep('x', 3) .. ' ' .. tostring(Engine.Time.FrameCount >= 0))
              collectgarbage()
            end
            function Main()
              if '{{from}}' == 'OnSceneWasLoaded' then Engine.SceneManager.LoadScene('One') end
              if '{{from}}' == 'UpdateBeat' then UpdateBeat:Add(kill) end
              if '{{from}}' == 'coroutine' then coroutine.start(function() coroutine.step() kill() end) end
            end
            function OnInitOk() end
            function OnSceneWasLoaded(i) if '{{from}}' == 'OnSceneWasLoaded' then kill() end end
            function OnApplicationQuit() print('quit ran') end
            """, "Zero", "One");
        var state = gm.State!;
        var host = gm.GameObject;
        Frame();
        // The scene load and the coroutine's step can bring kill in a later frame, so up to four
        // more frames are run, stopping as soon as the host has shut down.
        for (int i = 0; i < 4 && gm.HostState != HostState.ShutDown; i++)
            Frame();

        Assert.Equal(HostState.ShutDown, gm.HostState);
        Assert.True(host.IsDestroyed);
        Assert.Null(gm.State);
        Assert.True(state.IsDisposed); // by the end of the frame the script ended in
        // A destroy at once runs the quit inside the script's call; a deferred one at the frame's destroys.
        string[] order = destroy == "Destroy" ? ["destroying the host", "after: xxx true", "quit ran"] : ["destroying the host", "quit ran", "after: xxx true"];
        Assert.Equal(order, _t.Log.Infos);
        // More frames and a real shutdown must not run the quit a second time; the last line
        // counts it.
        _t.Frames(3);
        _t.World.Shutdown();
        Assert.Empty(Errors);
        Assert.Single(_t.Log.Infos, "quit ran");
    }

    [Theory]
    [InlineData("Engine.GameObject.New('second'):AddComponent('GameManager')")]
    [InlineData("Engine.GameObject.FindWithTag('GameController'):AddComponent('GameManager')")]
    [InlineData("Engine.SceneManager.LoadScene('Boot')")]
    public void ASecondHostRemovesItselfAtCreationAndTheFirstGoesOn(string second)
    {
        // Lets AddComponent and the scene file find the type by its name.
        ComponentTypes.Register(typeof(GameManager));
        var gm = Boot($$"""
            ticks = 0
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            function Main() print('main ran') end
            function OnInitOk() local _ = {{second}} end
            function OnSceneWasLoaded() end
            """, "Boot");
        // Replaces the plain scene that Boot wrote, before any frame loads it, with one that holds
        // a host of its own.
        Write("Scenes/Boot.scene.json", """
            { "objects": [ { "name": "GameController", "tag": "GameController", "components": [ { "type": "GameManager" } ] } ] }
            """);
        var state = gm.State!;
        _t.Frames(4);

        Assert.StartsWith("A script host already runs on 'GameController'", Assert.Single(Errors));
        Assert.Single(_t.Log.Infos, "main ran");
        Assert.Single(_t.World.Objects.SelectMany(o => o.Components).OfType<GameManager>());
        Assert.Same(state, gm.State);
        Assert.Equal(HostState.Running, gm.HostState);
        // Four frames ran, so at least three ticks mean that the second host did not disturb the
        // first one's beat loop.
        Assert.True((double)state.DoStringResults("return ticks", "probe")[0]! >= 3);
    }

    [Fact]
    public void AScriptErrorHaltsTheStartUpWhileBeatsGoOn()
    {
        var gm = Boot(kRecorder + """
            ticks = 0
            UpdateBeat:Add(function() ticks = ticks + 1 end)
            function Main() error('main failed') end
            function OnInitOk() note('OnInitOk') end
            function OnSceneWasLoaded() end
            """);
        Frame();
        Frame();
        Frame();
        Assert.Equal(HostState.Halted, gm.HostState);
        Assert.Equal("", Calls(gm));
        Assert.Contains(Errors, e => e.Contains("main failed"));
        // The function was added to UpdateBeat before Main failed. Halting stops the start-up
        // steps, not the looper or the state, so at least two of the three frames are counted.
        Assert.True((double)gm.State!.DoStringResults("return ticks", "probe")[0]! >= 2);
    }

    // Line 1 of every script below: a named function that raises, so the tracebacks have a name to show.
    private const string kExplode = "local function explode(m) error(m) end\n";

    /// <summary>
    /// Each script fails in one place; the whole life runs for each (start, two frames, a scene load,
    /// quit). The error's log entry has what was running, the script's message with chunk and line, then
    /// the Lua traceback with the function names, and no host stack.
    /// </summary>
    public static TheoryData<string, string[]> ScriptErrors => new()
    {
        { "explode('chunk failed')", ["main script: main:1: chunk failed", "stack traceback:", "main:1: in function 'explode'", "main:2: in main chunk"] },
        { "x = = 1", ["main script: main:2: unexpected symbol near '='"] },
        { "function Main() explode('main failed') end", ["Main: main:1: main failed", "stack traceback:", "main:1: in function 'explode'", "main:2: in function <main:2>"] },
        { "function Main() end function OnInitOk() explode('init failed') end", ["OnInitOk: main:1: init failed", "stack traceback:", "main:1: in function 'explode'"] },
        { "function Main() end function OnInitOk() end function OnSceneWasLoaded(i) explode('scene ' .. i .. ' failed') end",
            ["OnSceneWasLoaded: main:1: scene 0 failed", "stack traceback:", "main:1: in function 'explode'"] },
        { "function Main() end function OnInitOk() end function OnApplicationQuit() explode('quit failed') end",
            ["OnApplicationQuit: main:1: quit failed", "stack traceback:", "main:1: in function 'explode'"] },
        { "UpdateBeat:Add(function() explode('beat failed') end)", ["UpdateBeat: main:1: beat failed", "stack traceback:", "main:1: in function 'explode'"] },
        { "function Main() ticker.onTick = function() explode('callback failed') end end",
            ["Ticker.Update on 'ticker': main:1: callback failed", "stack traceback:", "main:1: in function 'explode'"] },
        { "coroutine.start(function() coroutine.step() explode('routine failed') end)",
            ["main:1: routine failed", "stack traceback:", "main:1: in function 'explode'"] },
    };

    [Theory]
    [MemberData(nameof(ScriptErrors))]
    public void AScriptErrorIsLoggedWithItsTracebackAndNoHostStack(string script, string[] expected)
    {
        var gm = Boot(kExplode + script, "Zero");
        gm.State!.Register(LuaClasses.Ticker);
        // One of the scripts sets ticker.onTick in Main, so the global must exist before the first
        // frame.
        gm.State["ticker"] = new GameObject("ticker").AddComponent<Ticker>();
        Frame();
        Frame();
        _t.World.Scenes.LoadScene("Zero", LoadSceneMode.Additive);
        Frame();
        _t.World.Shutdown();

        // A beat that fails every frame can log the same entry several times, so equal entries
        // count as one.
        var entry = Assert.Single(Errors.Distinct(), e => e.Contains(expected[0], StringComparison.Ordinal));
        var lines = entry.Split('\n');
        Assert.StartsWith(expected[0], lines[0], StringComparison.Ordinal);
        // The traceback's lines come in the order given, each on a line of its own.
        var at = 0;
        foreach (var line in expected.Skip(1))
        {
            // The search goes on from the last match, which enforces the order. FindIndex gives -1
            // for a missing line and index 0 is the message itself, so only a result above 0
            // counts.
            at = Array.FindIndex(lines, at, l => l.Trim() == line);
            Assert.True(at > 0, $"no line \"{line}\" in order in:\n{entry}");
        }
        // Frames of a .NET stack trace begin with "at ".
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.True(gm.State is null && gm.HostState == HostState.ShutDown); // quit ran to its end
    }

    [Fact]
    public void AMissingBeatTableIsReportedAndTheGameRunsWithoutBeats()
    {
        var gm = Boot("function Main() end function OnInitOk() end function OnSceneWasLoaded() end");
        // Removed after the state has made it and before the first frame, so the looper finds it
        // missing; that is logged and the host still reaches Running.
        gm.State!.DoString("UpdateBeat = nil", "probe");
        Frame();
        Frame();
        Assert.Contains(Errors, e => e.Contains("Lua table UpdateBeat not exists"));
        Assert.Null(gm.Looper == null ? null : gm.Looper);
        Assert.Equal(HostState.Running, gm.HostState);
    }

    [Fact]
    public void AMissingMainScriptEndsTheStartUpBeforeAnyLookup()
    {
        var gm = Boot(null);
        Frame();
        Assert.Contains("加载资源失败：Lua/main.lua", Errors);
        // Looking up Main after a failed load would add a "not exists" error; its absence shows
        // that the start-up ended at the load.
        Assert.DoesNotContain(Errors, e => e.Contains("not exists"));
        Assert.Equal(HostState.Halted, gm.HostState);
    }

    /// <summary>
    /// With nothing stored the host takes 30 frames a second and full screen. A stored 1 gives the
    /// high rate and a stored 0 a window; the row of 5s shows that a value other than these counts
    /// as off for both.
    /// </summary>
    [Theory]
    [InlineData(null, null, 30, true)]
    [InlineData(1, 0, 60, false)]
    [InlineData(5, 5, 30, false)]
    public void StoredDisplaySettingsApplyAtCreation(int? highFrameRate, int? fullScreen, int expectedRate, bool expectedFull)
    {
        if (highFrameRate is { } h)
            _t.World.Settings.SetInt(SettingsKeys.IsHighFrameRate, h);
        if (fullScreen is { } f)
            _t.World.Settings.SetInt(SettingsKeys.IsFullScreen, f);
        Boot("function Main() end");
        Assert.Equal(expectedRate, _t.World.App.TargetFrameRate);
        Assert.Equal(expectedFull, _t.World.Screen.FullScreen);
    }

    [Fact]
    public void ASettingsFileWithARepeatedKeyStartsTheHostFromDefaults()
    {
        // The file as a whole is refused: one error is logged and the default, full screen,
        // applies. Using the first entry, 0, would have given a window.
        _t.WriteFile("persistent/" + SettingsStore.FileName, """{ "IsFullScreen": { "int": 0 }, "IsFullScreen": { "int": 1 } }""");
        var gm = Boot(kRecorder + "function Main() note('Main') end function OnInitOk() end function OnSceneWasLoaded() end");
        Frame();
        Assert.Equal("Main", Calls(gm));
        Assert.Contains("unreadable", Assert.Single(Errors));
        Assert.True(_t.World.Screen.FullScreen); // the default
    }

    [Fact]
    public void CursorModesApplyOnlyOnChangeAndStartWithTheDefault()
    {
        var textures = new[] { "default", "focus", "portal" }.Select(n => new Texture2D(2, 2, new byte[16], n)).ToArray();
        _t.World.Scenes.BuildList.Clear();
        var gmObject = new GameObject("GameController") { Tag = Util.GameControllerTag };
        // The host's start-up waits for the end of this block, so the textures are set before it
        // applies the default cursor; Boot adds the component outright and leaves no room for
        // that.
        using (_t.World.BeginCreation())
        {
            var created = gmObject.AddComponent<GameManager>();
            created.cursorDefaultTex = textures[0];
            created.cursorFocusTex = textures[1];
            created.cursorPortalTex = textures[2];
        }
        var gm = gmObject.GetComponent<GameManager>()!;
        var cursor = Cursor.State(_t.World);
        Assert.Same(textures[0], cursor.Texture);
        Assert.Equal(CursorTexs.Default, gm.CurrentCursor);

        cursor.Texture = null; // a second request for the same mode must not set it again
        gm.State!.DoString("Util.SetCursorFocus()", "probe");
        Assert.Same(textures[1], cursor.Texture);
        cursor.Texture = null;
        gm.State.DoString("Util.SetCursorFocus()", "probe");
        Assert.Null(cursor.Texture);
        gm.State.DoString("Util.SetCursorPortal()", "probe");
        Assert.Same(textures[2], cursor.Texture);
    }
}
