using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.AuthorTools;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Tests.AuthorTools;

/// <summary>
/// The script author's tools on the real script host: hot reload through the host's module loader, the
/// error screen fed from the log, and the profiler overlay's figures.
/// </summary>
public sealed class AuthorToolsTests : IDisposable
{
    private readonly TestWorld _t = new("content");

    public void Dispose() => _t.Dispose();

    // A module with data, a nested table and functions that use the module's own local table.
    private const string kModuleV1 = """
        local M = { count = 0, Inner = {} }
        function M.Value() return 'old' end
        function M.Bump() M.count = M.count + 1 return M.count end
        function M.Inner.Say() return 'inner old' end
        return M
        """;

    private const string kModuleV2 = """
        local M = { count = 0, Inner = {}, added = 'yes' }
        function M.Value() return 'new' end
        function M.Bump() M.count = M.count + 10 return M.count end
        function M.Inner.Say() return 'inner new' end
        return M
        """;

    // Another module holds the first one and a nested table of it, as game code does.
    private const string kUser = """
        local mod = require('game.mod')
        local inner = mod.Inner
        local U = {}
        function U.Ask() return mod.Value() .. '/' .. inner.Say() end
        return U
        """;

    private string Source => Path.Combine(_t.Folder, "source");

    private string ModulePath => Path.Combine(Source, "Lua", "game", "mod.lua");

    /// <summary>The host with its main script in the content's catalogue, the tools installed over a source folder, and the first frame run.</summary>
    private (GameManager Host, Moonfold.Host.AuthorTools.AuthorTools Tools) Boot(string mainScript, bool development = true)
    {
        _t.WriteFile(Path.Combine(_t.DataPath, "Lua", "main.lua"), mainScript);
        _t.WriteFile(Path.Combine(_t.DataPath, "catalog.json"), """{ "assets": { "Lua/main.lua": { "path": "Lua/main.lua", "kind": "text" } } }""");
        _t.WriteFile(ModulePath, kModuleV1);
        _t.WriteFile(Path.Combine(Source, "Lua", "game", "user.lua"), kUser);
        AssetSystem.Open(_t.World.App.DataPath, EngineAssets.CreateLoaders()).Install(_t.World);
        var host = new GameObject("GameController") { Tag = Util.GameControllerTag }.AddComponent<GameManager>();
        var tools = Moonfold.Host.AuthorTools.AuthorTools.Install(_t.World, development, [Source]);
        _t.Frames(2);
        return (host, tools);
    }

    private const string kMain = """
        local user = require('game.user')
        local mod = require('game.mod')
        function Main() mod.Bump() mod.Bump() end
        function OnInitOk() end
        function OnSceneWasLoaded() end
        """;

    private static object?[] Probe(GameManager host) => host.State!.DoStringResults(
        "local mod = require('game.mod') return require('game.user').Ask(), mod.count, mod.added, mod.Bump()", "probe");

    [Fact]
    public void ASavedModuleIsReloadedInPlaceThroughTheWatcherAndTheModuleLoader()
    {
        var (host, tools) = Boot(kMain);
        Assert.Equal(["old/inner old", 2.0, null, 3.0], Probe(host));

        File.WriteAllText(ModulePath, kModuleV2);
        // The watcher reports from its own thread and the reload waits for the file to settle: frames run
        // until it has happened (a loaded machine may be slow to report).
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (tools.Reloader!.Reloaded == 0 && DateTime.UtcNow < deadline)
        {
            _t.Frames(1);
            Thread.Sleep(10);
        }
        Assert.Equal(1, tools.Reloader.Reloaded);
        // The module that held the old table and its nested table sees the new functions; the data the
        // game changed is kept, a new key arrives, and the new Bump adds to the old table's count.
        Assert.Equal(["new/inner new", 3.0, "yes", 13.0], Probe(host));
        Assert.Contains("Hot reload: reloaded module 'game.mod'", _t.Log.Infos);
        Assert.Empty(_t.Log.Errors);
        Assert.False(tools.Errors.IsShown);
    }

    [Theory]
    [InlineData("local M = {} function M.Value( return 'x' end return M", "game.mod:1:")]
    [InlineData("error('the module broke on load')", "game.mod:1: the module broke on load")]
    public void AFailingReloadKeepsTheOldModuleAndIsShown(string broken, string message)
    {
        var (host, tools) = Boot(kMain);
        File.WriteAllText(ModulePath, broken);
        Assert.False(tools.Reloader!.ReloadFile(ModulePath));

        Assert.Equal(["old/inner old", 2.0, null, 3.0], Probe(host));
        var shown = tools.Errors.Current ?? throw new Xunit.Sdk.XunitException("no error screen");
        Assert.Equal("Reload of 'game.mod' failed", shown.Title);
        Assert.Contains(message, shown.Message, StringComparison.Ordinal);
        Assert.Contains(_t.Log.Errors, e => e.StartsWith("Reload of 'game.mod' failed: ", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));

        // The log's copy of the same error is not counted as another one.
        _t.Frames(2);
        Assert.Same(shown, tools.Errors.Current);
        Assert.DoesNotContain("more error", tools.Errors.Hint, StringComparison.Ordinal);
        // The game goes on, and the next good save reloads.
        File.WriteAllText(ModulePath, kModuleV2);
        Assert.True(tools.Reloader.ReloadFile(ModulePath));
        Assert.Equal("new/inner new", Probe(host)[0]);
    }

    [Fact]
    public void TheMainScriptRunsAgainAndItsSceneHandlerIsTheNewOne()
    {
        var main = kMain.Replace("function OnSceneWasLoaded() end", "function OnSceneWasLoaded() seen = 'old' end", StringComparison.Ordinal);
        var (host, tools) = Boot(main);
        var path = Path.Combine(Source, "Lua", "main.lua");
        _t.WriteFile(path, main.Replace("seen = 'old'", "seen = 'new'", StringComparison.Ordinal));
        Assert.True(tools.Reloader!.ReloadFile(path));
        _t.WriteFile(Path.Combine(_t.DataPath, "Scenes", "Other.scene.json"), """{ "objects": [ { "name": "thing" } ] }""");
        _t.World.Scenes.BuildList.Add("Other");
        _t.World.Scenes.LoadSceneNow("Other", LoadSceneMode.Additive);
        Assert.Equal("new", host.State!["seen"]);
    }

    [Fact]
    public void ModuleNamesComeFromThePathUnderAWatchedFolder()
    {
        var (_, tools) = Boot(kMain);
        var lua = Path.Combine(Source, "Lua");
        Assert.Equal("game.mod", tools.Reloader!.ModuleNameOf(Path.Combine(lua, "game", "mod.lua")));
        Assert.Equal("main", tools.Reloader.ModuleNameOf(Path.Combine(lua, "main.lua")));
        Assert.Null(tools.Reloader.ModuleNameOf(Path.Combine(Source, "elsewhere.lua")));
        Assert.Null(tools.Reloader.ModuleNameOf(Path.Combine(lua, "notes.txt")));
        // A module no script required is left for its first require.
        _t.WriteFile(Path.Combine(lua, "later.lua"), "return {}");
        Assert.False(tools.Reloader.ReloadFile(Path.Combine(lua, "later.lua")));
        Assert.Empty(_t.Log.Errors);
    }

    // From a build inside a checkout the repository's content is the source; elsewhere, or given the source
    // itself, there is nothing more to watch.
    [Fact]
    public void TheSourceContentIsFoundFromABuildInsideACheckout()
    {
        var repo = Path.Combine(_t.Folder, "repo");
        _t.WriteFile(Path.Combine(repo, "Moonfold.sln"), "");
        _t.WriteFile(Path.Combine(repo, "content", "build.json"), "{}");
        var built = Path.Combine(repo, "src", "Game", "bin", "Release", "net10.0", "content");
        Directory.CreateDirectory(built);
        Assert.Equal(Path.Combine(repo, "content"), Moonfold.Host.AuthorTools.AuthorTools.SourceContentFolder(built));
        Assert.Null(Moonfold.Host.AuthorTools.AuthorTools.SourceContentFolder(Path.Combine(repo, "content")));
        Assert.Null(Moonfold.Host.AuthorTools.AuthorTools.SourceContentFolder(Path.Combine(_t.Folder, "elsewhere", "content")));
    }

    [Fact]
    public void WithoutDevelopmentThereIsNoReload()
    {
        var (_, tools) = Boot(kMain, development: false);
        Assert.Null(tools.Reloader);
    }

    /// <summary>
    /// What escapes a beat, and what halts the start-up, is shown with its message, position and the
    /// author's traceback lines; a second error while one is shown is counted on it; Enter dismisses.
    /// </summary>
    [Fact]
    public void ABeatErrorIsShownWithItsTracebackUntilDismissed()
    {
        var (_, tools) = Boot(kMain + "\n" + """
            local n = 0
            local function tick()
              n = n + 1
              if n == 3 then error('beat broke: 节拍') end
              if n == 6 then error('again') end
            end
            UpdateBeat:Add(tick)
            """);
        _t.Frames(5);
        var shown = tools.Errors.Current ?? throw new Xunit.Sdk.XunitException("no error screen: " + string.Join("\n", _t.Log.Errors));
        Assert.Equal("Script error", shown.Title);
        Assert.Equal("UpdateBeat: main:9: beat broke: 节拍", shown.Message);
        Assert.Equal("main, line 9", shown.Location);
        Assert.Equal(["[C]: in function 'error'", "main:9: in function <main:7>"], shown.ScriptFrames);
        // The log has the whole text the screen shows.
        Assert.Contains(shown.LogText, _t.Log.Errors);

        _t.Frames(3);
        Assert.Same(shown, tools.Errors.Current);
        var input = InputSystem.Of(_t.World);
        input.Feed(InputEvent.Key(KeyCode.Enter, true));
        _t.Frames(1);
        input.Feed(InputEvent.Key(KeyCode.Enter, false));
        Assert.False(tools.Errors.IsShown);
        Assert.False(tools.Errors.StartupHalted);

        // The same place failing again (logged with its repeat count) stays dismissed; a new place shows.
        var place = shown.LogText.Replace("beat broke: 节拍", "beat broke: 节拍 (repeated 59 times)", StringComparison.Ordinal);
        _t.World.Log.Error(place);
        _t.Frames(1);
        Assert.False(tools.Errors.IsShown);
        _t.World.Log.Error(shown.LogText.Replace("main:9:", "main:10:", StringComparison.Ordinal));
        _t.Frames(1);
        Assert.True(tools.Errors.IsShown);
    }

    [Fact]
    public void AnErrorInTheSceneHandlerIsShownAndF5LoadsTheSceneAgain()
    {
        var (host, tools) = Boot("""
            loads = 0
            function Main() end
            function OnInitOk() end
            function OnSceneWasLoaded(i)
              loads = loads + 1
              if loads == 2 then error('the scene handler broke') end
            end
            """);
        _t.WriteFile(Path.Combine(_t.DataPath, "Scenes", "Other.scene.json"), """{ "objects": [ { "name": "thing" } ] }""");
        _t.World.Scenes.BuildList.Add("Other");
        _t.World.Scenes.LoadSceneNow("Other");
        Assert.Equal(1.0, host.State!["loads"]);

        var input = InputSystem.Of(_t.World);
        input.Feed(InputEvent.Key(KeyCode.F5, true));
        _t.Frames(1);
        input.Feed(InputEvent.Key(KeyCode.F5, false));
        _t.Frames(1);
        Assert.Equal(2.0, host.State!["loads"]);
        Assert.Equal("Other", _t.World.Scenes.ActiveScene.Name);
        var shown = tools.Errors.Current ?? throw new Xunit.Sdk.XunitException("no error screen");
        Assert.Equal("OnSceneWasLoaded: main:6: the scene handler broke", shown.Message);
        Assert.Equal(["[C]: in function 'error'", "main:6: in function <main:4>"], shown.ScriptFrames);
    }

    [Theory]
    [InlineData("function OnSceneWasLoaded() end", "Lua function Main not exists", null)]
    [InlineData("function Main() local t = nil; t.x = 1 end", "Main: main:1: attempt to index local 't' (a nil value)", "main, line 1")]
    public void AHaltedStartUpIsShown(string main, string message, string? location)
    {
        var (_, tools) = Boot(main);
        _t.Frames(1);
        var shown = tools.Errors.Current ?? throw new Xunit.Sdk.XunitException("no error screen");
        Assert.Equal("The start-up halted", shown.Title);
        Assert.Equal(message, shown.Message);
        Assert.Equal(location, shown.Location);
        Assert.True(tools.Errors.StartupHalted);
    }

    [Fact]
    public void TheProfilerNamesTheSlowestListenerWhileShown()
    {
        var (host, tools) = Boot(kMain + "\n" + """
            Slow = {}
            function Slow.Update()
              local t = LuaProfiler.Clock()
              while LuaProfiler.Clock() - t < 2 do end
            end
            UpdateBeat:Add(Slow.Update)
            UpdateBeat:Add(function() end)
            """);
        var overlay = tools.Profiler;
        overlay.Toggle();
        _t.Frames(40);
        var lines = overlay.Text.Split('\n');
        Assert.StartsWith("Profiler (F3)", lines[0], StringComparison.Ordinal);
        var slowest = Array.FindIndex(lines, l => l.StartsWith("slowest listeners", StringComparison.Ordinal));
        Assert.True(slowest > 0, overlay.Text);
        Assert.EndsWith("Slow.Update (main:7)", lines[slowest + 1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("beats     Update ", StringComparison.Ordinal));

        // Hidden, the listeners are no longer timed.
        overlay.Toggle();
        _t.Frames(2);
        Assert.Equal("", host.State!.DoStringResults("return BeatTiming.Take(5, 1)", "probe")[0]);
    }
}
