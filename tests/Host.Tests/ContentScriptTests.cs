/*
 * Runs Lua snippets against a started host and compares what comes back with the expected C#
 * values, so argument handling, results and error texts are tested through the script binding
 * itself. Each test gets its own fixture, which Dispose releases. The data store tests need no
 * preparation, while the asset tests first write a catalog and its file, then install the content,
 * and only then evaluate a script.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>The content services as scripts reach them: argument forms, results and errors.</summary>
public sealed class ContentScriptTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void SavesLoadsAndListsWithTwoOrThreeArguments()
    {
        // A third argument of true appends, so the two saves to a/log give "abcdef". The names are
        // sorted before names[1] is read, so the test does not depend on listing order.
        var r = _h.Eval("""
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
    [InlineData("DataIO.Save('../x', 'y')", "test:1: bad argument #1 to 'DataIO.Save' (a name inside the data store expected, got \"../x\")")]
    [InlineData("DataIO.Load('/etc/passwd')", "test:1: bad argument #1 to 'DataIO.Load' (a name inside the data store expected, got \"/etc/passwd\")")]
    [InlineData("DataIO.GetAllFilesNameInDir('missing')", "missing")]
    public void BadCallsAreScriptErrors(string call, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => _h.Eval(call));
        Assert.Contains(message, e.Message);
        // A refused call must also leave nothing behind: no x directly in the data folder.
        Assert.False(File.Exists(Path.Combine(_h.World.App.PersistentDataPath, "x")));
        // The state is still usable afterwards.
        Assert.Equal([true], _h.Eval("return DataIO.IsDirectoryExist('') or true"));
    }

    [Fact]
    public void LoadTextWithoutAnAssetGivesNil()
    {
        // The catalog lists only Lua/x.lua, so the second lookup below misses and must give nil,
        // not an error.
        _h.Test.WriteFile("content/catalog.json", """{ "assets": { "Lua/x.lua": { "path": "x.lua", "kind": "text" } } }""");
        _h.Test.WriteFile("content/x.lua", "return 1");
        Content.GameContent.Install(_h.World);
        Assert.Equal(["return 1", null], _h.Eval("return Util.LoadText('Lua/x.lua'), Util.LoadText('Lua/none.lua')"));
    }

    [Fact]
    public void ALoadedTextAssetShowsItsTextAndBytes()
    {
        _h.Test.WriteFile("content/catalog.json", """{ "assets": { "Data/t.txt": { "path": "t.txt", "kind": "text" } } }""");
        // Three bytes of mark, three for the character and one for the newline make the 7 expected
        // below; the first, 0xEF, is 239.
        _h.Test.WriteFile("content/t.txt", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("月\n")]);
        Content.GameContent.Install(_h.World);
        var r = _h.Eval("""
            local a = Util.LoadAsset('Data/t.txt')
            return a.Text, #a.Bytes, a.Bytes:byte(1), a.Name, tostring(a):find('TextAsset') ~= nil
            """);
        // The text leaves out the byte-order mark; the bytes are the file as stored.
        Assert.Equal(["月\n", 7.0, 239.0, "t.txt", true], r);
    }
}
