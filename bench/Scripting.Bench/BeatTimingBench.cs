using BenchmarkDotNet.Attributes;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// One firing of "UpdateBeat" with 50 listeners, as the beat looper fires it, with the profiler overlay's
/// listener timing off (the overlay hidden) and on (shown): what showing the overlay costs a frame, and
/// that neither allocates managed memory.
/// </summary>
[MemoryDiagnoser]
public class BeatTimingBench
{
    private LuaState _state = null!;
    private LuaTable _beat = null!;

    [Params(false, true)]
    public bool Timed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _state = new LuaState();
        _state.RegisterProfiler();
        _state.Start();
        _state.DoString("""
            local objs = {}
            for i = 1, 50 do
              local o = { n = 0 }
              function o:Update() self.n = self.n + i end
              objs[i] = o
              UpdateBeat:Add(o.Update, o)
            end
            """);
        if (Timed)
            _state.DoString("BeatTiming.Start(LuaProfiler.Clock)");
        _beat = _state.GetTable("UpdateBeat")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _beat.Dispose();
        _state.Dispose();
    }

    // The timing's totals are taken (and cleared) twice a second by the overlay; here every 30 firings.
    private int _firings;

    [Benchmark]
    public void FireUpdateBeat()
    {
        _state.FireEvent(_beat);
        if (Timed && ++_firings % 30 == 0)
            _state.DoString("BeatTiming.Take(0, 30)");
    }
}
