namespace Moonfold.Engine.Particles;

/// <summary>Where particles are born and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of the shape radius across the object's x-z plane, flying up its +y axis within the cone angle (wider towards the rim).</summary>
    Cone,

    /// <summary>From inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,
}
