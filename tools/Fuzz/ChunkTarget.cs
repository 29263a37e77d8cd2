/*
 * Open compiles each sample source to a dump inside the Lua state and keeps dumps and sources as
 * two byte corpora. Run picks a corpus, mutates one of its samples and passes it to fuzz_chunk,
 * which tries to load and run it and returns a short outcome. One state serves all calls, and Open
 * must have created it before Run is used.
 */
using System.Text;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Tools.Fuzz;

/// <summary>
/// loadstring of mutated precompiled chunks (string.dump output: none may load) and of mutated Lua
/// source; what loads runs in an environment of the pure libraries, under a short time limit and a small
/// memory limit, so runaway and greedy mutants end like any script's would.
/// </summary>
internal sealed class ChunkTarget : IFuzzTarget
{
    /// <summary>
    /// Each entry must be valid Lua, because Open asserts that loadstring accepts it before dumping
    /// it. Together they cover closures, coroutines, metatables, sorting, patterns and loops, so
    /// mutants start from varied code.
    /// </summary>
    private static readonly string[] s_sources =
    [
        "local t = {} for i = 1, 10 do t[#t + 1] = i * 2 end return table.concat(t, ',')",
        "local function fib(n) if n < 2 then return n end return fib(n - 1) + fib(n - 2) end return fib(15)",
        "local s = string.rep('ab', 10):gsub('a', 'x'):upper() return s:sub(2, 5), #s, s:find('X')",
        "local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) return co(1), co(5)",
        "local mt = { __index = function(t, k) return k .. '!' end, __add = function(a, b) return 3 end } local v = setmetatable({}, mt) return v.x, v + v",
        "local ok, e = pcall(error, { code = 1 }) return ok, type(e), select('#', 1, 2, 3)",
        "return string.format('%5.2f %d %s %q', 3.14159, 42, 'x', 'a\\nb'), tostring(nil), tonumber('0x1F')",
        "local t = { 5, 3, 8, 1 } table.sort(t, function(a, b) return a > b end) return unpack(t)",
        "local n = 0 for k, v in pairs({ a = 1, b = 2, [1] = 3 }) do n = n + v end while n > 0 do n = n - 1 end repeat n = n + 1 until n > 3 return n",
        "return math.floor(-3.5), math.max(1, 9, 4), math.huge, -math.huge, 0/0 ~= 0/0, 2^53 + 1",
        "local r = {} for k, v in ('key=value; other=thing'):gmatch('(%w+)=(%w+)') do r[k] = v end return r.key, r.other",
        "local a = { n = 0 } function a:inc(d) self.n = self.n + (d or 1) return self end return a:inc():inc(5).n",
    ];

    /// <summary>
    /// Filled by Open, since dumps come from the running Lua; the source corpus is ready at
    /// construction. Both hold bytes because a dump is not text.
    /// </summary>
    private readonly List<byte[]> _dumps = [];
    private readonly List<byte[]> _sources = [.. s_sources.Select(Encoding.UTF8.GetBytes)];
    private LuaState _state = null!;
    private LuaFunction _run = null!;

    public string Name => "loadstring";

    public LuaState Open()
    {
        // The shift gives a memory limit of 67,108,864. A mutant that loops forever is stopped
        // after 20 milliseconds.
        _state = new LuaState(ScriptLibraries.All)
        {
            CallTimeLimit = TimeSpan.FromMilliseconds(20),
            MemoryLimit = 64L << 20,
        };
        _state.Start();
        _state["sources"] = s_sources;
        // A precompiled chunk starts with byte 27, so one that gets past loadstring is reported as
        // 'BINARY LOADED' and is not run. A refusal is recognised by the words "binary chunk" in
        // the error, searched as plain text. Each source mutant that loads gets a new environment
        // table, so globals it assigns do not reach the next one.
        _state.DoString("""
            local safe = { 'string', 'table', 'math', 'coroutine', 'pairs', 'ipairs', 'select', 'type', 'tostring',
              'tonumber', 'unpack', 'pcall', 'xpcall', 'error', 'assert', 'setmetatable', 'getmetatable', 'rawget',
              'rawset', 'rawequal', 'next' }
            local function sandbox()
              local env = {}
              for _, name in ipairs(safe) do env[name] = _G[name] end
              return env
            end
            dumps = {}
            for _, src in ipairs(sources) do dumps[#dumps + 1] = string.dump(assert(loadstring(src))) end
            function fuzz_chunk(code)
              local f, err = loadstring(code, '=fuzz')
              if not f then return err:find('binary chunk', 1, true) and 'binary refused' or 'not loaded' end
              if code:byte(1) == 27 then return 'BINARY LOADED' end
              setfenv(f, sandbox())
              local ok, e = pcall(f)
              if ok then return 'ran' end
              if e == 'not enough memory' then return 'out of memory' end
              return 'runtime error'
            end
            """, "fuzz-chunk");
        // Reads the dumps global, so it has to follow the script that fills it.
        _dumps.AddRange(Samples.Read(_state, "dumps"));
        _run = _state.GetFunction("fuzz_chunk")!;
        return _state;
    }

    public string Run(Random rng)
    {
        // Even odds between the two kinds; the flag selects both the corpus and the matching
        // mutator, so dumps are not mutated as text.
        var binary = rng.Next(2) == 0;
        var corpus = binary ? _dumps : _sources;
        var sample = corpus[rng.Next(corpus.Count)];
        var input = binary ? Mutator.Mutate(rng, sample, corpus) : Mutator.MutateText(rng, sample, corpus);
        try
        {
            return _run.CallResult<string>(input)!;
        }
        catch (LuaScriptException e) when (e.Message.Contains("script ran too long", StringComparison.Ordinal))
        {
            // Only the time limit is turned into an outcome here; other script exceptions reach
            // the caller.
            return "ran too long";
        }
    }

    public void Dispose()
    {
        // Either field is null if Open did not get that far; the function goes before its state.
        _run?.Dispose();
        _state?.Dispose();
    }
}
