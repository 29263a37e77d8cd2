using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Color = Moonfold.Engine.Mathematics.Color;

namespace Moonfold.Rendering.Bench;

/// <summary>
/// What the tutorial's mask costs a drawn frame: the real <see cref="SceneRenderer"/> at the game's
/// 1280 x 720 over a small lit scene and a canvas of buttons, with nothing over the screen, a plain
/// screen-covering image, or the guide mask (the same image drawn through the mask's shader, a hole
/// over one button). Needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 10, iterationCount: 40)]
public class GuideMaskFrameBench
{
    private World _world = null!;
    private SceneRenderer? _renderer;

    [Params("none", "image", "mask")]
    public string Cover { get; set; } = "none";

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = BenchScene.Build(200, 10);
        _world.MakeCurrent();
        var canvasObject = new GameObject("UI", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Expand;
        for (int i = 0; i < 4; i++)
        {
            var button = new GameObject("Button " + i, rectTransform: true);
            button.Transform.SetParent(canvasObject.Transform, false);
            var rt = (RectTransform)button.Transform;
            rt.SizeDelta = new Vector2(420, 88);
            rt.AnchoredPosition = new Vector2(600, -100 - 106 * i);
            button.AddComponent<Image>().Color = new Color(0.2f, 0.25f, 0.48f);
        }
        if (Cover != "none")
        {
            var cover = new GameObject("Cover", rectTransform: true);
            cover.Transform.SetParent(canvasObject.Transform, false);
            var rt = (RectTransform)cover.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            var image = cover.AddComponent<Image>();
            var material = new Material(Cover == "mask" ? ShaderNames.GuideMask : ShaderNames.Unlit) { Color = new Color(0.02f, 0.03f, 0.1f, 0.7f) };
            material.SetVector("_Origin", new Vector4(600, -206, 232, 0));
            image.Material = material;
        }
        _renderer = BenchWindow.Open(_world, 1280, 720);
        if (_renderer is null)
            return;
        _world.RunFrame(1f / 60f);
        Frame();
        Console.WriteLine($"// cover {Cover}: {_renderer.LastCanvasDrawCalls} canvas draw calls per frame");
    }

    [Benchmark]
    public int Frame()
    {
        if (_renderer is null)
            return 0;
        BenchWindow.Draw(_world, _renderer);
        return _renderer.LastCanvasDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchWindow.Close(_world, _renderer);
}
