using BenchmarkDotNet.Attributes;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// N objects each adding its update to an event with itself as self, as scene scripts add their beats, then
/// all removed in the order they were added (every removal finds its listener at the front of the list).
/// One invoke is the whole add-and-remove round; the time per round is what a scene swap of N objects pays.
/// </summary>
[MemoryDiagnoser]
public class EventRemoveBench
{
    private LuaState _state = null!;
    private LuaFunction _round = null!;

    [Params(1000, 10000)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.Start();
        _state.DoString("""
            local function update(self) end
            local objs = {}
            function round(n)
              for i = #objs + 1, n do objs[i] = {} end
              local e = event('bench')
              for i = 1, n do e:Add(update, objs[i]) end
              for i = 1, n do e:Remove(update, objs[i]) end
              return e:Count()
            end
            """);
        _round = _state.GetFunction("round")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _state.Dispose();

    [Benchmark]
    public void AddThenRemoveAll() => _round.Call(Listeners);
}
