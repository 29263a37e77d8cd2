using System.Diagnostics;

namespace Moonfold.Scripting;

/// <summary>
/// Named samples that scripts open and close (nesting allowed); totals per name are kept for the frame in
/// progress and, after <see cref="NextFrame"/>, readable for the frame that ended.
/// </summary>
public sealed class ScriptProfiler
{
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
}
