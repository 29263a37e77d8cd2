using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Physics;

/// <summary>Where a ray met a collider: world point, surface normal, distance from the origin.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The collider hit; null in an empty result.</summary>
    public Collider? Collider { get; }

    public GameObject? GameObject => Collider is { } c && !c.IsDestroyed ? c.GameObject : null;

    public Transform? Transform => GameObject?.Transform;

    public override string ToString() => Collider is null ? "no hit" : $"hit {Collider.Name} at {Point}, distance {Distance}";
}
