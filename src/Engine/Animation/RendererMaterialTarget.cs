using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Gives a renderer's material curves to its own material instance (made on first use, so objects
/// sharing the material are left alone).
/// </summary>
internal sealed class RendererMaterialTarget(Renderer renderer) : IMaterialPropertyTarget
{
    public void SetColor(string property, Color value)
    {
        if (!renderer.IsDestroyed)
            renderer.Material.SetColor(property, value);
    }

    public void SetFloat(string property, float value)
    {
        if (!renderer.IsDestroyed)
            renderer.Material.SetFloat(property, value);
    }
}
