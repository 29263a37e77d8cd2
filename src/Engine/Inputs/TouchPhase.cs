namespace Moonfold.Engine.Inputs;

/// <summary>What a finger did in this frame.</summary>
public enum TouchPhase
{
    /// <summary>Touched the screen this frame.</summary>
    Began,

    /// <summary>Moved this frame.</summary>
    Moved,

    /// <summary>Still down, not moved.</summary>
    Stationary,

    /// <summary>Lifted this frame (the last frame the touch is listed).</summary>
    Ended,

    /// <summary>Taken away by the system this frame.</summary>
    Canceled,
}
