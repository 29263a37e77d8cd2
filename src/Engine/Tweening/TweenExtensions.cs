using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>Tween makers on transforms and the fluent settings of every tween.</summary>
public static class TweenExtensions
{
    private static TweenService ServiceOf(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.IsDestroyed)
            throw new InvalidOperationException("Cannot tween a destroyed object.");
        return TweenService.Of(t.GameObject.World);
    }

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static PositionTween DOMove(this Transform transform, Vector3 end, float duration) =>
        new(ServiceOf(transform), transform, CheckFinite(end, nameof(end)), duration, TweenSpace.World);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static PositionTween DOLocalMove(this Transform transform, Vector3 end, float duration) =>
        new(ServiceOf(transform), transform, CheckFinite(end, nameof(end)), duration, TweenSpace.Local);

    /// <summary>Moves a UI element's anchored position to <paramref name="end"/>.</summary>
    public static PositionTween DOAnchorPos(this RectTransform transform, Vector2 end, float duration) =>
        new(ServiceOf(transform), transform, CheckFinite(new Vector3(end, 0f), nameof(end)), duration, TweenSpace.Anchored);

    /// <summary>Moves the world position from where it stands through <paramref name="waypoints"/>.</summary>
    public static PathTween DOPath(this Transform transform, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        new(ServiceOf(transform), transform, waypoints, duration, local: false, pathType, pathMode, resolution);

    /// <summary>Moves the local position from where it stands through <paramref name="waypoints"/>.</summary>
    public static PathTween DOLocalPath(this Transform transform, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D, int resolution = 10) =>
        new(ServiceOf(transform), transform, waypoints, duration, local: true, pathType, pathMode, resolution);

    /// <summary>Kills the transform's tweens; returns how many.</summary>
    public static int DOKill(this Transform transform, bool complete = false) =>
        transform.IsDestroyed ? 0 : TweenService.Of(transform.GameObject.World).Kill(transform, complete);

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseCore(ease);
        return tween;
    }

    /// <summary>Shapes the progress with a keyframed curve over 0..1 instead of an ease.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        tween.SetCurveCore(curve);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        tween.SetDelayCore(delay);
        return tween;
    }

    /// <summary>The action called once when the tween reaches its end (replaces an earlier one).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCompleteCore(action);
        return tween;
    }

    /// <summary>Whether the tween is removed when it completes (the default); a kept one can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.SetAutoKillCore(autoKill);
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    private static Vector3 CheckFinite(Vector3 v, string paramName) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            ? v
            : throw new ArgumentOutOfRangeException(paramName, v, "The end position must be finite.");
}
