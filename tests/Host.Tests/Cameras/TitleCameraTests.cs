/*
 * Drives a title camera through a simulated world in fixed steps, feeding mouse events and then
 * reading the camera's angles or the characters' click counts. xUnit builds a new instance, and so
 * a new world and camera, for each test case. Input takes effect only when frames are run
 * afterwards, so the helpers pair feeding with stepping. Leaning and clicking both start only
 * after a delay of about two and a half seconds, which the tests step through first.
 */
using System.Numerics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Board;
using Moonfold.Host.Cameras;

namespace Moonfold.Host.Tests.Cameras;

/// <summary>The title screen's camera: its lean towards the pointer, its speeds and its clicks on characters.</summary>
public sealed class TitleCameraTests : IDisposable
{
    private const float kFrame = 0.05f;
    private static readonly Vector3 s_start = new(12f, 0f, 0f); // the title scene's camera

    private readonly TestWorld _t = new();
    private readonly Camera _camera;
    private readonly TitleCamera _title;

    public TitleCameraTests()
    {
        // PointAt multiplies by the same 1280 and 720, so a different size here would shift the
        // viewport fractions the tests aim at.
        _t.World.Screen.Width = 1280;
        _t.World.Screen.Height = 720;
        var go = new GameObject("Main Camera");
        go.Transform.SetPositionAndRotation(new Vector3(0f, 3.2f, -11f), MathUtil.Euler(s_start));
        _camera = go.AddComponent<Camera>();
        _title = go.AddComponent<TitleCamera>();
    }

    public void Dispose() => _t.Dispose();

    private InputSystem Input => InputSystem.Of(_t.World);

    private void PointAt(float viewportX, float viewportY) =>
        Input.Feed(InputEvent.MouseMove(new Vector2(viewportX * 1280f, viewportY * 720f)));

    /// <summary>
    /// Rounds because 2.5 / 0.05 in floats may land just under 50, and truncation would then lose a
    /// frame.
    /// </summary>
    private void Seconds(float seconds) => _t.Frames((int)MathF.Round(seconds / kFrame), kFrame);

    // Each angle as an offset from the start, in (-180, 180].
    private Vector3 Lean()
    {
        // Euler angles may come back in 0 to 360, so a yaw of 358.2 against a start of 0 has to
        // read as -1.8.
        var e = _title.Transform.LocalEulerAngles - s_start;
        static float Signed(float a) => a > 180f ? a - 360f : a <= -180f ? a + 360f : a;
        return new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
    }

    /// <summary>
    /// The expected angle is 6 degrees times the pointer's offset from the centre, held to 0.3
    /// either way. For (0.6, 0.45) the offsets are 0.1 and -0.05, giving a yaw of 0.6 and, with the
    /// sign turned, a pitch of 0.3; 0.95 is 0.45 off, is cut to 0.3 and gives 1.8.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(1f, 1f, -1.8f, 1.8f)] // top right: tilts up, turns right, no further than the margins allow
    [InlineData(0f, 0f, 1.8f, -1.8f)] // bottom left: a yaw below 0 is reached the short way
    [InlineData(0.95f, 0.5f, 0f, 1.8f)]
    [InlineData(0.6f, 0.45f, 0.3f, 0.6f)]
    public void AfterItsDelayTheCameraLeansTowardsThePointerWithinItsLimits(float vx, float vy, float pitch, float yaw)
    {
        PointAt(vx, vy);
        Seconds(2.5f);
        Assert.Equal(Vector3.Zero, Lean()); // still through the delay
        Assert.Equal([-0.3f, 0.3f, -0.3f, 0.3f], _title.Limit.Select(v => MathF.Round(v, 5)));

        // Checked on every frame, since an overshoot on the way would not show in the final
        // angles.
        for (int i = 0; i < 80; i++)
        {
            _t.Frames(1, kFrame);
            var lean = Lean();
            Assert.True(MathF.Abs(lean.X) <= 1.8f + 1e-3f && MathF.Abs(lean.Y) <= 1.8f + 1e-3f, $"leaned {lean} at frame {i}");
        }
        Assert.Equal(pitch, Lean().X, 3);
        Assert.Equal(yaw, Lean().Y, 3);
        Assert.Equal(0f, Lean().Z, 3);

        // Back at the centre it returns to where it started.
        PointAt(0.5f, 0.5f);
        Seconds(2f);
        Assert.True(Lean().Length() < 1e-3f, $"still leaning {Lean()}");
    }

    /// <summary>
    /// The speed is 32/3 per degree left to turn, held between 8 and 32: 1.8 degrees gives 19.2,
    /// while 0.3 degrees would give 3.2 and is raised to 8.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 19.2f)] // 1.8 degrees off
    [InlineData(0.125f, 8f)] // 0.75 degrees: the least speed
    [InlineData(0.05f, 8f)]
    [InlineData(0.5f, 32f)] // 3 degrees: the greatest
    [InlineData(1f, 32f)]
    public void ItTurnsFasterTheFurtherOffItIsBetweenItsSpeedLimits(float offset, float speed)
    {
        _t.Frames(1, kFrame);
        // Set directly, the offset is not cut to the 0.3 margin, so 0.5 really asks for 3 degrees.
        _title.SetTargetAngle(offset, 0f);
        _title.RotateCamera();
        Assert.Equal(speed, _title.Speed, 3);
        // One step turns speed times frame time but stops at the target: at offset 0.05 the step
        // would be 0.4 degrees, yet only 0.3 remain.
        Assert.Equal(-MathF.Min(speed * kFrame, offset * 6f), Lean().X, 3);
        Assert.Equal(s_start.X - 6f * offset, _title.TargetAngle.X, 4);
    }

    [Fact]
    public void AReleaseOverAnEnabledCharacterOnTheModelLayerClicksItOnceTheDelayIsOver()
    {
        var hare = Character("Hare", Layers.UIModel, new Vector3(-2f, 1f, 0f));
        var mole = Character("Mole", Layers.Default, new Vector3(2f, 1f, 0f));
        var sleeping = Character("Sleeping", Layers.UIModel, new Vector3(0f, 1f, 3f));
        sleeping.Enabled = false;

        ReleaseOver(hare);
        Assert.Equal(0, hare.Clicks); // during the delay
        Seconds(2.5f);
        ReleaseOver(hare);
        ReleaseOver(mole);
        ReleaseOver(sleeping);
        Assert.Equal((1, 0, 0), (hare.Clicks, mole.Clicks, sleeping.Clicks));
        // The disabled character was still hit, so its zero clicks come from being disabled and
        // not from a missed ray.
        Assert.Same(sleeping.GameObject, _title.LastHit.GameObject);
        // Holding the button clicks nothing; only the release does.
        Input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        Seconds(0.5f);
        Assert.Equal(1, hare.Clicks);
    }

    [Fact]
    public void TheReleaseReachesAClickCharactersReactionOrTheOverrideOfADerivedOne()
    {
        var sprout = Placed<ClickCharacter>("Sprout", new Vector3(-2f, 1f, 0f));
        var target = Placed<Target>("Target", new Vector3(2f, 1f, 0f));
        Seconds(2.6f);

        Assert.False(sprout.IsReacting);
        ReleaseOver(sprout);
        Assert.True(sprout.IsReacting);
        ReleaseOver(target);
        ReleaseOver(target);
        Assert.Equal(2, target.Hits); // the override runs, not the base reaction with its busy flag
        Assert.False(target.IsReacting);
    }

    private static T Placed<T>(string name, Vector3 position) where T : Behaviour, new()
    {
        var go = new GameObject(name) { Layer = Layers.UIModel };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<T>();
    }

    private void ReleaseOver(Behaviour character)
    {
        // Projected anew on each call, because the camera leans as the pointer moves and a stored
        // screen point would go stale.
        var p = _camera.WorldToScreenPoint(character.Transform.Position);
        Input.Feed(InputEvent.MouseMove(new Vector2(p.X, p.Y)));
        Input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        // Press and release each get their own frame, so the release is seen as a change from a
        // held button.
        _t.Frames(1, kFrame);
        Input.Feed(InputEvent.MouseButton(MouseButton.Left, false));
        _t.Frames(1, kFrame);
    }

    private sealed class Target : ClickCharacter
    {
        public int Hits { get; private set; }

        public override void OnClick() => Hits++;
    }

    private static Reaction Character(string name, int layer, Vector3 position)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Reaction>();
    }

    /// <summary>
    /// Implements the interface without deriving from ClickCharacter, so a counted click shows that
    /// the interface alone is enough.
    /// </summary>
    private sealed class Reaction : Behaviour, IClickReaction
    {
        public int Clicks { get; private set; }

        public void OnClick() => Clicks++;
    }
}
