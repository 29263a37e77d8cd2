using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// The root of a user interface: the elements below it are drawn in hierarchy order (later on top) and
/// hit by the pointer topmost first. A root canvas places itself: as an overlay in screen pixels, or in
/// front of its camera filling its view, sized by the canvas scaler on its object (from a 1920 x 1080
/// reference by default). Canvases are drawn after the cameras, camera canvases first, then overlays,
/// each group by sort order. A canvas below another draws with it, unless it overrides the sorting, when
/// it is drawn (and hit) by its own sort order like a root.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private bool _overrideSorting;

    // Filled by the canvas service's walk: the elements below in hierarchy order, up to nested layers.
    internal readonly List<Graphic> Graphics = new();
    internal int Order;
    internal Canvas? ParentCanvas;

    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            Service.MarkLayoutDirty();
        }
    }

    /// <summary>The camera of a camera or world canvas (and the one that sees the pointer on it).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>How far in front of its camera a camera canvas lies, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            Service.MarkOrderDirty();
        }
    }

    /// <summary>A nested canvas that is drawn and hit by its own sort order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            _overrideSorting = value;
            Service.MarkStructureDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit; the canvas scaler sets it on a root canvas.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels of a sprite per canvas unit at scale 1 (for the native size of images).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The root canvas this one belongs to (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is not null)
                c = c.ParentCanvas;
            return c;
        }
    }

    /// <summary>Whether this canvas is drawn as a layer of its own (a root, or nested with its own sorting).</summary>
    public bool IsLayer => ParentCanvas is null || _overrideSorting;

    /// <summary>The camera that sees this canvas's elements: null for overlays (screen pixels are world units).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root._renderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => root.WorldCamera is { IsActiveAndEnabled: true } c ? c : null,
                _ => root.WorldCamera is { IsActiveAndEnabled: true } w ? w : Camera.Main,
            };
        }
    }

    /// <summary>The sort order of the layer this canvas draws in.</summary>
    public int EffectiveSortingOrder => IsLayer ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    /// <summary>The number of graphics drawn by this canvas's layer.</summary>
    public int GraphicCount => Graphics.Count;

    /// <summary>Places a root canvas for the screen: size and scale from the scaler, position from its mode.</summary>
    internal void PlaceRoot(ScreenState screen)
    {
        var rt = RectTransform;
        var camera = _renderMode == RenderMode.ScreenSpaceCamera ? EventCamera : null;
        if (_renderMode == RenderMode.WorldSpace)
        {
            var worldScaler = GetComponent<CanvasScaler>();
            if (worldScaler is { IsActiveAndEnabled: true })
                ScaleFactor = worldScaler.ScaleFor(screen.Width, screen.Height);
            return;
        }
        float w = screen.Width, h = screen.Height;
        float x0 = 0f, y0 = 0f;
        if (camera is not null)
        {
            var px = camera.PixelRect;
            x0 = px.X;
            y0 = px.Y;
            w = px.Width;
            h = px.Height;
        }
        w = MathF.Max(1f, w);
        h = MathF.Max(1f, h);
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is { IsActiveAndEnabled: true })
            ScaleFactor = scaler.ScaleFor(w, h);
        float scale = ScaleFactor > 0f ? ScaleFactor : 1f;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / scale, h / scale);
        if (camera is null)
        {
            SetPlacement(rt, new Vector3(x0 + w * 0.5f, y0 + h * 0.5f, 0f), Quaternion.Identity, scale);
            return;
        }
        float distance = Math.Clamp(PlaneDistance, camera.NearClipPlane, camera.FarClipPlane);
        float worldHeight = camera.Orthographic
            ? 2f * camera.OrthographicSize
            : 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var ct = camera.Transform;
        SetPlacement(rt, ct.Position + ct.Forward * distance, ct.Rotation, worldHeight / h * scale);
    }

    private static void SetPlacement(RectTransform rt, Vector3 position, Quaternion rotation, float scale)
    {
        if (rt.Parent is not null)
            return;
        if (rt.LocalPosition != position)
            rt.LocalPosition = position;
        if (rt.LocalRotation != rotation)
            rt.LocalRotation = rotation;
        var s = new Vector3(scale, scale, scale);
        if (rt.LocalScale != s)
            rt.LocalScale = s;
    }

    /// <summary>A world point of this canvas's elements in screen pixels (origin bottom left).</summary>
    public Vector2 WorldToScreen(Vector3 world) => RectTransformUtility.WorldToScreenPoint(EventCamera, world);

    protected internal override void OnEnable()
    {
        Service.Add(this);
        EventSystem.Of(GameObject.World);
    }

    protected internal override void OnDisable() => Service.Remove(this);
}
