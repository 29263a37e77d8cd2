namespace Moonfold.Engine.Animation;

/// <summary>Which clock an <see cref="Animator"/> advances on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal = 0,

    /// <summary>
    /// Real time, capped like game time at the longest frame the clock counts: for what must move while the
    /// game is paused (the screen fade, menus).
    /// </summary>
    UnscaledTime = 2,
}
