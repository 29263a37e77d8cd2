using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Particles;

/// <summary>One live particle, as the renderer reads it (position in the system's simulation space).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
