namespace Moonfold.Engine.Rendering;

/// <summary>The meshes the engine generates itself.</summary>
public enum PrimitiveType
{
    None,
    Box,
    Sphere,
    Capsule,
    Cylinder,
    HexagonalPrism,
    Plane,
    Quad,
}
