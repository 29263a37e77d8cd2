namespace Moonfold.Engine.Core;

/// <summary>
/// The world's clock: scaled and unscaled delta, time scale, fixed step with an accumulator, frame count.
/// Everything that counts game time stops when the time scale is 0.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private double _accumulator;
    private bool _inFixedStep;

    /// <summary>Seconds since the previous frame, scaled; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => _inFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds since the previous frame, scaled, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started; at the current fixed step inside a fixed step.</summary>
    public double TotalTime => _inFixedStep ? FixedTotalTime : FrameTotalTime;

    public double FrameTotalTime { get; private set; }

    public double FixedTotalTime { get; private set; }

    public double UnscaledTotalTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep => _inFixedStep;

    /// <summary>True while a frame runs; between frames <see cref="FrameCount"/> is the number of the next one.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The frame now running, or the last one that ran (-1 before the first).</summary>
    public int CurrentOrLastFrame => InFrame ? FrameCount : FrameCount - 1;

    /// <summary>
    /// The largest time scale: a hundred game seconds to the real one is already far past what a fast
    /// forward needs, and game time beyond it outruns the fixed steps a frame may take anyway.
    /// </summary>
    public const float MaximumTimeScale = 100f;

    /// <summary>
    /// The finest fixed step, a thousand a second: finer than contacts here need, and at 60 frames a
    /// second still only 17 steps a frame, well inside <see cref="DefaultMaximumFixedStepsPerFrame"/>.
    /// </summary>
    public const float MinimumFixedDeltaTime = 0.001f;

    /// <summary>The coarsest fixed step, one a second: coarser, and contacts and fixed-step scripts stop making sense.</summary>
    public const float MaximumFixedDeltaTime = 1f;

    /// <summary>The default cap on fixed steps in one frame: enough for the default step at the largest time scale at 60 frames a second.</summary>
    public const int DefaultMaximumFixedStepsPerFrame = 100;

    private int _maximumFixedSteps = DefaultMaximumFixedStepsPerFrame;
    private int _fixedStepsThisFrame;
    private float _maximumDeltaTime = 1f / 3f;

    /// <summary>Game time per real time, from 0 (game time stops) to <see cref="MaximumTimeScale"/>.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f && value <= MaximumTimeScale))
                throw new ArgumentOutOfRangeException(nameof(TimeScale), value, FormattableString.Invariant($"The time scale must be from 0 to {MaximumTimeScale}."));
            _timeScale = value;
        }
    }

    /// <summary>Seconds of game time per fixed step, from <see cref="MinimumFixedDeltaTime"/> to <see cref="MaximumFixedDeltaTime"/>.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value >= MinimumFixedDeltaTime && value <= MaximumFixedDeltaTime))
                throw new ArgumentOutOfRangeException(nameof(FixedDeltaTime), value,
                    FormattableString.Invariant($"The fixed step must be from {MinimumFixedDeltaTime} to {MaximumFixedDeltaTime} seconds."));
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Cap on one frame's delta, which bounds how much game time a slow frame catches up.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!(value > 0f && float.IsFinite(value)))
                throw new ArgumentOutOfRangeException(nameof(MaximumDeltaTime), value, "The frame delta cap must be a positive number of seconds.");
            _maximumDeltaTime = value;
        }
    }

    /// <summary>
    /// Cap on the fixed steps one frame takes, whatever the time scale and fixed step. A frame behind by
    /// more drops the rest of its fixed time, so the game slows down instead of falling further behind.
    /// </summary>
    public int MaximumFixedStepsPerFrame
    {
        get => _maximumFixedSteps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maximumFixedSteps = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f)
            unscaledDelta = 0f;
        InFrame = true;
        _fixedStepsThisFrame = 0;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTotalTime += unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta, _maximumDeltaTime) * _timeScale;
        FrameTotalTime += FrameDeltaTime;
        _accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole one is due.</summary>
    internal bool BeginFixedStep()
    {
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step to rounding.
        if (_accumulator + 1e-7 < _fixedDeltaTime)
            return false;
        if (_fixedStepsThisFrame >= _maximumFixedSteps)
        {
            _accumulator %= _fixedDeltaTime;
            return false;
        }
        _fixedStepsThisFrame++;
        _accumulator -= _fixedDeltaTime;
        FixedTotalTime += _fixedDeltaTime;
        _inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => _inFixedStep = false;

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
