using Moonfold.Engine.Mathematics;


namespace Moonfold.Engine.Particles;

/// <summary>
/// Colours (alpha included) blended over 0..1: straight blends between keys, held before the first and
/// after the last. Scene data: <c>{"keys": [{"time": 0, "color": "#FFFFFF"}, {"time": 1, "color": [1, 1, 1, 0]}]}</c>.
/// Keys should be in time order; <see cref="Sort"/> puts them so. Without keys it is white.
/// </summary>
public sealed class Gradient
{
    public List<GradientKey> keys = new();

    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys) => this.keys.AddRange(keys);

    public void Sort() => keys.Sort(static (a, b) => a.time.CompareTo(b.time));

    public Color Evaluate(float t)
    {
        int n = keys.Count;
        if (n == 0)
            return Color.White;
        if (n == 1 || t <= keys[0].time)
            return keys[0].color;
        if (t >= keys[n - 1].time)
            return keys[n - 1].color;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.time)
                continue;
            var a = keys[i - 1];
            float span = b.time - a.time;
            return span > 0f ? Color.Lerp(a.color, b.color, (t - a.time) / span) : b.color;
        }
        return keys[n - 1].color;
    }
}
