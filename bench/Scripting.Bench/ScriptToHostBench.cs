/*
 * Times what a Lua script pays per call into managed code, by argument shape and by kind of
 * member. Setup registers the two bench classes, adds a bare native entry as a global, and
 * compiles one Lua loop per case; each benchmark then only calls its loop with the count. The
 * cases share one Lua state and one BenchObject, which live from Setup to Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// A Lua loop calling a host function a thousand times, per call; the baseline is the same loop calling Lua's own
/// C function math.abs. Allocation columns are managed bytes per call. The floor row is a host entry that
/// does nothing at all (no argument check, no state lookup): Lua's call of a C function and the step into
/// and out of managed code, which every host call pays.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CallRatioConfig))]
public unsafe class ScriptToHostBench
{
    /// <summary>
    /// One invoke runs a loop of this length and BenchmarkDotNet divides by it: an invoke of 50,000
    /// ns reads as 50 ns per call, the loop's own overhead included.
    /// </summary>
    private const int kCallsPerInvoke = 1000;
    private LuaState _state = null!;
    private LuaFunction _abs = null!, _noop = null!, _injectable = null!, _vector = null!, _number = null!, _bool = null!, _handle = null!, _method = null!, _field = null!, _static = null!, _bare = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.Register(global::Scripting.Bench.LuaClasses.BenchApi);
        _state.Register(global::Scripting.Bench.LuaClasses.BenchObject);
        _state.Start();
        _state["obj"] = new BenchObject();
        var l = _state.Handle;
        // lua_rawset takes the value from the top of the stack and the key from just below it, so
        // the name is pushed first and the entry second. It pops both, which leaves the stack
        // balanced.
        LuaState.PushString(l, "BareEntry");
        _state.PushEntry(l, (nint)(delegate* unmanaged<nint, nint, int>)&BareEntry);
        LuaApi.lua_rawset(l, LuaApi.GlobalsIndex);
        // The plain call loops fetch their function into a local first, so the lookup is not
        // timed. The method, field and static loops name their member on every pass, because that
        // access is what they measure. In "local o, x = obj", x starts as nil and only receives
        // the reads.
        _state.DoString("""
            function loop_abs(n) local f = math.abs for i = 1, n do f(i) end end
            function loop_noop(n) local f = BenchApi.Noop for i = 1, n do f() end end
            function loop_injectable(n) local f = BenchApi.NoopInjectable for i = 1, n do f() end end
            function loop_vector(n) local f, v = BenchApi.TakeVector, Vector3(1, 2, 3) for i = 1, n do f(v, 2) end end
            function loop_number(n) local f = BenchApi.TakeNumber for i = 1, n do f(i) end end
            function loop_bool(n) local f = BenchApi.TakeBool for i = 1, n do f(true) end end
            function loop_handle(n) local f, o = BenchApi.TakeHandle, obj for i = 1, n do f(o) end end
            function loop_method(n) local o = obj for i = 1, n do o:Touch() end end
            function loop_field(n) local o, x = obj for i = 1, n do x = o.Value end end
            function loop_static(n) local c, x = BenchApi for i = 1, n do x = c.Frame end end
            function loop_bare(n) local f = BareEntry for i = 1, n do f() end end
            """);
        _abs = _state.GetFunction("loop_abs")!;
        _noop = _state.GetFunction("loop_noop")!;
        _injectable = _state.GetFunction("loop_injectable")!;
        _vector = _state.GetFunction("loop_vector")!;
        _number = _state.GetFunction("loop_number")!;
        _bool = _state.GetFunction("loop_bool")!;
        _handle = _state.GetFunction("loop_handle")!;
        _method = _state.GetFunction("loop_method")!;
        _field = _state.GetFunction("loop_field")!;
        _static = _state.GetFunction("loop_static")!;
        _bare = _state.GetFunction("loop_bare")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = kCallsPerInvoke)]
    public void LuaMathAbs() => _abs.Call(kCallsPerInvoke);

    /// <summary>
    /// Lua reaches this through a raw function pointer, so it must stay static with blittable
    /// parameters, and C# code cannot call it directly. Returning 0 reports no results, as in any
    /// Lua C function.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static int BareEntry(nint l, nint state) => 0;

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostEntryFloor() => _bare.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostNoArguments() => _noop.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostInjectableNotInjected() => _injectable.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostVector3AndNumber() => _vector.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostNumber() => _number.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostBoolean() => _bool.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HostHandle() => _handle.Call(kCallsPerInvoke);

    /// <summary>
    /// Touch adds 1 to the same object's float on every call. From 16,777,216 on the sum no longer
    /// changes, but the addition still runs, so the work per call stays the same.
    /// </summary>
    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HandleMethod() => _method.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void HandleFieldRead() => _field.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void StaticPropertyRead() => _static.Call(kCallsPerInvoke);
}
