using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// The tweening facade over the current world's <see cref="TweenService"/>. Transform tweens are made
/// with the extension methods of <see cref="TweenExtensions"/> (<c>transform.DOMove(end, 2f)</c>) and
/// shaped with the fluent settings (<c>.SetEase(Ease.InQuad).SetDelay(0.5f).OnComplete(next)</c>).
/// </summary>
public static class Tweens
{
    public static TweenService Service => TweenService.Of(World.Current);

    /// <summary>The ease of new tweens that set none (<see cref="Ease.OutQuad"/> by default).</summary>
    public static Ease DefaultEase
    {
        get => Service.DefaultEase;
        set => Service.DefaultEase = value;
    }

    /// <summary>An empty sequence, already playing: fill it in the same frame.</summary>
    public static Sequence Sequence() => new(Service);

    /// <summary>A tween of any float, from its value when the tween begins to <paramref name="end"/>.</summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(Service, getter, setter, end, duration);

    public static int Kill(object target, bool complete = false) => Service.Kill(target, complete);

    public static void KillAll(bool complete = false) => Service.KillAll(complete);

    public static bool IsTweening(object target) => Service.IsTweening(target);

    public static int ActiveCount => Service.Count;
}
