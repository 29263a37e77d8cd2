namespace Moonfold.Engine.Tweening;

/// <summary>Shapes of a tween's progress over time (see <see cref="Eases"/> for the formulas).</summary>
public enum Ease
{
    /// <summary>Not chosen: a tween takes its service's <see cref="TweenService.DefaultEase"/>.</summary>
    Unset,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,

    /// <summary>Accelerates like <see cref="InQuad"/> with one quick surge and dip of speed on the way.</summary>
    InFlash,

    /// <summary>The mirror image of <see cref="InFlash"/>: decelerates with one surge of speed.</summary>
    OutFlash,
}
