using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>Which position of a transform a tween drives.</summary>
public enum TweenSpace
{
    World,
    Local,

    /// <summary>The anchored position of a UI element's rectangle transform (x and y).</summary>
    Anchored,
}
