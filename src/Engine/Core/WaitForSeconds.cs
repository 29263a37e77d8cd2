namespace Moonfold.Engine.Core;

/// <summary>Yield from a routine to wait this many seconds of game time (scaled; stops at time scale 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The wait must be a number of seconds.");
        Seconds = MathF.Max(0f, seconds);
    }

    public float Seconds { get; }
}
