using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>
/// A world with a screen of a given size and an overlay canvas scaled from 1920 x 1080, elements made
/// under it, and a mouse and keyboard fed through the input system's feed.
/// </summary>
public sealed class UIFixture : IDisposable
{
    /// <summary>A face without tables: texts measure with the fixed fallback metrics (narrow 0.55, wide 1).</summary>
    public static readonly Font FixedFont = Font.MeasuringOnly("Fixed");

    public UIFixture(int width = 1920, int height = 1080)
    {
        T = new TestWorld();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Input = InputSystem.Of(World);
        Canvas = MakeCanvas("Canvas");
    }

    public TestWorld T { get; }

    public World World => T.World;

    public InputSystem Input { get; }

    public Canvas Canvas { get; }

    public CanvasService Service => CanvasService.Of(World);

    public Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>An element under a parent (the canvas by default) with its rectangle set.</summary>
    public RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Transform? parent = null)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    /// <summary>A centred element of a size at a position from the parent's centre.</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Rect(name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(w, h), new(x, y), parent);

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    public Image Image(string name, float x, float y, float w, float h, Transform? parent = null) => Add<Image>(Box(name, x, y, w, h, parent));

    public Text Label(string name, string text, float x, float y, float w, float h, Transform? parent = null)
    {
        var t = Add<Text>(Box(name, x, y, w, h, parent));
        t.Font = FixedFont;
        t.FontSize = 20;
        t.Value = text;
        return t;
    }

    public void Frames(int n = 1) => T.Frames(n);

    // Input, in screen pixels (bottom-left origin); each call is one frame.
    public void MoveTo(float x, float y)
    {
        Input.Feed(InputEvent.MouseMove(new Vector2(x, y)));
        Frames();
    }

    public void Press(float x, float y)
    {
        Input.Feed(InputEvent.MouseMove(new Vector2(x, y)));
        Input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        Frames();
    }

    public void Release(float x, float y)
    {
        Input.Feed(InputEvent.MouseMove(new Vector2(x, y)));
        Input.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        Frames();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held)
            Input.Feed(InputEvent.Key(h, true));
        Input.Feed(InputEvent.Key(key, true));
        Frames();
        Input.Feed(InputEvent.Key(key, false));
        foreach (var h in held)
            Input.Feed(InputEvent.Key(h, false));
        Frames();
    }

    public void Type(string text)
    {
        Input.Feed(InputEvent.TextInput(text));
        Frames();
    }

    public static Texture2D Texture(int w, int h, string name) => Texture2D.Solid(w, h, Color.White, name);

    /// <summary>The element's screen box (pixels).</summary>
    public static Rect ScreenBox(RectTransform rt) => RectTransformUtility.ScreenRect(rt, null);

    public void Dispose() => T.Dispose();
}
