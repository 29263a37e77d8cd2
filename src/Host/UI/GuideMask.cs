using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// The tutorial spotlight: a screen-covering image on the guide canvas whose material darkens all but
/// a circular hole over one element, with a pointing finger beside it. Centre and radius go to the
/// material as "_Origin" in the guide canvas's reference units measured from the screen's centre (the
/// mask shader works in the same units); a click on the mask counts only inside the hole, rim
/// included, and then calls the script's callback. Everything else the mask swallows.
/// </summary>
[LuaClass("GuideMask", LuaClassForm.Component)]
public sealed class GuideMask : Behaviour
{
    /// <summary>The shader property that selects the mask's shape (0: the circular hole).</summary>
    public const string MaskTypeProperty = "_MaskType";

    /// <summary>The shader property with the hole: centre x, centre y, radius, 0.</summary>
    public const string OriginProperty = "_Origin";

#pragma warning disable IDE1006 // fields keep the names script authors know them by
    /// <summary>The pointing finger, a UI element on the guide canvas placed by its anchored position.</summary>
    [LuaMember] public GameObject? guideFinger;

    /// <summary>The finger's place relative to the hole's centre, subtracted from it (canvas units).</summary>
    [LuaMember] public Vector2 fingerOffset;

    private Canvas? guideCanvas;
    private Image? mask;
    private Material? mat;
    private GameObject? target;
    private float radiusOffset;
    private Action? callback;
#pragma warning restore IDE1006

    private bool _setUp;

    /// <summary>The element the hole is over; null when hidden.</summary>
    public GameObject? Target => LiveTarget;

    /// <summary>The mask's material, which receives the hole.</summary>
    public Material? Material => mat;

    /// <summary>Remembers the element to uncover, the hole's margin and the click callback; nothing is redrawn.</summary>
    [LuaMember]
    public void SetGuideMask(GameObject go, float offset, Action? cb)
    {
        SetUp();
        target = go;
        callback = cb;
        radiusOffset = offset;
    }

    /// <summary>Shows the mask around the current target, or hides it and forgets target and callback.</summary>
    [LuaMember]
    public void ShowGuideMask(bool flag)
    {
        SetUp();
        mask!.Enabled = flag;
        if (flag)
        {
            Focus();
            return;
        }
        target = null;
        callback = null;
        Disperse();
        guideFinger?.SetActive(false);
    }

    protected override void Start() => SetUp();

    // The set-up runs before the first frame, or at the first script call if that comes sooner: a script
    // that makes the guide canvas and shows a step in the same frame must not have the step hidden after.
    private void SetUp()
    {
        if (_setUp)
            return;
        var canvas = Transform.Parent?.GameObject.GetComponent<Canvas>()
            ?? throw new InvalidOperationException($"GuideMask '{GameObject.GetPath()}' needs the guide canvas on its parent.");
        var image = GetComponent<Image>()
            ?? throw new InvalidOperationException($"GuideMask '{GameObject.GetPath()}' needs an Image on its object.");
        var material = image.Material
            ?? throw new InvalidOperationException($"GuideMask '{GameObject.GetPath()}' needs its Image to have the mask material.");
        var uiEvent = GetComponent<UIEvent>()
            ?? throw new InvalidOperationException($"GuideMask '{GameObject.GetPath()}' needs a UIEvent on its object.");
        (guideCanvas, mask, mat) = (canvas, image, material);
        _setUp = true;
        ShowGuideMask(false);
        uiEvent.onClick = (_, eventData) => OnClick(eventData?.WorldPosition ?? Vector3.Zero);
    }

    // A target destroyed since it was given counts as none.
    private GameObject? LiveTarget => EngineObject.IsAlive(target) ? target : null;

    private void Focus()
    {
        if (LiveTarget is not { } current)
            return;
        mat!.SetFloat(MaskTypeProperty, 0f);
        var centre = GetCenterPos(current);
        float radius = GetRadius(current, radiusOffset);
        mat.SetVector(OriginProperty, new Vector4(centre.X, centre.Y, radius, 0f));
        if (guideFinger is not null)
        {
            if (guideFinger.Transform is RectTransform finger)
                finger.AnchoredPosition = centre - fingerOffset;
            guideFinger.SetActive(true);
        }
    }

    private void Disperse() => mat!.SetVector(OriginProperty, Vector4.Zero);

    private Vector2 GetCenterPos(GameObject go) => WorldToCanvasPos(go.Transform.Position);

    /// <summary>Half the larger side of the element's rectangle, plus the margin.</summary>
    private static float GetRadius(GameObject go, float offset)
    {
        // The rectangle's size: its size delta when the anchors meet, and still its size when they do not.
        var size = go.Transform is RectTransform rt
            ? rt.Size
            : throw new InvalidOperationException($"The guide target '{go.GetPath()}' is not a UI element: it has no rectangle to measure.");
        return MathF.Max(size.X, size.Y) * 0.5f + offset;
    }

    private Vector2 WorldToCanvasPos(Vector3 world)
    {
        var screen = RectTransformUtility.WorldToScreenPoint(guideCanvas!.EventCamera, world);
        var reference = guideCanvas.GetComponent<CanvasScaler>()?.ReferenceResolution ?? new Vector2(1920f, 1080f);
        var size = new Vector2(GameObject.World.Screen.Width, GameObject.World.Screen.Height);
        return ScreenToCanvas(screen, reference, size);
    }

    /// <summary>
    /// A screen point (pixels from the bottom left) in reference units from the screen's centre, on a
    /// canvas that grows along whichever axis the screen has in excess of the reference's aspect: the
    /// units of the hole, which the mask shader works in too.
    /// </summary>
    public static Vector2 ScreenToCanvas(Vector2 screen, Vector2 reference, Vector2 screenSize)
    {
        float w = MathF.Max(1f, screenSize.X), h = MathF.Max(1f, screenSize.Y);
        float x = screen.X * (reference.X / w) - reference.X * 0.5f;
        float y = screen.Y * (reference.Y / h) - reference.Y * 0.5f;
        float a = reference.X / reference.Y, b = w / h;
        if (a > b)
            y *= a / b;
        else if (a < b)
            x *= b / a;
        return new Vector2(x, y);
    }

    private void OnClick(Vector3 world)
    {
        if (LiveTarget is not { } current)
            return;
        var q = WorldToCanvasPos(world);
        var centre = GetCenterPos(current);
        if (Vector2.Distance(q, centre) > GetRadius(current, radiusOffset))
            return;
        callback?.Invoke();
    }
}
