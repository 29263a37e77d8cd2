using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>
/// The tutorial mask as a script drives it, through the real binding: the hole over a button of the
/// game's canvas, clicks inside, on the rim and outside at several window sizes, and the alpha-shaped
/// image whose transparent pixels let clicks through.
/// </summary>
public sealed class GuideMaskTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();
    private readonly Canvas _ui;
    private readonly GuideMask _mask;
    private readonly GameObject _finger;
    private readonly GameObject _button;
    private readonly Material _material = new(ShaderNames.GuideMask) { Color = new Color(0f, 0f, 0f, 0.7f) };

    public GuideMaskTests()
    {
        Resize(1920, 1080);
        // The game's canvas with a 200 x 80 button at (300, 200) from the centre, under the guide canvas.
        _ui = UIObjects.Canvas("UI", 0);
        _button = UIObjects.Rect("Button", _ui.Transform, new Vector2(200, 80), new Vector2(300, 200));
        _button.AddComponent<Image>();
        var guide = UIObjects.Canvas("Guide", 10);
        var maskObject = UIObjects.Rect("Mask", guide.Transform, Vector2.Zero, Vector2.Zero);
        var maskRect = (RectTransform)maskObject.Transform;
        maskRect.AnchorMin = Vector2.Zero;
        maskRect.AnchorMax = Vector2.One;
        maskObject.AddComponent<Image>().Material = _material;
        maskObject.AddComponent<UIEvent>();
        _mask = maskObject.AddComponent<GuideMask>();
        _finger = UIObjects.Rect("Finger", guide.Transform, new Vector2(120, 120), Vector2.Zero);
        _finger.AddComponent<Image>().RaycastTarget = false;
        _mask.guideFinger = _finger;
        _mask.fingerOffset = new Vector2(-40, 90);
        _h.State["mask"] = maskObject;
        _h.State["finger"] = _finger;
        _h.State["button"] = _button;
        _h.Test.Frames(1); // the canvases are laid out: the button stands where the hole goes
        _h.Run("""
            clicks = 0
            pressed = 0
            UIEventManager.GetListener(button).onClick = function() pressed = pressed + 1 end
            guide = mask:GetComponent("GuideMask")
            guide:SetGuideMask(button, 10, function() clicks = clicks + 1 end)
            guide:ShowGuideMask(true)
            """);
        _h.Test.Frames(1);
    }

    public void Dispose() => _h.Dispose();

    private void Resize(int width, int height)
    {
        _h.World.Screen.Width = width;
        _h.World.Screen.Height = height;
    }

    private void Click(Vector2 p)
    {
        var input = InputSystem.Of(_h.World);
        input.Feed(InputEvent.MouseMove(p));
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        _h.Test.Frames(1);
        input.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        _h.Test.Frames(1);
    }

    private int Clicks => (int)_h.Eval<double>("clicks");

    // Window size, pixels per canvas unit there, and the button's centre in pixels: the hole's radius is
    // 110 units (half of 200, plus 10) whatever the window. 2400 x 1080 is wider than the reference, so
    // its canvas grows sideways; 960 x 540 halves everything; 1440 x 1080 is narrower and grows upwards.
    [Theory]
    [InlineData(1920, 1080, 1.0, 1260.0, 740.0)]
    [InlineData(2400, 1080, 1.0, 1500.0, 740.0)]
    [InlineData(960, 540, 0.5, 630.0, 370.0)]
    [InlineData(1440, 1080, 0.75, 945.0, 690.0)]
    public void OnlyAClickInsideTheHoleRimIncludedReachesTheScript(int width, int height, double scale, double cx, double cy)
    {
        Resize(width, height);
        _h.Test.Frames(1);
        _h.Run("guide:ShowGuideMask(true)");
        float s = (float)scale;
        var centre = new Vector2((float)cx, (float)cy);
        // The hole is in the same units at every size: the shader reads them so.
        var origin = _material.GetVector(GuideMask.OriginProperty);
        Assert.True(Vector4.Distance(new Vector4(300, 200, 110, 0), origin) < 1e-3f, $"hole at {origin}");
        Assert.Equal(0f, _material.GetFloat(GuideMask.MaskTypeProperty));
        var finger = ((RectTransform)_finger.Transform).AnchoredPosition;
        Assert.True(Vector2.Distance(new Vector2(340, 110), finger) < 1e-3f, $"finger at {finger}");

        var cases = new (Vector2 At, bool Counts)[]
        {
            (centre, true),
            (centre + new Vector2(110 * s, 0), true),   // on the rim
            (centre - new Vector2(0, 110 * s), true),   // on the rim, below
            (centre + new Vector2(111 * s, 0), false),  // one unit beyond
            (centre + new Vector2(80 * s, 80 * s), false), // diagonally, 113 units out
            (new Vector2(20, 20), false),               // far away
        };
        foreach (var (at, counts) in cases)
        {
            int before = Clicks;
            Click(at);
            Assert.True((Clicks == before + 1) == counts, $"{width} x {height}, click at {at}: counted {Clicks - before}");
        }
        // The mask lies over the button: not one of those clicks reached it.
        Assert.Equal(0.0, _h.Eval<double>("pressed"));
    }

    [Fact]
    public void ANewTargetIsTestedAtOnceButTheHoleMovesOnlyWhenShownAgain()
    {
        var other = UIObjects.Rect("Other", _ui.Transform, new Vector2(100, 100), new Vector2(-500, -300));
        other.AddComponent<Image>();
        _h.State["other"] = other;
        _h.Run("guide:SetGuideMask(other, 0, function() clicks = clicks + 100 end)");
        Assert.Equal(new Vector4(300, 200, 110, 0), _material.GetVector(GuideMask.OriginProperty));
        Click(new Vector2(1260, 740));
        Assert.Equal(0, Clicks);
        Click(new Vector2(460 + 50, 240));
        Assert.Equal(100, Clicks);
        _h.Run("guide:ShowGuideMask(true)");
        Assert.Equal(new Vector4(-500, -300, 50, 0), _material.GetVector(GuideMask.OriginProperty));

        // Moving the target while shown: the hole stays, the click test follows it.
        ((RectTransform)other.Transform).AnchoredPosition = new Vector2(0, 0);
        _h.Test.Frames(1);
        Click(new Vector2(960, 540));
        Assert.Equal(200, Clicks);
        Assert.Equal(new Vector4(-500, -300, 50, 0), _material.GetVector(GuideMask.OriginProperty));
    }

    [Fact]
    public void HidingForgetsTheStepAndShowingWithoutATargetLeavesTheScreenDark()
    {
        var image = _mask.GetComponent<Image>()!;
        _h.Run("guide:ShowGuideMask(false)");
        Assert.False(image.Enabled);
        Assert.False(_finger.ActiveSelf);
        Assert.Equal(Vector4.Zero, _material.GetVector(GuideMask.OriginProperty));
        Assert.Null(_mask.Target);
        // Without the mask the button takes the click itself.
        Click(new Vector2(1260, 740));
        Assert.Equal((0, 1.0), (Clicks, _h.Eval<double>("pressed")));

        // Shown again without a new step: dark all over, no finger, and clicks do nothing.
        _h.Run("guide:ShowGuideMask(true)");
        Assert.True(image.Enabled);
        Assert.False(_finger.ActiveSelf);
        Assert.Equal(Vector4.Zero, _material.GetVector(GuideMask.OriginProperty));
        Click(new Vector2(1260, 740));
        Assert.Equal((0, 1.0), (Clicks, _h.Eval<double>("pressed")));

        // A step whose target was destroyed since is a step without a target; one without a callback
        // swallows the click quietly.
        _h.Run("guide:SetGuideMask(button, 10, nil) guide:ShowGuideMask(true)");
        Click(new Vector2(1260, 740));
        EngineObject.Destroy(_button);
        _h.Test.Frames(1);
        Click(new Vector2(1260, 740));
        Assert.Equal(0, Clicks);
        Assert.Empty(_h.Log.Errors);
    }

    [Fact]
    public void AStepShownInTheFrameTheMaskWasMadeStaysShown()
    {
        // The set-up runs before the script's first call, not after it at the first frame.
        var fresh = UIObjects.Rect("Fresh Mask", _mask.Transform.Parent!, Vector2.Zero, Vector2.Zero);
        var material = new Material(_material);
        fresh.AddComponent<Image>().Material = material;
        fresh.AddComponent<UIEvent>();
        fresh.AddComponent<GuideMask>();
        _h.State["fresh"] = fresh;
        _h.Run("""
            local g = fresh:GetComponent("GuideMask")
            g:SetGuideMask(button, 0, nil)
            g:ShowGuideMask(true)
            """);
        _h.Test.Frames(2);
        Assert.True(fresh.GetComponent<Image>()!.Enabled);
        Assert.Equal(new Vector4(300, 200, 100, 0), material.GetVector(GuideMask.OriginProperty));
    }

    [Fact]
    public void ScriptsSeeTheMaskButNotTheShapedImage()
    {
        _h.Run("""
            assert(CustomShapeImage == nil, "CustomShapeImage is visible")
            guide.fingerOffset = Vector2.New(5, 6)
            assert(guide.fingerOffset.x == 5 and guide.guideFinger == finger)
            local ok, err = pcall(function() guide:SetGuideMask(button, 1) end)
            assert(not ok and err:find("invalid arguments to method: GuideMask.SetGuideMask", 1, true), err)
            """);
    }

    [Fact]
    public void TransparentPixelsOfAShapedImageLetTheClickThrough()
    {
        _h.Run("guide:ShowGuideMask(false)");
        // A 4 x 4 sprite: the left half clear (alpha 0 and 25/255, just under 0.1), the right half 26/255
        // and opaque; drawn over the button, 200 x 200 at the same place.
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, new Color(1, 1, 1, x switch { 0 => 0f, 1 => 25f / 255f, 2 => 26f / 255f, _ => 1f }));
        }
        var shaped = UIObjects.Rect("Shaped", _ui.Transform, new Vector2(200, 200), new Vector2(300, 200));
        var image = shaped.AddComponent<CustomShapeImage>();
        image.Sprite = new Sprite(texture, new Engine.Rendering.Rect(0, 0, 4, 4));
        Assert.True(image.PreserveAspect);
        _h.State["shaped"] = shaped;
        _h.Run("hits = 0 UIEventManager.GetListener(shaped).onClick = function() hits = hits + 1 end");
        _h.Test.Frames(1);

        // Columns of the sprite over the rectangle from x = 1160 to 1360: 50 pixels each.
        var cases = new (float X, bool Hits)[] { (1170, false), (1230, false), (1270, true), (1350, true), (1359.9f, true) };
        foreach (var (x, hits) in cases)
        {
            double before = _h.Eval<double>("hits"), under = _h.Eval<double>("pressed");
            Click(new Vector2(x, 740));
            Assert.True(_h.Eval<double>("hits") - before == (hits ? 1 : 0), $"click at x {x}");
            Assert.True(_h.Eval<double>("pressed") - under == (hits ? 0 : 1), $"click at x {x} should {(hits ? "not " : "")}fall through");
        }

        // Kept to its aspect in a wide rectangle, the sprite is drawn in the middle: the margin beside it
        // is not the sprite, though the sprite's edge there is opaque.
        ((RectTransform)shaped.Transform).SizeDelta = new Vector2(600, 200);
        _h.Test.Frames(1);
        Click(new Vector2(1420, 740));
        Assert.Equal(3.0, _h.Eval<double>("hits"));
        Click(new Vector2(1350, 740));
        Assert.Equal(4.0, _h.Eval<double>("hits"));

        // Without a sprite it is a plain rectangle.
        image.Sprite = null;
        _h.Test.Frames(1);
        Click(new Vector2(1000, 740));
        Assert.Equal(5.0, _h.Eval<double>("hits"));
    }
}
