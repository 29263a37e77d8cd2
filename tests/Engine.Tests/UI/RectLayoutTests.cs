/*
 * Checks where UI rectangles land on screen, in pixels from the bottom-left corner. The tests
 * build elements through UIFixture, run a frame so that the canvas takes its size and scale, and
 * then compare boxes written as left, bottom, right, top. Later steps change the parent, the
 * window or the camera set-up and measure again.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>Rectangles from anchors, pivots, sizes and positions, on canvases scaled from 1920 x 1080.</summary>
public sealed class RectLayoutTests
{
    /// <summary>
    /// The scale is screen size over 1920 x 1080. At 2560 x 1080, matching width gives 2560 / 1920
    /// = 1.333, so a 300 unit square becomes 400 pixels around the centre (1280, 540); matching
    /// height gives 1 and leaves it 300. On stretched axes sizeDelta is added to the anchor span:
    /// 1920 - 20 = 1900, which a centred pivot splits into margins of 10.
    /// </summary>
    public static TheoryData<string, int, int, float, float[], float[]> Cases => new()
    {
        // name, screen, match (0 width, 1 height), rect (anchorMin, anchorMax, pivot, sizeDelta, anchored), expected screen box
        { "stretch with margins", 1920, 1080, 0f, [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0], [10, 20, 1910, 1060] },
        { "top-right corner", 1920, 1080, 0f, [1, 1, 1, 1, 1, 1, 200, 100, -10, -10], [1710, 970, 1910, 1070] },
        { "centre, moved", 1920, 1080, 0f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 200, 50, 0], [860, 440, 1160, 640] },
        { "bottom-left pivot", 1920, 1080, 0f, [0, 0, 0, 0, 0, 0, 100, 50, 5, 5], [5, 5, 105, 55] },
        { "bar along the top", 1920, 1080, 0f, [0, 1, 1, 1, 0.5f, 1, 0, 80, 0, 0], [0, 1000, 1920, 1080] },
        { "two thirds of the reference", 1280, 720, 0f, [0, 0, 0, 0, 0, 0, 90, 60, 30, 30], [20, 20, 80, 60] },
        { "wide screen matching width", 2560, 1080, 0f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 300, 0, 0], [1080, 340, 1480, 740] },
        { "wide screen matching height", 2560, 1080, 1f, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 300, 300, 0, 0], [1130, 390, 1430, 690] },
        { "wide screen, stretched", 2560, 1080, 1f, [0, 0, 1, 0, 0.5f, 0, 0, 100, 0, 0], [0, 0, 2560, 100] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnchorsPivotsAndTheScalerPlaceRectangles(string name, int width, int height, float match, float[] r, float[] expected)
    {
        using var ui = new UIFixture(width, height);
        // Set before the frame below, which applies it to the canvas scale.
        ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        var rt = ui.Rect(name, new(r[0], r[1]), new(r[2], r[3]), new(r[4], r[5]), new(r[6], r[7]), new(r[8], r[9]));
        ui.Frames();
        AssertBox(expected, UIFixture.ScreenBox(rt));
    }

    [Fact]
    public void NestedRectanglesFollowTheirParentWhenItChanges()
    {
        using var ui = new UIFixture();
        var panel = ui.Box("Panel", 0, 0, 400, 400);
        // The left half of the panel, stretched.
        var half = ui.Rect("Half", new(0, 0), new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, panel);
        // Anchor and pivot are both the top-right corner, so this square shows whether a change
        // reaches a grandchild of the panel.
        var corner = ui.Rect("Corner", new(1, 1), new(1, 1), new(1, 1), new(20, 20), Vector2.Zero, half);
        ui.Frames();
        AssertBox([760, 340, 960, 740], UIFixture.ScreenBox(half));
        AssertBox([940, 720, 960, 740], UIFixture.ScreenBox(corner));

        int before = half.RectVersion;
        // No frame runs after this, so reading the boxes has to bring the rectangles up to date.
        // The panel now spans 660 to 1260 by 440 to 640, and its left half ends at 960.
        panel.SizeDelta = new Vector2(600, 200);
        AssertBox([660, 440, 960, 640], UIFixture.ScreenBox(half));
        AssertBox([940, 620, 960, 640], UIFixture.ScreenBox(corner));
        Assert.Equal(new Vector2(0, 0), half.AnchoredPosition);
        Assert.True(half.RectVersion > before);

        // Moving the parent moves the children without working their rectangles out again.
        before = half.RectVersion;
        // A move keeps the panel's size, so the child's box shifts by 100 while its RectVersion
        // stays the same.
        panel.AnchoredPosition = new Vector2(100, 0);
        AssertBox([760, 440, 1060, 640], UIFixture.ScreenBox(half));
        Assert.Equal(before, half.RectVersion);
    }

    [Fact]
    public void TheCanvasFollowsTheWindow()
    {
        using var ui = new UIFixture(1920, 1080);
        var full = ui.Rect("Full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var button = ui.Rect("Button", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(200, 100), new(0, 50));
        ui.Frames();
        AssertBox([0, 0, 1920, 1080], UIFixture.ScreenBox(full));
        AssertBox([860, 50, 1060, 150], UIFixture.ScreenBox(button));

        // Both sides halve, so the scale is 0.5 whichever side the scaler matches.
        ui.World.Screen.Width = 960;
        ui.World.Screen.Height = 540;
        ui.Frames();
        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        AssertBox([0, 0, 960, 540], UIFixture.ScreenBox(full));
        AssertBox([430, 25, 530, 75], UIFixture.ScreenBox(button));
    }

    [Fact]
    public void ACameraCanvasFillsTheViewAndConvertsScreenPointsToLocalOnes()
    {
        using var ui = new UIFixture();
        var camGo = new GameObject("Camera");
        // Away from the origin, so the box is right only if the canvas follows the camera.
        camGo.Transform.Position = new Vector3(3, 2, -10);
        var camera = camGo.AddComponent<Camera>();
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 10;
        var box = ui.Box("Box", 100, 0, 200, 200);
        ui.Frames();

        AssertBox([960, 440, 1160, 640], RectTransformUtility.ScreenRect(box, camera), 0.05f);
        // The point lies 50 right of and 25 above the box's centre, which is also its pivot; at
        // scale 1 pixels equal local units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(1060 + 50, 540 + 25), camera, out var local));
        Assert.Equal(50, local.X, 2);
        Assert.Equal(25, local.Y, 2);
        // The right edge is at 1160, so 1159 is inside and 1162 outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(1159, 639), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(1162, 639), camera));
    }

    [Fact]
    public void WorldCornersAreInScreenPixelsOnAnOverlay()
    {
        using var ui = new UIFixture(1280, 720);
        var box = ui.Box("Box", 0, 0, 300, 150);
        ui.Frames();
        // The scale is 2/3, making the box 200 x 100 around (640, 360). The order is bottom-left,
        // top-left, top-right, bottom-right.
        var corners = box.GetWorldCorners();
        Assert.Equal(new Vector3(540, 310, 0), Round(corners[0]));
        Assert.Equal(new Vector3(540, 410, 0), Round(corners[1]));
        Assert.Equal(new Vector3(740, 410, 0), Round(corners[2]));
        Assert.Equal(new Vector3(740, 310, 0), Round(corners[3]));
    }

    /// <summary>
    /// Removes float noise, since the corners are compared for exact equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    /// <summary>
    /// Expected holds left, bottom, right, top, not a width and height; a difference equal to the
    /// tolerance passes.
    /// </summary>
    internal static void AssertBox(float[] expected, Rect actual, float tolerance = 0.01f)
    {
        var got = new[] { actual.X, actual.Y, actual.XMax, actual.YMax };
        for (int i = 0; i < 4; i++)
            Assert.True(MathF.Abs(expected[i] - got[i]) <= tolerance, $"expected [{string.Join(", ", expected)}], got [{string.Join(", ", got)}]");
    }
}
