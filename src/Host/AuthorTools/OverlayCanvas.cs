using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Host.AuthorTools;

/// <summary>
/// The author tools' canvases: an overlay canvas above the game's, kept across scene loads, whose scale
/// follows the window so that its text stays readable from a small window to a large full screen.
/// </summary>
internal static class OverlayCanvas
{
    // The tools are laid out for a 1280 x 720 window and scaled with it, within these bounds.
    private const float kLayoutWidth = 1280f;
    private const float kLayoutHeight = 720f;
    private const float kSmallestScale = 0.6f;
    private const float kLargestScale = 3f;

    public static Canvas Make(string name, int sortingOrder)
    {
        var go = new GameObject(name, rectTransform: true);
        go.DontDestroyOnLoad();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>Sets the canvas's scale for a screen of the given size.</summary>
    public static void FitTo(Canvas canvas, int width, int height)
    {
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>()!;
        float scale = Math.Clamp(Math.Min(width / kLayoutWidth, height / kLayoutHeight), kSmallestScale, kLargestScale);
        if (scaler.ScaleFactor != scale)
            scaler.ScaleFactor = scale;
    }

    /// <summary>A rectangle under <paramref name="parent"/>, anchored and placed as given.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    /// <summary>A text filling <paramref name="rect"/>, wrapped and cut at its bottom.</summary>
    public static Text Label(RectTransform rect, int size, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        text.RaycastTarget = false;
        return text;
    }
}
