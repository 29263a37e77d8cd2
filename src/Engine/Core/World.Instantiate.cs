using System.Numerics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Core;

public sealed partial class World
{
    internal void BeginCreationInternal() => _creationDepth++;

    /// <summary>
    /// Builds a template's objects. Under a parent the template's local placement is kept; without one
    /// the object is a root of the active scene.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var scene = parent?.GameObject.Scene ?? Scenes.ActiveScene;
        var roots = PlanBuilder.Build(this, template.Path, [template.Root], scene, parent);
        return roots[0];
    }

    /// <summary>Builds a template's objects at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(template, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}
