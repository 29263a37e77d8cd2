/*
 * Interpolates a float from the value its getter returns when the tween begins to a fixed end,
 * passing each result to the setter.
 */
namespace Moonfold.Engine.Tweening;

/// <summary>Drives any float through a getter and a setter (alpha, volume, field of view...).</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private float _from;

    internal FloatTween(TweenService? service, Func<float> getter, Action<float> setter, float end, float duration)
        : base(service, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!float.IsFinite(end))
            throw new ArgumentOutOfRangeException(nameof(end), end, "The end value must be a finite number.");
        _getter = getter;
        _setter = setter;
        End = end;
    }

    public float End { get; }

    private protected override void Startup() => _from = _getter();

    /// <summary>
    /// An eased value of 1 or more, which a curve can give mid-run, sets End exactly instead of
    /// overshooting; from 2 to 10, eased 0.25 sets 4.
    /// </summary>
    private protected override void Apply(float p, float eased) =>
        _setter(eased >= 1f ? End : _from + (End - _from) * eased);
}
