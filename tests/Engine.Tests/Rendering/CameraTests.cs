/*
 * Checks a camera's conversions between world, screen and viewport points, the rays it casts from
 * the screen, and how the main camera and the camera list are chosen. MakeCamera fixes the screen
 * at 1280 by 720 and both projection sizes, and the expected numbers in the tests are worked out
 * from those values. Screen points carry pixels in x and y and the distance along the camera's
 * forward axis in z.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly TestWorld _t = new();

    /// <summary>
    /// Sizes for both projections are set whichever is in use, so one helper serves both. The
    /// cameras made here all carry the main camera tag, which matters to the test of Camera.Main.
    /// </summary>
    private Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, Rect? rect = null)
    {
        _t.World.Screen.Width = 1280;
        _t.World.Screen.Height = 720;
        var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 50f;
        if (rect is { } r)
            cam.Rect = r;
        return cam;
    }

    /// <summary>
    /// The columns are orthographic, pitch, yaw and roll in degrees, then a flag: above zero gives
    /// the camera only part of the screen.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Views => new()
    {
        { false, 0, 0, 0, 0 },
        { false, 30, -45, 10, 1 },
        { true, 0, 0, 0, 0 },
        { true, 60, 120, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void WorldScreenAndViewportRoundTrip(bool ortho, float pitch, float yaw, float roll, float rectCase)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 2, -3), new Vector3(pitch, yaw, roll),
            rectCase > 0 ? new Rect(0.25f, 0.1f, 0.5f, 0.8f) : null);
        // With the partial rect the camera covers x from 320 to 960 and y from 72 to 648, so the
        // two screen corners lie outside it. The conversion must extend past the rect and not
        // clamp, or these points would not come back.
        foreach (var screen in new[] { new Vector3(0, 0, 5), new Vector3(1280, 720, 2), new Vector3(333, 444, 17) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(screen, back) < 0.05f, $"{screen} -> {world} -> {back}");
        }
        var p = new Vector3(2, 1, 4);
        var vp = cam.WorldToViewportPoint(p);
        Assert.True(Vector3.Distance(p, cam.ViewportToWorldPoint(vp)) < 1e-3f);
    }

    [Fact]
    public void AxesFollowTheConventions()
    {
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The camera looks along +z from z = -10, so the world origin falls on the middle of the
        // screen, half of 1280 and 720, at depth 10.
        Assert.Equal(640f, centre.X, 0.01f);
        Assert.Equal(360f, centre.Y, 0.01f);
        Assert.Equal(10f, centre.Z, 1e-4f);
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitX).X > 640f, "+x is to the right");
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitY).Y > 360f, "+y is up (screen origin bottom left)");
        Assert.True(cam.WorldToScreenPoint(Vector3.UnitZ).Z > 10f, "+z is further away");
    }

    [Fact]
    public void EdgePixelsMapToTheFrustumCorners()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // The field of view is vertical, so half of 50 degrees gives the half height: tan 25 times
        // 10 is about 4.66. The aspect ratio then gives a half width of about 8.29.
        float halfHeight = MathF.Tan(25f * MathUtil.Deg2Rad) * 10f;
        float halfWidth = halfHeight * 1280f / 720f;
        var bottomLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        var topRight = cam.ScreenToWorldPoint(new Vector3(1280, 720, 10));
        Assert.True(Vector3.Distance(new Vector3(-halfWidth, -halfHeight, 10), bottomLeft) < 1e-3f, $"{bottomLeft}");
        Assert.True(Vector3.Distance(new Vector3(halfWidth, halfHeight, 10), topRight) < 1e-3f, $"{topRight}");

        var ortho = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        var top = ortho.ScreenToWorldPoint(new Vector3(640, 720, 3));
        // The orthographic size is half the view's height, so the top row is at y = 4. The depth
        // of 3 does not affect it, as it would in perspective.
        Assert.Equal(4f, top.Y, 1e-4f);
    }

    [Fact]
    public void RaysStartOnTheNearPlaneAndPassThroughThePoint()
    {
        var cam = MakeCamera(false, new Vector3(0, 5, -5), new Vector3(45, 0, 0));
        var target = new Vector3(0.5f, 0, 0);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);
        // The z of a viewport point is its distance along forward, so for the ray's origin it must
        // equal the near plane's distance.
        Assert.Equal(cam.NearClipPlane, cam.WorldToViewportPoint(ray.Origin).Z, 1e-3f);
        // Measuring from the ray's own origin, not from the camera, checks that the line really
        // goes through the target.
        var toTarget = Vector3.Normalize(target - ray.Origin);
        Assert.True(Vector3.Dot(toTarget, ray.Direction) > 0.99999f);

        var ortho = MakeCamera(true, new Vector3(0, 0, -5), Vector3.Zero);
        var r2 = ortho.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, r2.Direction) < 1e-5f, "orthographic rays run along forward");
        // The bottom left pixel is half a view width to the left: 4 times 16/9, about 7.11. In
        // this projection the rays differ in origin and share their direction.
        Assert.Equal(-4f * 1280f / 720f, r2.Origin.X, 1e-3f);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCameraAndCamerasSortByDepth()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // This camera has no tag, so it can appear in the list but must not become Main.
        var b = new GameObject("Other").AddComponent<Camera>();
        b.Depth = -1;
        Assert.Same(a, Camera.Main);
        // The lower depth comes first although b was created second, so the order is not that of
        // creation.
        Assert.Equal([b, a], Camera.AllCameras);
        a.Enabled = false;
        // With the tagged camera disabled, Main is null and does not fall back to the untagged one
        // that is still enabled.
        Assert.Null(Camera.Main);
        Assert.Equal([b], Camera.AllCameras);
    }

    public void Dispose() => _t.Dispose();
}
