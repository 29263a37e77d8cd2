using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>
/// A world's user interface: its enabled canvases and, for each canvas layer, the graphics in drawing
/// order; the layout pass; the tint fades of controls; pointer hits; and the draw list the backend
/// draws. The hierarchy is walked again only when it changed (an object moved, a UI component was
/// enabled or disabled), the layout runs only when something it depends on changed, and the root
/// canvases are placed for the screen each frame (which changes nothing when the screen did not).
/// Installed on first use; it brings its work up to date at the start of the pointer step and before
/// drawing, and advances fades after the late update.
/// </summary>
public sealed class CanvasService
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private readonly List<LayoutGroup> _layoutGroups = new();
    private readonly List<ILayoutController> _controllers = new();
    private readonly List<ClippingBehaviour> _clippers = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Graphic> _fades = new();
    private readonly Comparison<Canvas> _layerOrder;
    private bool _structureDirty = true;
    private bool _orderDirty = true;
    private bool _layoutDirty = true;
    private bool _inLayout;
    private int _hierarchyVersion = -1;
    private int _frame;
    private int _layoutRuns;

    private CanvasService(World world)
    {
        _world = world;
        _layerOrder = CompareLayers;
        world.AddService(this);
        world.Schedule.Add(FrameStep.Pointer, Update);
        world.Schedule.Add(FrameStep.LateUpdate, StepFades);
    }

    public static CanvasService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<CanvasService>() ?? new CanvasService(world);
    }

    /// <summary>The canvas layers in drawing order (the last is on top).</summary>
    public IReadOnlyList<Canvas> Layers
    {
        get
        {
            Update();
            return _layers;
        }
    }

    /// <summary>The controls under the canvases, in hierarchy order (the order Tab moves focus in).</summary>
    public IReadOnlyList<Selectable> Selectables
    {
        get
        {
            Update();
            return _selectables;
        }
    }

    /// <summary>How many times the layout pass has run (a changed text or size runs it once).</summary>
    public int LayoutRuns => _layoutRuns;

    internal void Add(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        MarkStructureDirty();
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        canvas.Graphics.Clear();
        MarkStructureDirty();
    }

    /// <summary>The set or order of UI components changed: walk the canvases again.</summary>
    public void MarkStructureDirty()
    {
        _structureDirty = true;
        _layoutDirty = true;
    }

    /// <summary>A canvas's sort order changed.</summary>
    public void MarkOrderDirty() => _orderDirty = true;

    /// <summary>A size that a layout reads changed: run the layout before the next hit test or drawing.</summary>
    public void MarkLayoutDirty()
    {
        if (!_inLayout)
            _layoutDirty = true;
    }

    internal void AddFade(Graphic g) => _fades.Add(g);

    /// <summary>
    /// Brings everything up to date for hit tests and drawing: the canvases' order and contents, the
    /// root canvases' placement for the screen, then the layout.
    /// </summary>
    public void Update()
    {
        if (_structureDirty || _hierarchyVersion != _world.HierarchyVersion)
            Rebuild();
        var screen = _world.Screen;
        for (int i = 0; i < _layers.Count; i++)
        {
            var c = _layers[i];
            if (c.IsRootCanvas && c.IsActiveAndEnabled)
                c.PlaceRoot(screen);
        }
        if (_layoutDirty)
            RunLayout();
        if (_orderDirty)
        {
            _orderDirty = false;
            SortLayers();
        }
        // Hierarchy changes made by the layout (none, normally) are already seen.
        if (_structureDirty)
            Rebuild();
    }

    private void Rebuild()
    {
        _structureDirty = false;
        _hierarchyVersion = _world.HierarchyVersion;
        foreach (var layer in _layers)
        {
            foreach (var g in layer.Graphics)
                g.DrawIndex = -1;
            layer.Graphics.Clear();
        }
        _layers.Clear();
        _layoutGroups.Clear();
        _controllers.Clear();
        _clippers.Clear();
        _selectables.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c))
                continue;
            c.ParentCanvas = null;
            c.Order = _layers.Count;
            _layers.Add(c);
            Walk(c.Transform, c, c, null, null, false, true);
        }
        SortLayers();
        _layoutDirty = true;
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                return true;
        }
        return false;
    }

    private void Walk(Transform t, Canvas layer, Canvas canvas, CanvasGroup? group, ClippingBehaviour? clipper, bool parentHasGroup, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf)
            return;
        var components = go.Components;
        ClippingBehaviour? ownClipper = null;
        bool hasGroup = false, hasFitter = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsActiveAndEnabled: true } nested when !isRoot:
                    nested.ParentCanvas = canvas;
                    canvas = nested;
                    nested.Graphics.Clear();
                    if (nested.OverrideSorting)
                    {
                        layer = nested;
                        nested.Order = _layers.Count;
                        _layers.Add(nested);
                    }
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    g.ParentGroup = group;
                    group = g;
                    break;
                case ClippingBehaviour { IsActiveAndEnabled: true } clip:
                    ownClipper = clip;
                    break;
                case LayoutGroup { IsActiveAndEnabled: true }:
                    hasGroup = true;
                    break;
                case ContentSizeFitter { IsActiveAndEnabled: true }:
                    hasFitter = true;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not UIBehaviour ui)
                continue;
            ui.InCanvas = canvas;
            ui.InGroup = group;
            ui.Clipper = clipper;
            if (!ui.IsActiveAndEnabled)
                continue;
            switch (ui)
            {
                case Graphic g:
                    g.OwnMask = null;
                    g.DrawIndex = layer.Graphics.Count;
                    g.LayerCanvas = layer;
                    g.InLayout = parentHasGroup || hasFitter || hasGroup;
                    layer.Graphics.Add(g);
                    break;
                case LayoutGroup lg:
                    _layoutGroups.Add(lg);
                    break;
                case ContentSizeFitter f:
                    // An object sizes itself before it places its children.
                    _controllers.Add(f);
                    break;
                case Selectable s:
                    _selectables.Add(s);
                    break;
            }
        }
        if (hasGroup)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is LayoutGroup { IsActiveAndEnabled: true } lg)
                    _controllers.Add(lg);
            }
        }
        if (ownClipper is not null)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g)
                    g.OwnMask = ownClipper as Mask;
            }
            ownClipper.ParentClipper = clipper;
            clipper = ownClipper;
            _clippers.Add(ownClipper);
        }
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), layer, canvas, group, clipper, hasGroup, false);
    }

    private void SortLayers()
    {
        _layers.Sort(_layerOrder);
        for (int i = 0; i < _layers.Count; i++)
            _layers[i].Order = i;
    }

    // Camera and world canvases under the overlays; by their camera's depth, then sort order, then as found.
    private static int CompareLayers(Canvas a, Canvas b)
    {
        int c = Rank(a).CompareTo(Rank(b));
        if (c != 0)
            return c;
        c = CameraDepth(a).CompareTo(CameraDepth(b));
        if (c != 0)
            return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    }

    private static int Rank(Canvas layer) => layer.EventCamera is null ? 1 : 0;

    private static float CameraDepth(Canvas layer) => layer.EventCamera?.Depth ?? 0f;

    /// <summary>Runs the layout: sizes bottom up and rectangles top down, widths first, then heights.</summary>
    private void RunLayout()
    {
        _layoutDirty = false;
        if (_controllers.Count == 0)
            return;
        _layoutRuns++;
        _inLayout = true;
        try
        {
            for (int i = _layoutGroups.Count - 1; i >= 0; i--)
                _layoutGroups[i].CalculateLayoutInputHorizontal();
            for (int i = 0; i < _controllers.Count; i++)
                _controllers[i].SetLayoutHorizontal();
            for (int i = _layoutGroups.Count - 1; i >= 0; i--)
                _layoutGroups[i].CalculateLayoutInputVertical();
            for (int i = 0; i < _controllers.Count; i++)
                _controllers[i].SetLayoutVertical();
        }
        finally
        {
            _inLayout = false;
        }
        if (DrivenRectListeners.AnyIn(_world))
            TellDriven();
    }

    // The children the layout groups placed, group by group.
    private void TellDriven()
    {
        foreach (var group in _layoutGroups.ToArray())
        {
            var t = group.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (t.GetChild(i) is RectTransform child && child.GameObject.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(child))
                    DrivenRectListeners.Raise(_world, child);
            }
        }
    }

    private void StepFades()
    {
        if (_fades.Count == 0)
            return;
        var clock = _world.Clock;
        for (int i = _fades.Count - 1; i >= 0; i--)
        {
            var g = _fades[i];
            if (g.IsDestroyed || !g.StepFade(clock.FrameDeltaTime, clock.UnscaledDeltaTime))
            {
                g.Fading = false;
                _fades.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Every graphic under a screen point that takes pointer hits, topmost first: by canvas layer (top
    /// layer first), then by depth in the layer.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Update();
        for (int l = _layers.Count - 1; l >= 0; l--)
        {
            var layer = _layers[l];
            if (!layer.IsActiveAndEnabled)
                continue;
            var camera = layer.EventCamera;
            var graphics = layer.Graphics;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.Raycast(screenPoint, camera))
                    continue;
                var rt = g.RectTransform;
                RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPoint, camera, out var world);
                results.Add(new RaycastResult
                {
                    GameObject = g.GameObject,
                    Graphic = g,
                    Canvas = layer,
                    EventCamera = camera,
                    ScreenPosition = screenPoint,
                    WorldPosition = world,
                    WorldNormal = -rt.TransformDirection(Vector3.UnitZ),
                    Distance = camera is null ? 0f : Vector3.Distance(camera.Transform.Position, world),
                    SortingOrder = layer.SortingOrder,
                    Depth = g.DrawIndex,
                });
            }
        }
    }

    /// <summary>Fills a draw list with every canvas's graphics for a screen of the world's size.</summary>
    public void BuildDrawList(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Update();
        _frame++;
        list.Build(_layers, _frame);
    }
}
