using BenchmarkDotNet.Attributes;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// The host invoking a script-backed VoidDelegateXArgs, against the bare minimum: a protected call of an
/// empty Lua function straight through the shim's protected call (the only way the host calls into Lua,
/// which keeps the memory and time limits). Allocation columns are managed bytes per call.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CallRatioConfig))]
public class HostToScriptBench
{
    private LuaState _state = null!;
    private LuaFunction _empty = null!;
    private Util.VoidDelegateXArgs _converted = null!;
    private Util.VoidDelegateXArgs _helper = null!;
    private object?[] _three = null!;
    private int _handleRef;
    private Moonfold.Engine.Core.World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        ScriptInterface.Register(_state);
        _state.Start();
        _state.DoString("function empty() end");
        _empty = _state.GetFunction("empty")!;
        _converted = (Util.VoidDelegateXArgs)_state.DoStringResults("return Util.VoidDelegateXArgs(empty)")[0]!;
        _helper = (Util.VoidDelegateXArgs)_state.DoStringResults("return LuaHelper.VoidDelegateXArgs(empty)")[0]!;
        _world = new Moonfold.Engine.Core.World();
        // number, boolean and a scene object, each boxed once
        _three = [3.5, true, new Moonfold.Engine.Core.GameObject("hero")];
        // a script holds the object, as scripts hold the scene objects their callbacks receive; an object no
        // script holds gets a fresh userdata after each collection
        _state["held"] = _three[2];
        _state.PushObject(_state.Handle, _three[2]);
        _handleRef = LuaApi.luaL_ref(_state.Handle, LuaApi.RegistryIndex);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BarePcall()
    {
        var l = _state.Handle;
        _empty.Push(l);
        return LuaApi.moonfold_pcall(_state.Shim, l, 0, 0, 0);
    }

    // The same three values pushed straight through the C API: what any binding must at least pay.
    [Benchmark]
    public int BarePcallThreeArguments()
    {
        var l = _state.Handle;
        _empty.Push(l);
        LuaApi.lua_pushnumber(l, 3.5);
        LuaApi.lua_pushboolean(l, 1);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _handleRef);
        return LuaApi.moonfold_pcall(_state.Shim, l, 3, 0, 0);
    }

    // The least the binding's own call does, straight through the C API: the traceback handler below the
    // function, and the scene object found through the weak handles table. The distance from the bare calls
    // is the price of tracebacks and weak handles in Lua API calls alone, before any managed dispatch.
    [Benchmark]
    public int PcallWithHandler()
    {
        var l = _state.Handle;
        _state.PushErrorHandler(l);
        _empty.Push(l);
        var status = LuaApi.moonfold_pcall(_state.Shim, l, 0, 0, -2);
        LuaApi.lua_pop(l, 1);
        return status;
    }

    [Benchmark]
    public int PcallWithHandlerThreeArguments()
    {
        var l = _state.Handle;
        _state.PushErrorHandler(l);
        _empty.Push(l);
        LuaApi.lua_pushnumber(l, 3.5);
        LuaApi.lua_pushboolean(l, 1);
        _state.PushObject(l, _three[2]);
        var status = LuaApi.moonfold_pcall(_state.Shim, l, 3, 0, -5);
        LuaApi.lua_pop(l, 1);
        return status;
    }

    [Benchmark]
    public void XArgsNoArguments() => _converted([]);

    [Benchmark]
    public void XArgsThreeArguments() => _converted(_three);

    [Benchmark]
    public void LuaHelperXArgsThreeArguments() => _helper(_three);
}
