using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Something that changes over game time: a tweener (one value from a start to an end) or a
/// <see cref="Sequence"/> of them. A tween waits its <see cref="Delay"/>, then runs for
/// <see cref="Duration"/> seconds shaped by its ease, calls its completion action and, unless told
/// otherwise, is removed from its service. The start value is taken when the tween begins (after
/// its delay, or when a sequence's playhead reaches it).
/// </summary>
public abstract class Tween
{
    private Ease _ease;
    private AnimationCurve? _curve;
    private float _time;
    private bool _started;
    private bool _complete;

    private protected Tween(TweenService? service, float duration)
    {
        CheckSeconds(duration, nameof(duration));
        Service = service;
        Duration = duration;
        _ease = service?.DefaultEase ?? TweenService.FallbackEase;
        service?.Add(this);
    }

    internal TweenService? Service { get; }

    /// <summary>The sequence this tween was placed in; it is then driven by the sequence alone.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>What the tween changes (a transform, a component...); used by kill-by-target and to end it quietly when destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds from start to end, without the delay.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease => _ease;

    /// <summary>Seconds run so far, delay included.</summary>
    public float Elapsed => _time;

    /// <summary>Progress of the run after the delay, 0 to 1.</summary>
    public float ElapsedPercentage => Duration > 0f ? System.Math.Clamp((_time - Delay) / Duration, 0f, 1f) : (_complete ? 1f : 0f);

    public bool AutoKill { get; private set; } = true;

    /// <summary>False once killed or removed on completion.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Running (not paused, not finished, not killed).</summary>
    public bool IsPlaying => IsActive && !Paused && !_complete;

    public bool IsComplete => _complete;

    internal bool Paused { get; private set; }

    internal Action? CompleteAction { get; private set; }

    // ---- Settings (fluent forms are in TweenExtensions) ----------------------------------------

    internal void SetEaseCore(Ease ease)
    {
        _ease = ease == Ease.Unset ? Service?.DefaultEase ?? TweenService.FallbackEase : ease;
        _curve = null;
    }

    internal void SetCurveCore(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curve = curve;
    }

    internal void SetDelayCore(float delay)
    {
        CheckSeconds(delay, nameof(delay));
        EnsureNotStarted("delay");
        Delay = delay;
    }

    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;

    internal void SetCompleteCore(Action? action) => CompleteAction = action;

    internal void SetTargetCore(object? target) => Target = target;

    // ---- Control -----------------------------------------------------------------------------

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion action.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (Parent is not null)
        {
            Parent.Kill(complete);
            return;
        }
        if (complete && !_complete)
            GotoEnd();
        IsActive = false;
    }

    /// <summary>Jumps to the end and calls the completion action; an auto-killed tween is then removed.</summary>
    public void Complete()
    {
        if (!IsActive || _complete)
            return;
        if (Parent is not null)
        {
            Parent.Complete();
            return;
        }
        GotoEnd();
        if (AutoKill)
            IsActive = false;
    }

    public void Pause() => Paused = true;

    public void Play() => Paused = false;

    /// <summary>Runs again from the beginning (the delay included), keeping the start values taken the first time.</summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null)
            return;
        _time = 0f;
        Paused = false;
        ResetProgress();
        if (_started)
            Goto(0f);
    }

    // ---- Stepping ----------------------------------------------------------------------------

    /// <summary>Advances a root tween; false once it is to be removed.</summary>
    internal void Step(float dt)
    {
        if (HasDeadTarget())
        {
            // Its object is gone: end without completing, and without touching the object.
            IsActive = false;
            return;
        }
        float total = Delay + Duration;
        _time = MathF.Min(_time + dt, total);
        Goto(_time);
        if (_complete && AutoKill)
            IsActive = false;
    }

    /// <summary>Puts the tween at a time of its own timeline (delay included) and applies the value.</summary>
    internal void Goto(float time)
    {
        if (!_started)
        {
            if (time < Delay)
                return;
            _started = true;
            Startup();
        }
        float p = Duration > 0f ? System.Math.Clamp((time - Delay) / Duration, 0f, 1f) : 1f;
        Apply(p, _curve is { Length: > 0 } ? _curve.Evaluate(p) : Eases.Evaluate(_ease, p));
        if (!IsActive)
            return;
        if (p >= 1f && !_complete)
        {
            _complete = true;
            InvokeComplete();
        }
    }

    internal bool Started => _started;

    private void GotoEnd()
    {
        _time = Delay + Duration;
        if (!_started)
        {
            _started = true;
            Startup();
        }
        Goto(_time);
    }

    private void InvokeComplete()
    {
        var action = CompleteAction;
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "tween completion");
        }
    }

    /// <summary>Takes the start value; called once, when the tween first reaches its start.</summary>
    private protected abstract void Startup();

    /// <summary>Applies progress <paramref name="p"/> (0..1, linear) shaped to <paramref name="eased"/>.</summary>
    private protected abstract void Apply(float p, float eased);

    /// <summary>True when the tween's object (or, in a sequence, any child's) has been destroyed.</summary>
    internal virtual bool HasDeadTarget() => Target is EngineObject o && o.IsDestroyed;

    internal virtual void ResetProgress() => _complete = false;

    internal void EnsureNotStarted(string what)
    {
        if (_started || _time > 0f)
            throw new InvalidOperationException($"The {what} of a tween cannot change once it has started.");
    }

    internal static void CheckSeconds(float seconds, string name)
    {
        if (float.IsNaN(seconds) || seconds < 0f || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "Expected a finite number of seconds, zero or more.");
    }
}
