using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Events;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Base of the UI tween components. An enabled tweener plays: it moves its factor from 0 to 1 (or back,
/// when played in reverse) over <see cref="duration"/> seconds after <see cref="delay"/>, shaped by
/// <see cref="curve"/> when that has keys and by <see cref="ease"/> otherwise, and applies it through
/// <see cref="OnUpdate"/>. Played once, it snaps to its end, disables itself and calls
/// <see cref="onFinished"/> (scene-data bindings and code callbacks, in order). Restart it with
/// <see cref="ResetToBeginning"/> and <see cref="PlayForward"/> (or by enabling it again after a reset).
/// </summary>
public abstract class UITweener : Behaviour
{
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.Linear;
    public AnimationCurve? curve;
    public UITweenStyle style = UITweenStyle.Once;

    /// <summary>Run on unscaled time (keeps playing while the game is paused).</summary>
    public bool ignoreTimeScale;

    public List<EventBinding> onFinished = new();

    private float _factor;
    private float _delayLeft = -1f;
    private bool _forward = true;
    private bool _started;

    /// <summary>Position in the tween, 0 (start) to 1 (end), before shaping.</summary>
    public float TweenFactor
    {
        get => _factor;
        set => _factor = System.Math.Clamp(value, 0f, 1f);
    }

    public bool IsForward => _forward;

    /// <summary>Adds a code callback for the end of a play-once run.</summary>
    public void AddOnFinished(Action action) => onFinished.Add(new EventBinding(action));

    /// <summary>Replaces every callback (scene-data ones included) with one code callback, or none.</summary>
    public void SetOnFinished(Action? action)
    {
        onFinished.Clear();
        if (action is not null)
            onFinished.Add(new EventBinding(action));
    }

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays from the current factor in the given direction, enabling the component.</summary>
    public void Play(bool forward)
    {
        _forward = forward;
        Enabled = true;
    }

    /// <summary>Puts the tween back at its beginning (the end, when reversed) and applies that value; the delay will be waited again.</summary>
    public void ResetToBeginning()
    {
        _factor = _forward ? 0f : 1f;
        _delayLeft = -1f;
        _started = false;
        Sample(_factor, false);
    }

    /// <summary>Applies the value at a factor, shaped by the curve or the ease.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = System.Math.Clamp(factor, 0f, 1f);
        float shaped = curve is { Length: > 0 } ? curve.Evaluate(f) : Eases.Evaluate(ease, f);
        OnUpdate(shaped, isFinished);
    }

    protected internal override void Start()
    {
        Sample(_factor, false);
    }

    protected internal override void Update()
    {
        var clock = GameObject.World.Clock;
        float dt = ignoreTimeScale ? clock.UnscaledDeltaTime : clock.FrameDeltaTime;
        if (!_started)
        {
            _started = true;
            _delayLeft = delay;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float step = duration > 0f ? dt / duration : 1f;
        _factor += _forward ? step : -step;
        switch (style)
        {
            case UITweenStyle.Loop:
                if (_factor > 1f)
                    _factor -= MathF.Floor(_factor);
                else if (_factor < 0f)
                    _factor += MathF.Ceiling(-_factor);
                break;
            case UITweenStyle.PingPong:
                if (_factor > 1f)
                {
                    _factor = 2f - _factor;
                    _forward = !_forward;
                }
                else if (_factor < 0f)
                {
                    _factor = -_factor;
                    _forward = !_forward;
                }
                _factor = System.Math.Clamp(_factor, 0f, 1f);
                break;
        }
        bool finished = style == UITweenStyle.Once && (_forward ? _factor >= 1f : _factor <= 0f);
        if (finished)
        {
            _factor = _forward ? 1f : 0f;
            Sample(_factor, true);
            Enabled = false;
            EventBinding.InvokeAll(onFinished, $"{GetType().Name}.onFinished on '{GameObject.GetPath()}'");
            return;
        }
        Sample(_factor, false);
    }

    /// <summary>Applies a shaped factor (0 at the start value, 1 at the end value).</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);
}
