namespace Moonfold.Engine.Tweening;

/// <summary>How a UI tween plays.</summary>
public enum UITweenStyle
{
    /// <summary>From start to end once, then the tween disables itself and reports that it finished.</summary>
    Once,

    /// <summary>From start to end again and again.</summary>
    Loop,

    /// <summary>From start to end and back, again and again.</summary>
    PingPong,
}
