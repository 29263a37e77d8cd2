/*
 * Feeds precompiled and source chunks through the Lua loading functions, through require and
 * through the host's own entry points, and checks that just the source is accepted. The
 * constructor prepares each state with a dumped function in the global binary, a write helper that
 * creates files, and a package.path limited to a temporary directory. The table of scripts then
 * needs only one line per way of loading, and Dispose removes the directory.
 */
using System.Text;
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>
/// Only Lua source is loaded: every way a script or the host loads a chunk refuses precompiled ones
/// (Lua 5.1 does not verify bytecode), and source still loads the same ways.
/// </summary>
public sealed class ChunkLoadingTests : IDisposable
{
    /// <summary>
    /// Serves both as the expected text and as the mark that makes OnlySourceLoads compare the end
    /// of the result instead of all of it.
    /// </summary>
    private const string kRefused = "attempt to load a binary chunk (the host loads Lua source text only)";

    private readonly LuaFixture _lua = new(TestClasses.Register);
    private readonly string _dir = Directory.CreateTempSubdirectory("moonfold-chunks").FullName;

    public ChunkLoadingTests()
    {
        _lua.State["dir"] = _dir;
        // Files are written in binary mode so that no newline translation alters the bytecode.
        // write returns the full path, which lets a row pass its result straight to loadfile or
        // dofile.
        _lua.Run("""
            binary = string.dump(function() return 'ran' end)
            function write(name, text) local f = assert(io.open(dir .. '/' .. name, 'wb')) f:write(text) f:close() return dir .. '/' .. name end
            package.path = dir .. '/?.lua'
            """);
    }

    public void Dispose()
    {
        // The state is closed before the directory its scripts wrote to is deleted.
        _lua.Dispose();
        Directory.Delete(_dir, true);
    }

    // (a script whose first result is what the load gave back: the error text, or what the chunk returned)
    public static TheoryData<string, string> Loads => new()
    {
        { "return select(2, loadstring(binary))", kRefused },
        { "return select(2, loadstring(binary, 'named'))", kRefused },
        { "local parts = { '', binary } return select(2, load(function() return table.remove(parts, 1) end))", kRefused },
        { "return select(2, loadfile(write('b.lua', binary)))", kRefused },
        { "return select(2, loadfile(write('s.lua', '#!/usr/bin/lua\\n' .. binary)))", kRefused },
        { "return select(2, pcall(dofile, write('b.lua', binary)))", kRefused },
        { "write('mod.lua', binary) return select(2, pcall(require, 'mod'))", kRefused },
        // source, the same ways
        { "return loadstring('return 1 + 1')()", "2" },
        { "local parts = { 'return ', \"'pieces'\" } return load(function() return table.remove(parts, 1) end)()", "pieces" },
        { "return loadfile(write('t.lua', '#!/usr/bin/lua\\nreturn debug.getinfo(1).currentline'))()", "2" },
        { "return dofile(write('t.lua', 'return ...'))", "" },
        { "write('textmod.lua', 'return { name = ...}') return require('textmod').name", "textmod" },
        { "return select(2, pcall(require, 'absent')):match('no file [^\\n]*absent.lua') ~= nil", "True" },
        { "return select(2, loadstring('return +'))", "[string \"return +\"]:1: unexpected symbol near '+'" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void OnlySourceLoads(string code, string outcome)
    {
        var r = _lua.Eval(code);
        // A chunk may return nothing: dofile passes no arguments, so 'return ...' gives zero
        // results and becomes the empty string. Other values are turned into invariant text, so
        // 2.0 compares as "2" and true as "True".
        var text = r.Length == 0 ? "" : Convert.ToString(r[0], System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (outcome == kRefused)
            Assert.EndsWith(kRefused, text);
        else
            Assert.Equal(outcome, text);
        Assert.Equal(3.0, _lua.Eval<double>("TestHost.Sum(1, 2)"));
    }

    [Fact]
    public void TheHostRefusesPrecompiledChunksToo()
    {
        var l = _lua.State.Handle;
        LuaState.PushGlobal(l, "binary");
        // Read as bytes, since bytecode is not valid text and would not survive decoding. The pop
        // then removes the global that was pushed.
        var binary = LuaState.ReadBytes(l, -1)!;
        Native.LuaApi.lua_pop(l, 1);
        var e = Assert.Throws<LuaScriptException>(() => _lua.State.DoBytes(binary, "dumped"));
        Assert.Equal("dumped: " + kRefused, e.Message);

        _lua.State.ModuleLoader = new BytesLoader(binary);
        // gsub strips the script position that error handling puts in front, leaving the text
        // built for the module.
        Assert.Equal("error loading module 'hostmod' from the host loader: " + kRefused,
            _lua.Eval<string>("select(2, pcall(require, 'hostmod')):gsub('^test:1: ', '')"));
        _lua.State.ModuleLoader = new BytesLoader(Encoding.UTF8.GetBytes("return 'from host'"));
        Assert.Equal("from host", _lua.Eval<string>("require('hostmod2')"));
    }

    // /work/shared/repro/bytecode-fuzz.lua: mutated string.dump output through loadstring (fixed seed). It
    // grew the process to gigabytes; now not one of them loads.
    [Fact]
    public void MutatedPrecompiledChunksNeverLoad()
    {
        // Each round changes one to four bytes from position 13 on, so the first twelve stay as
        // string.dump wrote them. The 2000 in the result proves that all rounds ran and that the
        // zeros for loaded and ran do not come from an early end.
        Assert.Equal([0.0, 0.0, 2000.0], _lua.Eval("""
            local function sample(a, b) local t = {} for i = 1, 10 do t[i] = a * i + (b or 0) end local s = "" for k, v in pairs(t) do s = s .. k .. v end return s, #t end
            local base = string.dump(sample)
            math.randomseed(4242)
            local loaded, ran, tried = 0, 0, 0
            for i = 1, 2000 do
              local b = {}
              for k = 1, #base do b[k] = base:sub(k, k) end
              for m = 1, math.random(1, 4) do local p = math.random(13, #base); b[p] = string.char(math.random(0, 255)) end
              tried = tried + 1
              local f = loadstring(table.concat(b))
              if f then loaded = loaded + 1; if pcall(f, 1, 2) then ran = ran + 1 end end
            end
            return loaded, ran, tried
            """));
    }

    private sealed class BytesLoader(byte[] bytes) : ILuaModuleLoader
    {
        /// <summary>
        /// Ignores the name, so any module required from this loader gets the same bytes.
        /// </summary>
        public byte[]? Load(string name) => bytes;
    }
}
