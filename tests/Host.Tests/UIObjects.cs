using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.UI;

namespace Moonfold.Host.Tests;

/// <summary>UI objects for the host's UI tests: canvases that grow like the guide canvas, and rectangles on them.</summary>
internal static class UIObjects
{
    /// <summary>A root canvas scaled from 1920 x 1080, growing along the axis the screen has in excess.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, rectTransform: true) { Layer = Layers.UI };
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A UI element of a size at an anchored position under a parent.</summary>
    public static GameObject Rect(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, rectTransform: true) { Layer = Layers.UI };
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }
}
