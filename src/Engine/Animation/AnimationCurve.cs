namespace Moonfold.Engine.Animation;

/// <summary>
/// A keyframed curve of one float: straight lines between keys (or steps, with <see cref="step"/>), held
/// flat before the first key and after the last. Scene data gives it as
/// <c>{"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 1}], "step": false}</c>. Keys must be in
/// time order; evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    /// <summary>Hold each key's value until the next key instead of interpolating.</summary>
    public bool step;

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys) => this.keys.AddRange(keys);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public int Length => keys.Count;

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0)
            return 0f;
        if (n == 1 || time <= keys[0].time)
            return keys[0].value;
        if (time >= keys[n - 1].time)
            return keys[n - 1].value;
        // Binary search for the last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (step)
            return a.value;
        float span = b.time - a.time;
        return span > 0f ? a.value + (b.value - a.value) * ((time - a.time) / span) : b.value;
    }
}
