using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The enabled cameras, lights and renderers of a world, kept by their enable and disable steps so that
/// drawing does not search the scene. Installed as a world service on first use.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly SlotList<Renderer> _renderers = new(static r => ref r.RegistryIndex, keepOrder: false);
    private readonly List<OutlineHighlight> _outlines = new();
    private bool _camerasSorted = true;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Enabled renderers; order is not significant for drawing, so removal moves the last one into the gap.</summary>
    public SlotList<Renderer> Renderers => _renderers;

    public IReadOnlyList<OutlineHighlight> Outlines => _outlines;

    /// <summary>Enabled cameras in drawing order: by depth, then in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                // A stable sort keeps enable order for equal depths.
                var sorted = _cameras.OrderBy(c => c.Depth).ToList();
                _cameras.Clear();
                _cameras.AddRange(sorted);
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    public static RenderRegistry Of(World world)
    {
        return world.GetService<RenderRegistry>() ?? world.AddService(new RenderRegistry());
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
        _camerasSorted = false;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void DepthChanged() => _camerasSorted = false;

    internal void Add(Light l)
    {
        if (!_lights.Contains(l))
            _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(OutlineHighlight o)
    {
        if (!_outlines.Contains(o))
            _outlines.Add(o);
    }

    internal void Remove(OutlineHighlight o) => _outlines.Remove(o);

    internal void Add(Renderer r) => _renderers.Add(r);

    internal void Remove(Renderer r) => _renderers.Remove(r);
}
