using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;

namespace Moonfold.Host.Cameras;

/// <summary>
/// The title screen's camera: after <see cref="delay"/> seconds it leans a few degrees towards the
/// pointer (a parallax look), slowing as it nears the lean, and a release of the primary button over a
/// character on the layer "UIModel" runs that character's click reaction. The pointer's offset from the
/// centre of the view is clamped to <see cref="boundX"/> and <see cref="boundY"/> from the edges, so with
/// the defaults the camera turns at most 1.8 degrees each way about each axis. The scripts do not call it.
/// </summary>
public sealed class TitleCamera : Behaviour
{
#pragma warning disable IDE1006 // fields keep the names scene data knows them by
    /// <summary>Viewport margin at the left and right: a pointer nearer the edge counts as this far from it.</summary>
    public float boundX = 0.2f;

    /// <summary>The same margin at the bottom and top.</summary>
    public float boundY = 0.2f;

    /// <summary>Degrees of turn per viewport unit of pointer offset from the centre.</summary>
    public float unitOffset = 6f;

    /// <summary>Turning speed limit, degrees per second.</summary>
    public float maxSpeed = 32f;

    /// <summary>Lowest turning speed, degrees per second.</summary>
    public float minSpeed = 8f;

    /// <summary>Seconds after start during which the camera neither turns nor takes clicks.</summary>
    public float delay = 2.5f;

    private Camera? cam;
    private Vector3 initAngle;
    private readonly float[] limit = new float[4];
    private Vector3 targetAngle;
    private float speed;
    private float timer;
    private Ray ray;
    private RaycastHit hit;
    private readonly float[] center = [0.5f, 0.5f];
#pragma warning restore IDE1006

    // The layer of the characters a click reaches.
    private const string kClickLayer = "UIModel";

    public Vector3 InitAngle => initAngle;

    public Vector3 TargetAngle => targetAngle;

    /// <summary>The turning speed of the last step, degrees per second.</summary>
    public float Speed => speed;

    /// <summary>The clamping range of the pointer offset: x minimum, x maximum, y minimum, y maximum.</summary>
    public IReadOnlyList<float> Limit => limit;

    /// <summary>The last ray cast for a click, and what it hit.</summary>
    public Ray LastRay => ray;

    public RaycastHit LastHit => hit;

    protected override void Start()
    {
        cam = GameObject.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"the TitleCamera on '{GameObject.GetPath()}' needs a Camera on its object");
        initAngle = Transform.LocalEulerAngles;
        limit[0] = boundX - center[0];
        limit[1] = 1f - boundX - center[0];
        limit[2] = boundY - center[1];
        limit[3] = 1f - boundY - center[1];
        timer = 0f;
    }

    /// <summary>Aims at the lean for a pointer offset (viewport units) from the centre.</summary>
    public void SetTargetAngle(float offsetX, float offsetY) =>
        targetAngle = new Vector3(initAngle.X - unitOffset * offsetX, initAngle.Y + unitOffset * offsetY, initAngle.Z);

    protected override void Update()
    {
        float dt = GameObject.World.Clock.FrameDeltaTime;
        if (timer < delay)
        {
            timer += dt;
            return;
        }
        var input = InputSystem.Of(GameObject.World);
        var pointer = new Vector3(input.MousePosition, 0f);
        if (input.GetMouseButtonUp(0))
            Click(pointer);

        var viewport = cam!.ScreenToViewportPoint(pointer);
        float dx = Math.Clamp(viewport.X - center[0], limit[0], limit[1]);
        float dy = Math.Clamp(viewport.Y - center[1], limit[2], limit[3]);
        // Right turns right (yaw grows), up tilts up (pitch shrinks).
        targetAngle = new Vector3(initAngle.X - dy * unitOffset, initAngle.Y + dx * unitOffset, initAngle.Z);
        RotateCamera();
    }

    /// <summary>One turning step towards the target, faster the further away it is, between the two speed limits.</summary>
    public void RotateCamera()
    {
        float dt = GameObject.World.Clock.FrameDeltaTime;
        var read = Transform.LocalEulerAngles;
        // Angles read back lie in [0, 360); take each in the turn nearest the target, or a lean to a
        // negative angle (a yaw of 0 leaning left) would be chased the long way round, for ever.
        var e = new Vector3(Nearest(read.X, targetAngle.X), Nearest(read.Y, targetAngle.Y), read.Z);
        var offTarget = new Vector3(e.X - targetAngle.X, e.Y - targetAngle.Y, read.Z - targetAngle.Z);
        speed = Math.Clamp(offTarget.Length() / unitOffset * maxSpeed * 2f, minSpeed, maxSpeed);
        float step = dt * speed;
        float x = MathUtil.MoveTowards(e.X, targetAngle.X, step);
        float y = MathUtil.MoveTowards(e.Y, targetAngle.Y, step);
        Transform.LocalRotation = MathUtil.Euler(x, y, read.Z);
    }

    private static float Nearest(float angle, float target)
    {
        float d = (angle - target) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return target + d;
    }

    // A release over a character on "UIModel" runs its reaction; releases over the UI are not filtered out.
    private void Click(Vector3 pointer)
    {
        ray = cam!.ScreenPointToRay(pointer);
        int layer = Layers.NameToLayer(kClickLayer);
        if (layer < 0 || !PhysicsScene.Of(GameObject.World).Raycast(ray, out hit, float.PositiveInfinity, 1 << layer))
            return;
        if (hit.GameObject?.GetComponent<IClickReaction>() is { IsActiveAndEnabled: true } reaction)
            reaction.OnClick();
    }
}
