using System.Numerics;

namespace Moonfold.Host.Tests;

/// <summary>Vectors compared within a distance, for positions and directions worked out in floats.</summary>
public sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector3 v) => 0;
}
