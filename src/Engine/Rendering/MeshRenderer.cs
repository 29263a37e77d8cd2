using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, once per material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn (from the object's mesh filter), or null.</summary>
    public Mesh? Mesh => Filter?.Mesh;

    internal MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
                _filter = GameObject.GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var m = Transform.LocalToWorldMatrix;
            if (mesh is null)
                return new Bounds { Center = m.Translation };
            return mesh.Bounds.Transform(m);
        }
    }
}
