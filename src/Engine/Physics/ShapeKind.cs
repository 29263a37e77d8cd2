using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Physics;

/// <summary>Collider shapes, in the order the pairwise overlap tests are written.</summary>
internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}
