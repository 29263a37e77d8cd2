using System.Numerics;

namespace Moonfold.Engine.Animation;

/// <summary>One animated property of one object of a clip: key times and packed values (1, 3 or 4 per key).</summary>
public sealed class ClipCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    internal ClipCurve(string path, ClipProperty property, string? materialProperty, int components, bool step, float[] times, float[] values)
    {
        Path = path;
        Property = property;
        MaterialProperty = materialProperty;
        Components = components;
        Step = step;
        _times = times;
        _values = values;
    }

    /// <summary>The object below the animated one, as "Child/Grandchild"; empty for the animated object itself.</summary>
    public string Path { get; }

    public ClipProperty Property { get; }

    /// <summary>The material property name of a material curve ("_Color").</summary>
    public string? MaterialProperty { get; }

    public int Components { get; }

    public bool Step { get; }

    public int KeyCount => _times.Length;

    public float LastKeyTime => _times.Length > 0 ? _times[^1] : 0f;

    /// <summary>The value at a clip time, held flat outside the keys.</summary>
    public Vector4 Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 0)
            return default;
        if (n == 1 || time <= _times[0])
            return Read(0);
        if (time >= _times[n - 1])
            return Read(n - 1);
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time)
                lo = mid;
            else
                hi = mid;
        }
        if (Step)
            return Read(lo);
        float span = _times[hi] - _times[lo];
        float u = span > 0f ? (time - _times[lo]) / span : 1f;
        return Vector4.Lerp(Read(lo), Read(hi), u);
    }

    private Vector4 Read(int key)
    {
        int i = key * Components;
        return Components switch
        {
            1 => new Vector4(_values[i], 0f, 0f, 0f),
            3 => new Vector4(_values[i], _values[i + 1], _values[i + 2], 0f),
            _ => new Vector4(_values[i], _values[i + 1], _values[i + 2], _values[i + 3]),
        };
    }
}
