namespace Moonfold.Engine.Tweening;

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight segments between consecutive points.</summary>
    Linear,
}
