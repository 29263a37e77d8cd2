using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// An overlay pass that draws screen-space materials (UI images, the guide mask) over given
/// rectangles in screen pixels, in the order added. The UI toolkit's canvases can feed it each frame.
/// </summary>
public sealed class ScreenMaterialPass(SceneRenderer renderer) : IOverlayPass
{
    private readonly List<(Material Material, Func<Rect> Rect)> _items = new();

    /// <summary>Draws the material over the rectangle the function gives each frame.</summary>
    public void Add(Material material, Func<Rect> rect) => _items.Add((material, rect));

    public void Remove(Material material) => _items.RemoveAll(i => ReferenceEquals(i.Material, material));

    public void Clear() => _items.Clear();

    public void Draw(World world, int width, int height)
    {
        foreach (var (material, rect) in _items)
            renderer.DrawScreenMaterial(material, rect());
    }
}
