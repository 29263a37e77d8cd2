namespace Moonfold.Engine.Tweening;

/// <summary>Which axes a path tween follows.</summary>
public enum PathMode
{
    /// <summary>All three axes, as the waypoints give them.</summary>
    Full3D,
}
