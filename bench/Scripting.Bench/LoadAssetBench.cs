/*
 * Compares two Lua loops, one passing a string to a trivial host function and one calling
 * Util.LoadAsset with the same string. Setup builds a throwaway content folder with one text asset
 * and a catalog, opens it as the world's asset system, and starts a Lua state with both functions
 * registered. Cleanup disposes the state and the world, then deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Scripting.Bench;

/// <summary>A host function taking one string, the yardstick for a cached asset load from a script.</summary>
[LuaClass("StringApi", LuaClassForm.StaticLibrary)]
public static class StringApi
{
    public static int Sink;

    [LuaMember]
    public static void TakeString(string s) => Sink = s.Length;
}

/// <summary>
/// Util.LoadAsset from a script once the address is cached, against a host call with one string
/// argument; per call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class LoadAssetBench
{
    /// <summary>
    /// Loop count handed to Lua and, as OperationsPerInvoke, the divisor of the figures; both uses
    /// must stay equal for the results to be per call.
    /// </summary>
    private const int kCallsPerInvoke = 1000;
    private string _folder = null!;
    private World _world = null!;
    private LuaState _state = null!;
    private LuaFunction _string = null!, _load = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "moonfold-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "Text"));
        File.WriteAllText(Path.Combine(_folder, "Text", "greeting.txt"), "hello");
        File.WriteAllText(Path.Combine(_folder, "catalog.json"),
            """{ "assets": { "Text/greeting.txt": { "path": "Text/greeting.txt", "kind": "text" } } }""");
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = _folder;
        // Lies inside _folder, so Cleanup's recursive delete takes it too.
        _world.App.PersistentDataPath = Path.Combine(_folder, "persistent");
        AssetSystem.Open(_folder, EngineAssets.CreateLoaders()).Install(_world);

        _state = new LuaState();
        ScriptInterface.Register(_state);
        _state.Register(global::Scripting.Bench.LuaClasses.StringApi);
        _state.Start();
        // The functions are taken into locals once per run, which keeps table lookups out of the
        // loops. The closing LoadAsset call loads the asset here, so the timed loop meets an
        // address that is already cached.
        _state.DoString("""
            function loop_string(n) local f, s = StringApi.TakeString, 'Text/greeting.txt' for i = 1, n do f(s) end end
            function loop_load(n) local f, s = Util.LoadAsset, 'Text/greeting.txt' for i = 1, n do f(s) end end
            Util.LoadAsset('Text/greeting.txt')
            """);
        _string = _state.GetFunction("loop_string")!;
        _load = _state.GetFunction("loop_load")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = kCallsPerInvoke)]
    public void HostStringArgument() => _string.Call(kCallsPerInvoke);

    [Benchmark(OperationsPerInvoke = kCallsPerInvoke)]
    public void CachedLoadAsset() => _load.Call(kCallsPerInvoke);
}
