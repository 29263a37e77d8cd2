namespace Moonfold.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode, or for a clip without one the animation's (and without that, Once).</summary>
    Default = 0,

    /// <summary>Plays to the end, holds that pose and stops (the state's time goes back to 0).</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Plays back and forth.</summary>
    PingPong = 4,

    /// <summary>Plays to the end and keeps sampling the end for ever, still playing.</summary>
    ClampForever = 8,
}

/// <summary>How a legacy animation state mixes into the pose.</summary>
public enum AnimationBlendMode
{
    /// <summary>Weighted average with the other states of its layer (higher layers first).</summary>
    Blend = 0,

    /// <summary>Adds its change from the clip's first key, scaled by its weight, on top of the blend.</summary>
    Additive = 1,
}

/// <summary>When a queued animation starts.</summary>
public enum QueueMode
{
    /// <summary>Once every other playing state of its layer reaches the end of its run.</summary>
    CompleteOthers = 0,

    /// <summary>At once.</summary>
    PlayNow = 5,
}

/// <summary>Which states a play or cross-fade stops.</summary>
public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
