using System.Numerics;

namespace Moonfold.Engine.Mathematics;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float len = direction.Length();
        Direction = len > 0f && float.IsFinite(len) ? direction / len : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }

    /// <summary>Always of unit length (a zero direction becomes +z).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
