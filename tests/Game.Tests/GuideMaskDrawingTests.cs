using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;

namespace Moonfold.Game.Tests;

/// <summary>
/// The guide mask's shader cuts its hole where the mask component measures it: the component writes
/// canvas reference units from the screen's centre, and the drawn hole lands on its target, with its
/// radius, at window sizes of the reference's aspect, wider and narrower.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class GuideMaskDrawingTests
{
    /// <summary>Shows the step in the first update, once the canvases are laid out.</summary>
    private sealed class ShowStep : Behaviour
    {
        public GuideMask? mask;
        public GameObject? target;

        protected override void Update()
        {
            if (mask is null)
                return;
            mask.SetGuideMask(target!, 10f, null);
            mask.ShowGuideMask(true);
            mask = null;
        }
    }

    private static GameObject Rect(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return go;
    }

    private static Canvas ExpandingCanvas(string name, int order)
    {
        var go = new GameObject(name, rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1280, 540)]
    [InlineData(960, 720)]
    public void TheDrawnHoleSitsOnTheTargetWithItsRadius(int width, int height)
    {
        GameProcess.SkipWithoutDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"moonfold-guide-hole-{Guid.NewGuid():N}.png");
        using var t = new TestWorld();
        var world = t.World;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.White;
        // The target: 200 x 80 at (300, 200) from the centre of the game's canvas; the hole's radius is 110 units.
        var ui = ExpandingCanvas("UI", 0);
        var target = Rect(ui.Transform, "Target", new Vector2(200, 80), new Vector2(300, 200));
        var guide = ExpandingCanvas("Guide", 10);
        var maskObject = Rect(guide.Transform, "Mask", Vector2.Zero, Vector2.Zero);
        var maskRect = (RectTransform)maskObject.Transform;
        maskRect.AnchorMin = Vector2.Zero;
        maskRect.AnchorMax = Vector2.One;
        maskObject.AddComponent<Image>().Material = new Material(ShaderNames.GuideMask) { Color = Color.Black };
        maskObject.AddComponent<UIEvent>();
        var mask = maskObject.AddComponent<GuideMask>();
        var step = new GameObject("Step").AddComponent<ShowStep>();
        step.mask = mask;
        step.target = target;

        var options = new DesktopOptions { Frames = 4, ScreenshotPath = shot, Sound = false, ForceWindowed = true };
        using (var host = new DesktopHost(options))
        {
            world.Screen.SetResolution(width, height, fullScreen: false);
            host.Run(world);
        }
        Assert.Equal(new Vector4(300, 200, 110, 0), mask.Material!.GetVector(GuideMask.OriginProperty));

        var pic = new Picture(GameProcess.ReadPng(shot));
        Assert.Equal((width, height), (pic.Width, pic.Height));
        // Pixels per canvas unit: the canvas grows along the axis the window has in excess.
        float s = MathF.Min(width / 1920f, height / 1080f);
        int cx = (int)MathF.Round(width / 2f + 300 * s), cy = (int)MathF.Round(height / 2f - 200 * s);
        int r = (int)MathF.Round(110 * s);
        static bool Clear((int R, int G, int B) c) => c.R > 220 && c.G > 220 && c.B > 220;
        static bool Dark((int R, int G, int B) c) => c.R < 40 && c.G < 40 && c.B < 40;
        Assert.True(Clear(pic.At(cx, cy)), $"{width} x {height}: the hole's centre ({cx}, {cy}) is {pic.At(cx, cy)}");
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var inside = pic.At(cx + dx * (r - 4), cy + dy * (r - 4));
            var outside = pic.At(cx + dx * (r + 4), cy + dy * (r + 4));
            Assert.True(Clear(inside) && Dark(outside), $"{width} x {height}, radius {r} px towards ({dx}, {dy}): inside {inside}, outside {outside}");
        }
        Assert.True(Dark(pic.At(20, 20)) && Dark(pic.At(width - 20, height - 20)), "the rest of the screen is not dark");
        File.Delete(shot);
    }
}
