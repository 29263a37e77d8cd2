using System.Globalization;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Bytes allocated per windowed frame on the main thread. The first two seconds (at 60 frames a second)
/// load, warm caches and run the scenes' intros, so
/// the steady state is counted from <see cref="SteadyFrom"/> on.
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>The first frame of the steady state (1 is the first).</summary>
    public const int SteadyFrom = 121;

    public int SteadyFrames { get; private set; }

    public long SteadyBytes { get; private set; }

    public long MaxBytes { get; private set; }

    /// <summary>Steady frames that allocated anything (a script's log line does).</summary>
    public int AllocatingFrames { get; private set; }

    /// <summary>The steady frame that allocated the most (0 when none allocated).</summary>
    public int MaxFrame { get; private set; }

    public double BytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;

    public void Reset()
    {
        SteadyFrames = AllocatingFrames = 0;
        SteadyBytes = MaxBytes = 0;
        MaxFrame = 0;
    }

    public void Add(int frame, long bytes)
    {
        if (frame < SteadyFrom)
            return;
        SteadyFrames++;
        SteadyBytes += bytes;
        if (bytes > 0)
            AllocatingFrames++;
        if (bytes > MaxBytes)
        {
            MaxBytes = bytes;
            MaxFrame = frame;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Allocations: {BytesPerFrame:0.#} B per frame over {SteadyFrames} steady frames (from frame {SteadyFrom}), {SteadyBytes} B in all, in {AllocatingFrames} frames, at most {MaxBytes} B (frame {MaxFrame})");
}
