using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Moves a transform from where it stands through waypoints joined by straight segments, at constant
/// speed along the path (the ease shapes the progress along its length), ending exactly on the last
/// waypoint. The subdivision setting (<see cref="Resolution"/>) is kept for curved path types; straight
/// segments need none.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _waypoints;
    private Vector3[] _points = [];
    private float[] _cumulative = [];
    private int _segment;

    internal PathTween(TweenService? service, Transform transform, Vector3[] waypoints, float duration, bool local,
        PathType type, PathMode mode, int resolution)
        : base(service, duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Length == 0)
            throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        foreach (var w in waypoints)
        {
            if (!float.IsFinite(w.X) || !float.IsFinite(w.Y) || !float.IsFinite(w.Z))
                throw new ArgumentException("A waypoint is not a finite position.", nameof(waypoints));
        }
        if (resolution < 1)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "The path resolution must be 1 or more.");
        _transform = transform;
        _waypoints = (Vector3[])waypoints.Clone();
        IsLocal = local;
        PathType = type;
        PathMode = mode;
        Resolution = resolution;
        Target = transform;
    }

    public IReadOnlyList<Vector3> Waypoints => _waypoints;

    public bool IsLocal { get; }

    public PathType PathType { get; }

    public PathMode PathMode { get; }

    public int Resolution { get; }

    /// <summary>Length of the path from the start position, once the tween has begun.</summary>
    public float PathLength => _cumulative.Length > 0 ? _cumulative[^1] : 0f;

    private protected override void Startup()
    {
        _points = new Vector3[_waypoints.Length + 1];
        _points[0] = IsLocal ? _transform.LocalPosition : _transform.Position;
        Array.Copy(_waypoints, 0, _points, 1, _waypoints.Length);
        _cumulative = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
            _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        _segment = 1;
    }

    private protected override void Apply(float p, float eased)
    {
        Vector3 v;
        float total = _cumulative[^1];
        if (eased >= 1f || total <= 0f)
        {
            v = eased >= 1f ? _points[^1] : _points[0];
        }
        else
        {
            float d = MathF.Max(0f, eased) * total;
            // Walk from the last segment: progress is usually monotonic, so this is one or two steps.
            while (_segment < _points.Length - 1 && _cumulative[_segment] < d)
                _segment++;
            while (_segment > 1 && _cumulative[_segment - 1] > d)
                _segment--;
            float a = _cumulative[_segment - 1];
            float len = _cumulative[_segment] - a;
            v = len > 0f ? Vector3.Lerp(_points[_segment - 1], _points[_segment], (d - a) / len) : _points[_segment];
        }
        if (IsLocal)
            _transform.LocalPosition = v;
        else
            _transform.Position = v;
    }
}
