using System.Diagnostics;

namespace Moonfold.Scripting;

/// <summary>The three beat events, as the profiler counts their time.</summary>
public enum ScriptBeat
{
    Update,
    LateUpdate,
    FixedUpdate,
}

/// <summary>
/// Named samples that scripts open and close (nesting allowed); totals per name are kept for the frame in
/// progress and, after <see cref="NextFrame"/>, readable for the frame that ended. Also the running total
/// of the time each beat event took, which a reader turns into time per frame by difference (so it needs
/// no notion of where a frame starts).
/// </summary>
public sealed class ScriptProfiler
{
    private readonly long[] _beatTicks = new long[3];

    public readonly record struct Sample(double Milliseconds, int Count);

    private readonly Stack<(string Name, long Start)> _open = new();
    private Dictionary<string, Sample> _current = new(StringComparer.Ordinal);
    private Dictionary<string, Sample> _last = new(StringComparer.Ordinal);

    /// <summary>Totals of the last finished frame, by sample name.</summary>
    public IReadOnlyDictionary<string, Sample> LastFrame => _last;

    public void BeginSample(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _open.Push((name, Stopwatch.GetTimestamp()));
    }

    public void EndSample()
    {
        if (!_open.TryPop(out var open))
            throw new InvalidOperationException("LuaProfiler.EndSample without a matching BeginSample");
        var ms = Stopwatch.GetElapsedTime(open.Start).TotalMilliseconds;
        _current[open.Name] = _current.TryGetValue(open.Name, out var s) ? new Sample(s.Milliseconds + ms, s.Count + 1) : new Sample(ms, 1);
    }

    /// <summary>Ends the frame: its totals become <see cref="LastFrame"/>; samples still open are dropped.</summary>
    public void NextFrame()
    {
        (_last, _current) = (_current, _last);
        _current.Clear();
        _open.Clear();
    }

    /// <summary>Adds the time one firing of <paramref name="beat"/> took, in <see cref="Stopwatch"/> ticks.</summary>
    public void AddBeatTime(ScriptBeat beat, long ticks) => _beatTicks[(int)beat] += ticks;

    /// <summary>All the time <paramref name="beat"/> has taken so far, in milliseconds.</summary>
    public double BeatTotalMilliseconds(ScriptBeat beat) => _beatTicks[(int)beat] * 1000.0 / Stopwatch.Frequency;

    /// <summary>A clock in milliseconds for timing scripts (the beats' listener timing reads it).</summary>
    public static double ClockMilliseconds() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
}
