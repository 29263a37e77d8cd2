using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>One object drawn on its own (transparent meshes, sprites, text, other renderers), in order.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh? Mesh, int SubMesh, Material? Material, Matrix4x4 Transform, float Distance);
