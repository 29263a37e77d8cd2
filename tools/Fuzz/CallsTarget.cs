/*
 * Open builds an engine world and a Lua state, flattens the registered members into parallel
 * arrays, and runs a script that fills a pool of argument values and defines fuzz_call. Run draws
 * a member, an argument count and pool indices from the given random source and makes one call.
 * The pool lives on the Lua side and takes in results, so what one call returns can be an argument
 * of a later one. Open must come before Run, since it sets the counts and the handle range that
 * Run draws from.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Tools.Fuzz;

/// <summary>
/// Random calls of every script-visible member of the real registration (functions, methods, fields and
/// properties, read and written), with random argument counts and values: nil, numbers at their edges,
/// strings, tables, vectors, functions (one raises), a coroutine, a file, live and destroyed objects, and
/// whatever earlier calls returned. Each call is a Lua pcall; a wrong call must be a script error.
/// </summary>
internal sealed class CallsTarget : IFuzzTarget
{
    // Starts a program of the system (a file explorer), which a fuzz run must not do thousands of times.
    private static readonly HashSet<string> s_skipped = new(StringComparer.Ordinal) { "Util.OpenDirectory" };

    /// <summary>
    /// Created with the object, not in Open, so Dispose has a folder to delete even when Open
    /// failed or never ran.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("moonfold-fuzz").FullName;
    private World _world = null!;
    private LuaState _state = null!;
    private LuaFunction _run = null!;
    /// <summary>
    /// Pool positions count from 1 as in Lua. The handle range includes both ends, and _pool also
    /// counts the 32 slots kept for results.
    /// </summary>
    private int _members, _pool, _firstHandle, _lastHandle;

    public string Name => "calls";

    public LuaState Open()
    {
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        _world.App.PersistentDataPath = Path.Combine(_folder, "persistent");
        _world.MakeCurrent();
        // The time limit ends a call that would not return by itself; Run turns the resulting
        // exception into an outcome.
        _state = new LuaState(ScriptLibraries.All) { Log = QuietLog.Instance, CallTimeLimit = TimeSpan.FromSeconds(1) };
        ScriptInterface.Register(_state);
        _state.Start();
        // The classes a script registers by its first use are fuzzed too.
        foreach (var d in LuaState.FirstUseEngineTypes)
            _ = _state.FindClass(d.FullName);

        // The path joins namespace and class, such as "Engine.GameObject"; the script splits it at
        // the dots and walks down from _G.
        var members = _state.RegisteredClasses
            .SelectMany(c => c.Members.Select(m => (Path: c.Namespace is null ? c.Name : c.Namespace + "." + c.Name, m.Name, Kind: m.Kind.ToString())))
            .Where(m => !s_skipped.Contains(m.Path + "." + m.Name))
            .ToArray();
        _members = members.Length;
        // The three arrays must keep the same order, because the script joins them by index.
        _state["m_path"] = members.Select(m => m.Path).ToArray();
        _state["m_name"] = members.Select(m => m.Name).ToArray();
        _state["m_kind"] = members.Select(m => m.Kind).ToArray();
        // The pool holds fixed values, then object handles from first to last, then 32 result
        // slots. The script counts in n instead of using #pool, because nil entries leave holes.
        // Results go round in a ring: slot 31 is followed by 32, then by 1, overwriting the
        // oldest; nil results are not stored. Reads and writes of fields are wrapped in functions
        // so that pcall catches errors raised by the indexing itself, and unpack gets an explicit
        // count so that nil arguments are passed on too.
        var r = _state.DoStringResults("""
            local pool, n = {}, 0
            local function add(v) n = n + 1; pool[n] = v end
            add(nil) add(true) add(false) add(0) add(-1) add(1) add(0.5) add(7) add(2^31) add(-2^31) add(2^53)
            add(1e308) add(-1e308) add(0/0) add(math.huge) add(-math.huge)
            add('') add('x') add('Untagged') add('GameController') add('Alpha') add('../x') add('a/b') add('\0z')
            add(string.rep('y', 300)) add('Lua/main.lua') add('Primitives/box') add('Camera') add('Light')
            add('AudioSource') add('BoxCollider') add('Animator') add('ParticleSystem') add('TextRenderer')
            add({}) add({ 1, 2, 3 }) add({ 'a', 'b' }) add({ x = 1, y = 2, z = 3 }) add({ r = 1, g = 0, b = 0, a = 1 })
            add(Vector3(1, 2, 3)) add(Vector2(1, 2)) add(Quaternion.Euler(10, 20, 30)) add(Color(1, 0, 0, 1))
            add(function() end) add(function() error('callback failed') end) add(function(...) return ... end)
            add(coroutine.create(function() end)) add(io.stdout) add(print) add(Engine.GameObject)
            local first = n + 1
            local alpha = Engine.GameObject.New('Alpha')
            add(alpha) add(alpha.Transform)
            for _, name in ipairs({ 'Camera', 'Light', 'AudioSource', 'BoxCollider', 'SphereCollider', 'Animator',
                                    'ParticleSystem', 'TextRenderer', 'SpriteRenderer', 'KinematicBody' }) do
              local ok, c = pcall(alpha.AddComponent, alpha, name)
              if ok and c ~= nil then add(c) end
            end
            local beta = Engine.GameObject.New('Beta')
            pcall(function() beta.Transform:SetParent(alpha.Transform) end)
            add(beta) add(beta.Transform)
            local dead = Engine.GameObject.New('Dead')
            add(dead) add(dead.Transform)
            Engine.Object.DestroyImmediate(dead)
            local last = n
            local results = n
            n = n + 32 -- what calls return lands here and is passed on to later calls

            local members = {}
            for i = 1, #m_path do
              local cls = _G
              for part in m_path[i]:gmatch('[^.]+') do cls = cls and rawget(cls, part) end
              local kind, name = m_kind[i], m_name[i]
              members[i] = { cls = cls, name = name, kind = kind,
                fn = (kind == 'Method' or kind == 'Function') and cls and rawget(cls, name) or nil }
            end

            local slot = 0
            function fuzz_call(m, count, i1, i2, i3, i4, i5)
              local e = members[m]
              local a = { pool[i1], pool[i2], pool[i3], pool[i4], pool[i5] }
              local ok, r
              if e.kind == 'Method' or e.kind == 'Function' then
                ok, r = pcall(e.fn, unpack(a, 1, count))
              elseif e.kind == 'Getter' then
                ok, r = pcall(function() return a[1][e.name] end)
              elseif e.kind == 'Setter' then
                ok, r = pcall(function() a[1][e.name] = a[2] end)
              elseif e.kind == 'StaticGetter' then
                ok, r = pcall(function() return e.cls[e.name] end)
              else
                ok, r = pcall(function() e.cls[e.name] = a[1] end)
              end
              if ok and r ~= nil then
                slot = slot % 32 + 1
                pool[results + slot] = r
              end
              return ok and 'returned' or 'refused'
            end
            return n, first, last
            """, "fuzz-calls");
        // Lua numbers arrive as boxed doubles, and a box can be unboxed only to its own type,
        // hence the double cast before the int one.
        _pool = (int)(double)r[0]!;
        _firstHandle = (int)(double)r[1]!;
        _lastHandle = (int)(double)r[2]!;
        _run = _state.GetFunction("fuzz_call")!;
        return _state;
    }

    /// <summary>
    /// Script errors end as "refused" inside fuzz_call's pcall. An outcome can depend on earlier
    /// calls through the pool and the world, so repeating it may take the whole sequence from the
    /// same seed.
    /// </summary>
    public string Run(Random rng)
    {
        // a receiver for methods and fields most of the time, anything at all otherwise
        var self = rng.Next(4) != 0 ? rng.Next(_firstHandle, _lastHandle + 1) : rng.Next(1, _pool + 1);
        try
        {
            // The second number is how many arguments a method or function receives, 0 to 5. All
            // five indices are sent each time; getters and setters ignore the count and use the
            // first one or two.
            return _run.CallResult<string>(rng.Next(1, _members + 1), rng.Next(0, 6), self,
                Arg(rng), Arg(rng), Arg(rng), Arg(rng))!;
        }
        catch (LuaScriptException e) when (e.Message.Contains("script ran too long", StringComparison.Ordinal))
        {
            // Only the time limit becomes an outcome; any other exception goes on to the caller.
            return "ran too long";
        }
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so this covers 1 to _pool. A result slot not yet
    /// filled gives nil.
    /// </summary>
    private int Arg(Random rng) => rng.Next(1, _pool + 1);

    public void Dispose()
    {
        // Fields may still be null if Open failed part way. The function is released before the
        // state it belongs to, and the folder goes last, once the world that uses it is gone.
        _run?.Dispose();
        _state?.Dispose();
        _world?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Drops what scripts log, so that random calls do not fill the output.
    /// </summary>
    private sealed class QuietLog : ILuaLog
    {
        public static readonly QuietLog Instance = new();

        public void Info(string message)
        {
        }

        public void Error(string message)
        {
        }
    }
}
