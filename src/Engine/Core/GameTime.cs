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

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Cap on one frame's delta, which bounds how many fixed steps a slow frame catches up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
            unscaledDelta = 0f;
        InFrame = true;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTotalTime += unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        FrameTotalTime += FrameDeltaTime;
        _accumulator += FrameDeltaTime;
    }

    /// <summary>Takes one fixed step from the accumulator if a whole one is due.</summary>
    internal bool BeginFixedStep()
    {
        // A small tolerance keeps 0.02 + 0.02 + ... from missing a step to rounding.
        if (_accumulator + 1e-7 < _fixedDeltaTime)
            return false;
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
