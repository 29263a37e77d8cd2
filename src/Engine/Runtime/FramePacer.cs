namespace Moonfold.Engine.Runtime;

/// <summary>
/// Keeps a frame loop at a frame rate in real time: before each frame it waits out what is left of the
/// previous frame's period, and it measures the real time since the previous frame for the frame's delta.
/// The clock and the wait are given so that a test can run the loop on a clock of its own.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate of a world that sets no target frame rate, as on the desktop.</summary>
    public const int DefaultFrameRate = 60;

    private readonly TimeProvider _time;
    private readonly Action<TimeSpan> _wait;
    private long _last = -1;
    private long _due;

    public FramePacer()
        : this(TimeProvider.System, Thread.Sleep)
    {
    }

    public FramePacer(TimeProvider time, Action<TimeSpan> wait)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(wait);
        _time = time;
        _wait = wait;
    }

    /// <summary>
    /// Waits until the next frame is due at <paramref name="framesPerSecond"/> (the default rate when it
    /// is 0 or less) and gives the seconds since the previous frame began; the first frame counts one period.
    /// </summary>
    public float NextFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0)
            framesPerSecond = DefaultFrameRate;
        long frequency = _time.TimestampFrequency;
        long period = Math.Max(1, frequency / framesPerSecond);
        long now = _time.GetTimestamp();
        if (_last < 0)
        {
            _last = now;
            _due = now + period;
            return 1f / framesPerSecond;
        }
        if (now < _due)
        {
            _wait(TimeSpan.FromSeconds((double)(_due - now) / frequency));
            now = _time.GetTimestamp();
        }
        float delta = (float)((double)(now - _last) / frequency);
        _last = now;
        // A frame that ran late by more than a period starts the schedule again from now instead of
        // running the frames it missed back to back.
        _due = now - _due > period ? now + period : _due + period;
        return delta;
    }
}
