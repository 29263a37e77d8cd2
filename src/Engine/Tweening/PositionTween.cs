/*
 * Interpolates a transform's position from the value read when the tween begins to a fixed end.
 * Space selects the property, and Read and Write must agree on it so that start and end share
 * coordinates.
 */
using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>Moves a transform's world, local or anchored position in a straight line to an end value.</summary>
public sealed class PositionTween : Tween
{
    private readonly Transform _transform;
    private Vector3 _from;

    internal PositionTween(TweenService? service, Transform transform, Vector3 end, float duration, TweenSpace space)
        : base(service, duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Read and Write cast to RectTransform for anchored tweens, so a plain transform is
        // refused here rather than failing mid-run.
        if (space == TweenSpace.Anchored && transform is not RectTransform)
            throw new ArgumentException($"'{transform.Name}' is not a UI element: it has no rectangle transform.", nameof(transform));
        _transform = transform;
        End = end;
        Space = space;
        Target = transform;
    }

    public Vector3 End { get; }

    public TweenSpace Space { get; }

    /// <summary>The position taken when the tween began.</summary>
    public Vector3 Start => _from;

    private protected override void Startup() => _from = Read();

    /// <summary>
    /// From x = 0 to x = 10, eased 0.3 writes 3; 1 or more writes End itself, free of rounding.
    /// </summary>
    private protected override void Apply(float p, float eased) =>
        Write(eased >= 1f ? End : _from + (End - _from) * eased);

    private Vector3 Read() => Space switch
    {
        TweenSpace.World => _transform.Position,
        TweenSpace.Local => _transform.LocalPosition,
        _ => new Vector3(((RectTransform)_transform).AnchoredPosition, 0f),
    };

    private void Write(Vector3 v)
    {
        switch (Space)
        {
            case TweenSpace.World:
                _transform.Position = v;
                break;
            case TweenSpace.Local:
                _transform.LocalPosition = v;
                break;
            // Z is dropped here and read as 0, so only x and y move.
            default:
                ((RectTransform)_transform).AnchoredPosition = new Vector2(v.X, v.Y);
                break;
        }
    }
}
