using System.Globalization;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Bytes allocated per windowed frame on the main thread. The first frames load and warm caches, so
/// the steady state is counted from <see cref="SteadyFrom"/> on.
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>The first frame of the steady state (1 is the first).</summary>
    public const int SteadyFrom = 61;

    public int SteadyFrames { get; private set; }

    public long SteadyBytes { get; private set; }

    public long MaxBytes { get; private set; }

    /// <summary>The steady frame that allocated the most (0 when none allocated).</summary>
    public int MaxFrame { get; private set; }

    public double BytesPerFrame => SteadyFrames == 0 ? 0 : (double)SteadyBytes / SteadyFrames;

    public void Reset()
    {
        SteadyFrames = 0;
        SteadyBytes = MaxBytes = 0;
        MaxFrame = 0;
    }

    public void Add(int frame, long bytes)
    {
        if (frame < SteadyFrom)
            return;
        SteadyFrames++;
        SteadyBytes += bytes;
        if (bytes > MaxBytes)
        {
            MaxBytes = bytes;
            MaxFrame = frame;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Allocations: {BytesPerFrame:0.#} B per frame over {SteadyFrames} steady frames (from frame {SteadyFrom}), {SteadyBytes} B in all, at most {MaxBytes} B (frame {MaxFrame})");
}
