using Moonfold.Engine.Core;

namespace Moonfold.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the object (positions are in its local space).</summary>
    Local,

    /// <summary>Particles stay where they were born in the world when the object moves.</summary>
    World,
}
