using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Game.Tests;

/// <summary>The desktop backend draws canvases: text from its glyph atlas, masks, filled images, at two window sizes.</summary>
[Collection(InProcessWindow.Name)]
public sealed class UICanvasDrawingTests
{
    private static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [SkippableFact]
    public void CanvasesDrawTextMasksAndFillsAndLoadOnlyTheGlyphsTheyShow()
    {
        GameProcess.SkipWithoutDisplay();
        Skip.If(Font.Default is null, "no system font");
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-canvas-{Guid.NewGuid():N}.png");
        var small = Path.Combine(Path.GetTempPath(), $"moonfold-canvas-small-{Guid.NewGuid():N}.png");
        using var t = new TestWorld();
        var world = t.World;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        var canvas = new GameObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        // A green square seen only through a 200 x 100 window in the left half of the screen.
        var window = Box(canvas.Transform, "Window", -480, 0, 200, 100);
        window.GameObject.AddComponent<RectMask2D>();
        Box(window, "Green", 0, 0, 600, 600).GameObject.AddComponent<Image>().Color = new Color(0, 1, 0);
        // A blue bar filled to half, in the right half of the screen.
        var bar = Box(canvas.Transform, "Bar", 480, 0, 400, 60).GameObject.AddComponent<Image>();
        bar.Color = new Color(0, 0, 1);
        bar.ImageType = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        // White text of seven distinct characters (the font has tens of thousands).
        var label = Box(canvas.Transform, "Label", 0, 300, 1200, 120).GameObject.AddComponent<Text>();
        label.FontSize = 80;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "月之折页 Moon 月之";

        var options = new DesktopOptions { Frames = 4, ScreenshotPath = shot, Sound = false, ForceWindowed = true };
        using var host = new DesktopHost(options);
        world.Screen.SetResolution(1280, 720, fullScreen: false);
        host.Run(world);
        Assert.Equal(7, host.Renderer.CanvasAtlasGlyphs);
        Assert.InRange(host.Renderer.LastCanvasDrawCalls, 3, 4);

        var pic = new Picture(GameProcess.ReadPng(shot));
        // The canvas is 2/3 of its reference here: the window spans x 253 to 387 and y 327 to 393 (from the top).
        var green = pic.Extent(c => c.G > 200 && c.R < 60 && c.B < 60) ?? throw new Xunit.Sdk.XunitException("no green through the window");
        Assert.InRange(green.X0, 251, 256);
        Assert.InRange(green.X1, 384, 389);
        Assert.InRange(green.Y0, 325, 330);
        Assert.InRange(green.Y1, 390, 395);
        var blue = pic.Extent(c => c.B > 200 && c.R < 60 && c.G < 60) ?? throw new Xunit.Sdk.XunitException("no blue bar");
        Assert.InRange(blue.X0, 825, 830);
        Assert.InRange(blue.X1, 957, 962);
        int white = pic.Count(240, 100, 1040, 180, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(white > 2000, $"only {white} pixels of the text");

        // At half the size the text is rasterised again at its new pixel size: still only its own characters.
        world.Screen.SetResolution(640, 360, fullScreen: false);
        options.ScreenshotPath = small;
        host.Run(world);
        Assert.Equal(14, host.Renderer.CanvasAtlasGlyphs);
        var half = new Picture(GameProcess.ReadPng(small));
        Assert.Equal((640, 360), (half.Width, half.Height));
        var smallGreen = half.Extent(c => c.G > 200 && c.R < 60 && c.B < 60) ?? throw new Xunit.Sdk.XunitException("no green at half size");
        Assert.InRange(smallGreen.X1 - smallGreen.X0, 63, 70);
        File.Delete(shot);
        File.Delete(small);
    }
}
