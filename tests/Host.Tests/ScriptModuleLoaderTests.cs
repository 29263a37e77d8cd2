/*
 * Checks where the script module loader looks for a module and that Lua's `require` can use it.
 * The sources are tried in the order persistent data folder, resources folder, asset catalog. Each
 * test writes its files first and then creates the loader on the fixture's world.
 */
using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Host.Tests;

public class ScriptModuleLoaderTests : IDisposable
{
    private readonly LuaFixture _f = HostLua.Start();

    public void Dispose() => _f.Dispose();

    private void Write(string root, string relative, string text) => _f.Test.WriteFile(Path.Combine(root, relative), text);

    /// <summary>
    /// Each row takes away the source that won the row before, so the next in line has to answer;
    /// the last row has none and expects null.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "persistent")]
    [InlineData(false, true, true, "resource")]
    [InlineData(false, false, true, "asset")]
    [InlineData(false, false, false, null)]
    public void TheFirstSourceThatHasTheModuleAnswers(bool inPersistent, bool inResources, bool inAssets, string? expected)
    {
        var app = _f.World.App;
        if (inPersistent)
            Write(app.PersistentDataPath, "Android/Lua/game/rules.lua", "return 'persistent'");
        if (inResources)
            Write(app.DataPath, "Resources/Lua/game/rules.lua", "return 'resource'");
        // The catalog is written even without the asset, with an empty list, so the asset system
        // can still open.
        var entries = inAssets ? "\"Lua/game/rules.lua\": { \"path\": \"src/rules.lua\", \"kind\": \"text\" }" : "";
        if (inAssets)
            Write(app.DataPath, "src/rules.lua", "return 'asset'");
        Write(app.DataPath, "catalog.json", "{ \"assets\": { " + entries + " } }");
        AssetSystem.Open(app.DataPath, EngineAssets.CreateLoaders()).Install(_f.World);

        var loader = new ScriptModuleLoader(_f.World);
        var bytes = loader.Load("game/rules");
        // Each file returns its own source's name, so the bytes tell which copy was loaded.
        Assert.Equal(expected is null ? null : $"return '{expected}'", bytes is null ? null : Encoding.UTF8.GetString(bytes));
        Assert.Equal(bytes, loader.Load("game/rules.lua")); // ".lua" is appended only when missing
    }

    [Fact]
    public void RequireGoesThroughTheLoader()
    {
        // The Chinese text shows that UTF-8 survives the way from the file through Lua and back to
        // C#.
        Write(_f.World.App.PersistentDataPath, "Android/Lua/greeting.lua", "return { text = '你好' }");
        _f.State.ModuleLoader = new ScriptModuleLoader(_f.World);
        Assert.Equal("你好", _f.Eval<string>("require('greeting').text"));
    }
}
