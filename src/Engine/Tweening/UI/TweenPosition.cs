using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Tweens a UI element's anchored position (x, y of <see cref="from"/> and <see cref="to"/>; z sets the
/// local z). On an object without a rectangle transform it drives the local position instead.
/// </summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from;
    public Vector3 to;

    public Vector3 Value
    {
        get => Transform is RectTransform r ? new Vector3(r.AnchoredPosition, Transform.LocalPosition.Z) : Transform.LocalPosition;
        set
        {
            if (Transform is RectTransform r)
            {
                r.AnchoredPosition = new Vector2(value.X, value.Y);
                if (value.Z != Transform.LocalPosition.Z)
                    Transform.LocalPosition = Transform.LocalPosition with { Z = value.Z };
            }
            else
            {
                Transform.LocalPosition = value;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) =>
        Value = factor >= 1f ? to : from + (to - from) * factor;

    /// <summary>
    /// Starts the object's position tween (adding one if it has none) from where the element stands to
    /// <paramref name="position"/>, once, linearly, over <paramref name="seconds"/>.
    /// </summary>
    public static TweenPosition Begin(GameObject go, float seconds, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (float.IsNaN(seconds) || seconds < 0f || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Expected a finite number of seconds, zero or more.");
        var tween = go.GetComponent<TweenPosition>() ?? go.AddComponent<TweenPosition>();
        tween.from = tween.Value;
        tween.to = position;
        tween.duration = seconds;
        tween.delay = 0f;
        tween.style = UITweenStyle.Once;
        tween.ease = Ease.Linear;
        tween.curve = null;
        tween.PlayForwardFromStart();
        return tween;
    }

    internal void PlayForwardFromStart()
    {
        Enabled = false;
        Play(true);
        ResetToBeginning();
    }
}
