/*
 * Covers the basics of a scripting state: running chunks, reporting errors, the bundled libraries,
 * strings crossing in both directions, logging, and loading modules through the host. Scripts run
 * through the fixture's Run and Eval, or through State.DoString where the chunk name matters. A
 * small dictionary-backed loader stands in for the host's module source and records what it was
 * asked for.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

public sealed class CoreTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void RunsChunksAndReturnsResults()
    {
        // A trailing nil is still a result, so the array has four items.
        var r = _lua.Eval("return 1 + 2, 'a' .. 'b', true, nil");
        Assert.Equal([3.0, "ab", true, null], r);
    }

    [Fact]
    public void SyntaxErrorIsReportedWithChunkName()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.State.DoString("local x = = 1", "broken"));
        Assert.StartsWith("broken:1:", e.Message);
    }

    [Fact]
    public void RuntimeErrorCarriesMessageAndTraceback()
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.State.DoString("local function f() error('boom') end\nf()", "main"));
        Assert.Equal("main:1: boom", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Contains("main:2", e.Traceback);
    }

    [Fact]
    public void StandardAndNativeLibrariesAreThere()
    {
        Assert.Equal("number", _lua.Eval<string>("type(math.abs(-1))"));
        Assert.Equal("function", _lua.Eval<string>("type(lpeg.match)"));
        // A match returns the position after the matched text, so the two characters of 'ab' give
        // 3.
        Assert.Equal(3.0, _lua.Eval<double>("lpeg.match(lpeg.P('ab'), 'abc')"));
        Assert.Equal("table", _lua.Eval<string>("type(require('socket.core'))"));
        Assert.Equal("table", _lua.Eval<string>("type(require('mime.core'))"));
    }

    [Fact]
    public void StringsRoundTripUtf8AndEmbeddedZeros()
    {
        var s = "加载资源失败：a\0b";
        using var tostring = _lua.State.GetFunction("tostring")!;
        // Lua's tostring returns a string unchanged, so the text makes a full round trip. The \0
        // inside would cut it short if its length were not carried along.
        Assert.Equal(s, tostring.CallResult<string>(s));
        // '加载' is 6 bytes of UTF-8; the zeros survive the trip through the host
        Assert.Equal(10.0, _lua.Eval<double>("#TestHost.Echo('\\0\\0ab') + #'加载'"));
        Assert.Equal([3.0, 0.0, 255.0, 7.0], _lua.Eval("local b = TestHost.EchoBytes('\\0\\255\\7') return #b, b:byte(1, 3)"));
    }

    [Fact]
    public void AShortStringReadAgainIsTheSameStringAndReusedMemoryReadsWhatItHoldsNow()
    {
        // A name read again and again (a clip name every hop) is one managed string, not one per read.
        _lua.Run("name = 'Sway'");
        // Compares references, not contents: both reads must give the same .NET string object.
        Assert.Same(_lua.Eval("return name")[0], _lua.Eval("return name")[0]);
        // Strings die and their memory goes to new ones, of every short length and past the remembered ones.
        _lua.Run("function make(i) return string.rep(string.char(97 + i % 26), i % 70) .. i end");
        using var make = _lua.State.GetFunction("make")!;
        for (int i = 0; i < 3000; i++)
        {
            // Regular collections free the earlier strings, so their memory can be taken by later
            // ones with other contents.
            if (i % 100 == 0)
                _lua.Run("collectgarbage('collect')");
            // Rebuilds the expected text in .NET: for i = 27 it is 27 times 'b' followed by "27".
            Assert.Equal(new string((char)('a' + i % 26), i % 70) + i, make.CallResult<string>(i));
        }
    }

    [Fact]
    public void MissingGlobalFunctionIsReported()
    {
        // A missing function makes the call return false and log an error; it does not throw.
        Assert.False(_lua.State.CallFunction("Main"));
        Assert.Equal(["Lua function Main not exists"], _lua.Log.Errors);
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        _lua.Run("print('hello', 1, nil, true)");
        // The arguments are joined with tabs into a single log entry.
        Assert.Equal(["hello\t1\tnil\ttrue"], _lua.Log.Infos);
    }

    [Fact]
    public void ModuleLoaderIsAskedFirst()
    {
        var loader = new DictionaryLoader { ["game/util"] = "return { answer = 42 }" };
        _lua.State.ModuleLoader = loader;
        // The dots of a module name become slashes before the loader is asked, so 'game.util' is
        // looked up as "game/util".
        Assert.Equal(42.0, _lua.Eval<double>("require('game.util').answer"));
        Assert.Equal(["game/util"], loader.Asked);
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require('missing.module')"));
        Assert.Contains("no module 'missing.module' from the host loader", e.Message);
    }

    [Fact]
    public void ModuleWithSyntaxErrorFailsRequire()
    {
        _lua.State.ModuleLoader = new DictionaryLoader { ["bad"] = "return {" };
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("require('bad')"));
        // The position names the module and its line, not the script that required it.
        Assert.Contains("bad:1:", e.Message);
    }

    private sealed class DictionaryLoader : Dictionary<string, string>, ILuaModuleLoader
    {
        public List<string> Asked { get; } = [];

        public byte[]? Load(string name)
        {
            // The name is recorded before the lookup, so misses are listed too. A null result
            // tells require that the loader has no such module.
            Asked.Add(name);
            return TryGetValue(name, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        }
    }
}
