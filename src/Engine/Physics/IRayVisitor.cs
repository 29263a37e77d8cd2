namespace Moonfold.Engine.Physics;

/// <summary>Receives the colliders a ray's walk reaches; returns the distance limit for the rest of the walk.</summary>
internal interface IRayVisitor
{
    float Visit(Collider collider, float maxDistance);
}
