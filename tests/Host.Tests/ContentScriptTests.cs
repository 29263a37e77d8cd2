using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>The content services as scripts reach them: argument forms, results and errors.</summary>
public sealed class ContentScriptTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaState _state = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "moonfold-content-script-" + Guid.NewGuid().ToString("N"));

    public ContentScriptTests()
    {
        Log.ConsoleEnabled = false;
        _world.App.PersistentDataPath = _folder;
        _world.App.DataPath = Path.Combine(_folder, "content");
        _state.Register(Moonfold.Host.LuaClasses.Util);
        _state.Register(Moonfold.Host.LuaClasses.DataIO);
        _state.Start();
    }

    public void Dispose()
    {
        Assert.Equal(0, _state.Top);
        _state.Dispose();
        _world.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private object?[] Eval(string code) => _state.DoStringResults(code, "test");

    [Fact]
    public void SavesLoadsAndListsWithTwoOrThreeArguments()
    {
        var r = Eval("""
            DataIO.Save("a/b.txt", "abc")
            DataIO.Save("a/log", "abc", true)
            DataIO.Save("a/log", "def", true)
            local names = DataIO.GetAllFilesNameInDir("a")
            table.sort(names)
            return DataIO.Load("a/b.txt"), DataIO.Load("a/log"), DataIO.Load("a/none"), #names, names[1],
                   DataIO.IsFileExist("a/b.txt"), DataIO.IsDirectoryExist("a")
            """);
        Assert.Equal(["abc", "abcdef", null, 2.0, "b.txt", true, true], r);
    }

    [Theory]
    [InlineData("DataIO.Save('x')", "invalid arguments to method: DataIO.Save")]
    [InlineData("DataIO.Save('x', 'y', true, 1)", "invalid arguments to method: DataIO.Save")]
    [InlineData("DataIO.Save('../x', 'y')", "invalid data file name: ../x")]
    [InlineData("DataIO.Load('/etc/passwd')", "invalid data file name: /etc/passwd")]
    [InlineData("DataIO.GetAllFilesNameInDir('missing')", "missing")]
    public void BadCallsAreScriptErrors(string call, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => Eval(call));
        Assert.Contains(message, e.Message);
        Assert.False(File.Exists(Path.Combine(_folder, "x")));
        // The state is still usable afterwards.
        Assert.Equal([true], Eval("return DataIO.IsDirectoryExist('') or true"));
    }

    [Fact]
    public void LoadTextWithoutAnAssetGivesNil()
    {
        Directory.CreateDirectory(_world.App.DataPath);
        File.WriteAllText(Path.Combine(_world.App.DataPath, "catalog.json"), """{ "assets": { "Lua/x.lua": { "path": "x.lua", "kind": "text" } } }""");
        File.WriteAllText(Path.Combine(_world.App.DataPath, "x.lua"), "return 1");
        Content.GameContent.Install(_world);
        Assert.Equal(["return 1", null], Eval("return Util.LoadText('Lua/x.lua'), Util.LoadText('Lua/none.lua')"));
    }
}
