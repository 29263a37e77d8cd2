using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>A world's scene service and template instances.</summary>
public static class SceneWorld
{
    extension(World world)
    {
        /// <summary>The build list, scene loads and the loaded event; installed on first use.</summary>
        public SceneService Scenes => world.GetService<SceneService>() ?? SceneService.Install(world);

        /// <summary>
        /// Builds a template's objects. Under a parent the template's local placement is kept; without one
        /// the object is a root of the active scene.
        /// </summary>
        public GameObject Instantiate(Template template, Transform? parent = null)
        {
            ArgumentNullException.ThrowIfNull(template);
            var scene = parent?.GameObject.Scene ?? world.SceneSet.ActiveScene;
            var roots = PlanBuilder.Build(world, template.Path, [template.Root], scene, parent);
            return roots[0];
        }

        /// <summary>Builds a template's objects at a world position and rotation.</summary>
        public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        {
            var go = world.Instantiate(template, parent);
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        }
    }
}
