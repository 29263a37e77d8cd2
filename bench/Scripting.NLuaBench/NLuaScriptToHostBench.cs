/*
 * Times three Lua loops, over math.abs, an empty host method and one taking a vector and a number,
 * with NLua doing the binding. Setup registers the static methods by reflection, stores the vector
 * as a global and defines the loops; each benchmark calls one of them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using NLua;

namespace Moonfold.Scripting.NLuaBench;

/// <summary>The loops of Scripting.Bench's ScriptToHostBench, through NLua's reflection-based binding.</summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class NLuaScriptToHostBench
{
    private const int kCallsPerInvoke = 1000;
    private Lua _lua = null!;
    private LuaFunction _abs = null!, _noop = null!, _vector = null!;

    public static float Sink;

    /// <summary>
    /// Must stay public: GetMethod with only a name finds public methods and returns null for
    /// others.
    /// </summary>
    public static void Noop()
    {
    }

    public static void TakeVector(Vector3 v, float f) => Sink = v.X * f;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new Lua();
        _lua.RegisterFunction("Noop", typeof(NLuaScriptToHostBench).GetMethod(nameof(Noop)));
        _lua.RegisterFunction("TakeVector", typeof(NLuaScriptToHostBench).GetMethod(nameof(TakeVector)));
        // Made once here as a host object, so loop_vector passes the same value on every pass and
        // its creation is not timed.
        _lua["v"] = new Vector3(1, 2, 3);
        _lua.DoString("""
            function loop_abs(n) local f = math.abs for i = 1, n do f(i) end end
            function loop_noop(n) local f = Noop for i = 1, n do f() end end
            function loop_vector(n) local f, vv = TakeVector, v for i = 1, n do f(vv, 2) end end
            """);
        _abs = (LuaFunction)_lua["loop_abs"];
        _noop = (LuaFunction)_lua["loop_noop"];
        _vector = (LuaFunction)_lua["loop_vector"];
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = kCallsPerInvoke)]
    public void LuaMathAbs() => _abs.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostNoArguments() => _noop.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostVector3AndNumber() => _vector.Call(kCallsPerInvoke);
}
