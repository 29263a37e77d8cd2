/*
 * Tests a component that throws templates, by feeding mouse input to a small world and stepping it
 * in fixed frames. The constructor sets the screen size and writes two templates: the stone and
 * the puff it leaves on impact. A thrower first waits out its delay; then a mouse release fixes
 * the arc, a preparation time runs, and only then does the stone appear and fly. Most tests follow
 * that order with a few frames per stage and check the arc, the timer or the number of stones; the
 * Bezier helpers are tested directly, without frames.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;
using Moonfold.Host.Actions;

namespace Moonfold.Host.Tests.Actions;

/// <summary>Throwing: the arc's points, the countdowns, the aim into the sky and at a wall, the flight and its end.</summary>
public sealed class ThrowTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frame times add up without rounding: two frames
    /// make the 0.25 s delay and four make the 0.5 s preparation.
    /// </summary>
    private const float kDt = 0.125f;
    private readonly TestWorld _t = new();

    /// <summary>
    /// Registers the component types of the assembly that holds Throw before any test runs, so that
    /// the template's "Throwable" entry can be resolved by its name.
    /// </summary>
    static ThrowTests() => ComponentTypes.RegisterAssembly(typeof(Throw).Assembly);

    public ThrowTests()
    {
        _t.World.Screen.Width = 1920;
        _t.World.Screen.Height = 1080;
        _t.WriteFile("Templates/Stone.template.json", """
            { "name": "Stone", "components": [
                { "type": "SphereCollider", "radius": 0.2 }, { "type": "KinematicBody" },
                { "type": "Throwable", "hitEffect": "Templates/Puff.template.json" } ] }
            """);
        _t.WriteFile("Templates/Puff.template.json", """{ "name": "Puff" }""");
        _assets = AssetSystem.OpenFolder(_t.Folder, EngineAssets.CreateLoaders());
        _assets.Install(_t.World);
    }

    private readonly AssetSystem _assets;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The fields are set before any frame runs, so the countdown sees them. The object also gets a
    /// camera, through which the pointer is turned into a ray.
    /// </summary>
    private Throw Thrower(Vector3 at, float delay = 0.25f)
    {
        var go = new GameObject("Thrower");
        go.Transform.Position = at;
        go.AddComponent<Camera>();
        var thrower = go.AddComponent<Throw>();
        thrower.delay = delay;
        thrower.prepareTime = 0.5f;
        thrower.projectile = _assets.LoadAsset<Template>("Templates/Stone.template.json").Result;
        return thrower;
    }

    /// <summary>
    /// Press and release need a frame each, so that both edges are seen; a call therefore advances
    /// the world by 0.25 s.
    /// </summary>
    private void Release(float x, float y)
    {
        var input = InputSystem.Of(_t.World);
        input.Feed(InputEvent.MouseMove(new Vector2(x, y)));
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        _t.Frames(1, kDt);
        input.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        _t.Frames(1, kDt);
    }

    private int Stones => _t.World.FindObjectsOfType<Throwable>().Length;

    [Fact]
    public void TheArcIsAQuadraticBezierThatPeaksHalfAUnitAboveTheChord()
    {
        // The control point is the chord's midpoint raised by 1. At t = 0.5 the curve weighs the
        // points 1/4, 1/2, 1/4, so x = 0.5 * 2 + 0.25 * 4 = 2 and y = 0.5 * 1 = 0.5.
        Vector3 s = new(0, 0, 0), e = new(4, 0, 0);
        var c = Throw.GetCenterPos(s, e);
        Assert.Equal(new Vector3(2, 1, 0), c);
        Assert.Equal(new Vector3(2, 0.5f, 0), Throw.GetBezierPoint(0.5f, s, c, e));
        Assert.Equal(s, Throw.GetBezierPoint(0f, s, c, e));
        // A path of n points samples t = 1/n up to n/n: the start is left out and the end is
        // always the last point. With n = 1 only the end remains, with n = 0 nothing.
        Assert.Equal([e], Throw.GetBezierPath(s, c, e, 1));
        Assert.Empty(Throw.GetBezierPath(s, c, e, 0));
        var path = Throw.GetBezierPath(s, c, e, Throw.maxResolution);
        Assert.Equal(7, path.Length);
        Assert.Equal(Throw.GetBezierPoint(1f / 7, s, c, e), path[0]);
        Assert.Equal(e, path[6]);
    }

    [Fact]
    public void TheStartUpCountdownOnlyArmsAndAReleaseDuringItIsDropped()
    {
        var thrower = Thrower(new Vector3(0, 0, -10), delay: 1f);
        // The release falls 0.25 s into a delay of 1 s. Eight more frames bring the total to 1.25
        // s, past the delay, and still no stone or running timer may result.
        Release(960, 700);
        Assert.False(thrower.IsReady);
        _t.Frames(8, kDt);
        Assert.True(thrower.IsReady);
        Assert.Equal(0, Stones);
        Assert.True(thrower.Timer <= 0f);
    }

    [Fact]
    public void IntoTheSkyTheThrowEndsTwentyUnitsAlongThePointerRay()
    {
        var thrower = Thrower(new Vector3(0, 0, -10));
        // Three frames are 0.375 s, enough to get past the 0.25 s delay, so the release counts.
        _t.Frames(3, kDt);
        Release(1200, 700);
        var ray = thrower.LastAim.Ray;
        var (start, center, end) = thrower.Arc;
        Assert.Equal(new Vector3(0, 0, -10), start);
        AssertNear(start + ray.Direction * 20f, end);
        AssertNear(start + ray.Direction * 10f + Vector3.UnitY, center);
        Assert.Equal(0, Stones); // still preparing
        _t.Frames(4, kDt);
        Assert.Equal(1, Stones);
    }

    [Fact]
    public void TheFlightLastsTheChordOverTheSpeedAndEndsInTheHitEffect()
    {
        // A wall 16 units in front of the thrower: 16 units at speed 8 take 2 s.
        var wall = new GameObject("Wall");
        // The box is 1 deep and centred at 16.5, so its near face lies at z = 16, where the arc
        // has to end.
        wall.Transform.Position = new Vector3(0, 0, 16.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(100, 100, 1);
        var thrower = Thrower(Vector3.Zero);
        _t.Frames(3, kDt);
        Release(960, 540);
        AssertNear(new Vector3(0, 0, 16), thrower.Arc.End);
        _t.Frames(4, kDt); // the preparation
        var stone = _t.World.FindObjectOfType<Throwable>()!;
        float flown = 0;
        float highest = 0;
        // The 3 s limit ends the loop if the stone never hits anything; the range check below then
        // fails instead of the test hanging.
        while (!stone.IsDestroyed && flown < 3f)
        {
            _t.Frames(1, kDt);
            flown += kDt;
            if (!stone.IsDestroyed)
                highest = Math.Max(highest, stone.Transform.Position.Y);
        }
        // The stone touches the wall just before the arc's end, never before the last segment.
        Assert.InRange(flown, 1.75f, 2.0f);
        // The height along the arc is 2t(1 - t): 0.5 in the middle and about 0.49 at the path
        // points 3/7 and 4/7, which leaves room for sampling once per frame.
        Assert.InRange(highest, 0.4f, 0.51f);
        var puff = _t.World.Find("Puff(Clone)") ?? _t.World.Find("Puff");
        Assert.NotNull(puff);
        Assert.InRange(puff!.Transform.Position.Z, 15f, 16.01f);
    }

    [Fact]
    public void AReleaseOverTheUserInterfaceStartsNothing()
    {
        var canvas = new GameObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var button = new GameObject("Button", rectTransform: true) { Layer = Layers.UI };
        button.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)button.Transform).SizeDelta = new Vector2(400, 400);
        button.AddComponent<Image>();
        var thrower = Thrower(new Vector3(0, 0, -10));
        // The delay is over before the click, so only the button under the pointer can be what
        // holds the throw back.
        _t.Frames(3, kDt);
        Release(960, 540);
        Assert.True(thrower.Timer <= 0f);
        // One second is twice the preparation time; a throw that had started would have produced
        // its stone by now.
        _t.Frames(8, kDt);
        Assert.Equal(0, Stones);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
