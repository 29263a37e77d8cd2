using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Bench;

/// <summary>
/// One frame of a canvas of 1,000 graphics on a 1920 x 1080 screen: 20 rows (each a background image
/// and a horizontal layout group) of a title text, 20 buttons with labels and 8 icons, the rows in a
/// vertical layout group. Each frame one row's title changes (so the layout runs) and the mouse moves
/// across the buttons (so the event system hits, enters and exits, and tints fade); then the draw list
/// is built. The set-up prints the draw calls of the canvas against its textures and fonts.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class UIBench
{
    private const int kRows = 20;
    private const int kButtons = 20;
    private const int kIcons = 8;
    private const float kDt = 1f / 60f;

    private World _world = null!;
    private InputSystem _input = null!;
    private CanvasService _canvases = null!;
    private readonly UIDrawList _list = new();
    private readonly List<Text> _titles = new();
    private readonly string[] _titleTexts = new string[64];
    private int _frame;

    private static RectTransform Child(string name, Transform parent)
    {
        var go = new GameObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        return (RectTransform)go.Transform;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        _world.Screen.Width = 1920;
        _world.Screen.Height = 1080;
        _input = InputSystem.Of(_world);
        var font = Font.Default ?? Font.MeasuringOnly("Fixed");
        var skin = new Sprite(Texture2D.Solid(32, 32, Color.White, "Skin"), new Rect(0, 0, 32, 32)) { Border = new Vector4(8, 8, 8, 8) };
        var icons = new Sprite(Texture2D.Solid(16, 16, Color.White, "Icons"), new Rect(0, 0, 16, 16));

        var canvasObject = new GameObject("Canvas", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var column = Child("Column", canvasObject.Transform);
        column.AnchorMin = Vector2.Zero;
        column.AnchorMax = Vector2.One;
        column.SizeDelta = Vector2.Zero;
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        for (int r = 0; r < kRows; r++)
        {
            var row = Child("Row " + r, column);
            var back = row.GameObject.AddComponent<Image>();
            back.Sprite = skin;
            back.ImageType = ImageType.Sliced;
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 2;
            var title = Child("Title", row).GameObject.AddComponent<Text>();
            title.Font = font;
            title.FontSize = 20;
            title.Value = "Row " + r;
            _titles.Add(title);
            for (int b = 0; b < kButtons; b++)
            {
                var button = Child("Button " + b, row);
                var image = button.GameObject.AddComponent<Image>();
                image.Sprite = skin;
                image.ImageType = ImageType.Sliced;
                button.GameObject.AddComponent<Button>();
                var label = Child("Label", button);
                label.AnchorMin = Vector2.Zero;
                label.AnchorMax = Vector2.One;
                label.SizeDelta = Vector2.Zero;
                var text = label.GameObject.AddComponent<Text>();
                text.Font = font;
                text.FontSize = 16;
                text.Alignment = TextAnchor.MiddleCenter;
                text.Value = "B" + b;
                text.RaycastTarget = false;
            }
            for (int i = 0; i < kIcons; i++)
                Child("Icon " + i, row).GameObject.AddComponent<Image>().Sprite = icons;
        }
        for (int i = 0; i < _titleTexts.Length; i++)
            _titleTexts[i] = "Title " + i;
        _canvases = CanvasService.Of(_world);
        for (int i = 0; i < 120; i++)
            Frame();
        int textures = 2, fonts = 1;
        Console.WriteLine($"// UI canvas: {_list.GraphicCount} graphics drawn in {_list.DrawCallCount} draw calls ({textures} textures, {fonts} font)");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>A frame where nothing changes: the pointer still hit-tests and the draw list is built.</summary>
    [Benchmark]
    public int QuietFrame()
    {
        _world.RunFrame(kDt);
        _canvases.BuildDrawList(_list);
        return _list.DrawCallCount;
    }

    [Benchmark]
    public int Frame()
    {
        int f = _frame++;
        _titles[f % kRows].Value = _titleTexts[f % _titleTexts.Length];
        float x = 40f + (f * 23) % 1840, y = 1080f - 30f - (f / 80) % kRows * 54f;
        _input.Feed(InputEvent.MouseMove(new Vector2(x, y)));
        _world.RunFrame(kDt);
        _canvases.BuildDrawList(_list);
        return _list.DrawCallCount;
    }
}
