using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Host.Cameras;

/// <summary>
/// Moves and turns the camera's object for <see cref="CameraController"/>: after an optional wait, at a
/// constant speed worked out when the move starts, ending exactly on the target, then reporting through
/// <see cref="CameraController.FocusMoveOver"/>. It can also follow an object smoothly. Following and a
/// move never run together: a move asked for while following is ignored, and so is a follow during a move.
/// Angles are the Euler angles of the world rotation; their differences are not wrapped, so a turn from
/// 350 to 10 degrees runs 340 degrees backwards, as the scripts ask.
/// </summary>
public sealed class MoveCtrl : Behaviour
{
#pragma warning disable IDE1006 // the names the camera scripts and their tuning notes use
    private float duration;
    private float timePass;
    private float delay;
    private Vector3 initPos;
    private Vector3 myPos;
    private Vector3 targetPos;
    private Vector3 moveSpeed;
    private Vector3 initAngle;
    private Vector3 myAngle;
    private Vector3 targetAngle;
    private Vector3 rotateSpeed;
    private bool isMoving;
    private Vector3 followOffset = new(0f, 15f, -12.5f);
    private float followSpeed = 4f;
    private float maxFollowSpeed = 10f;
    private Vector3 curFollowSpeed;
    private Transform? target;
    private bool isFollowing;
#pragma warning restore IDE1006

    // Squared distance under which two placements count as the same.
    private const float kSameSq = 1e-10f;

    public bool IsMoving => isMoving;

    public bool IsFollowing => isFollowing;

    public Vector3 InitPos => initPos;

    public Vector3 InitAngle => initAngle;

    public Vector3 TargetPos => targetPos;

    public Vector3 TargetAngle => targetAngle;

    /// <summary>The camera's offset from a followed object.</summary>
    public Vector3 FollowOffset => followOffset;

    protected override void Start()
    {
        var t = Transform;
        initPos = myPos = t.Position;
        initAngle = myAngle = t.EulerAngles;
        // A move asked for before this first frame keeps its target.
        if (!isMoving)
        {
            targetPos = initPos;
            targetAngle = initAngle;
        }
    }

    /// <summary>After <paramref name="waitTime"/>, moves to <paramref name="pos"/> and turns to <paramref name="angle"/> over <paramref name="time"/>.</summary>
    public void Move(float time, Vector3 pos, Vector3 angle, float waitTime)
    {
        TransitionTimes.Check(time, waitTime);
        if (isFollowing)
            return;
        myPos = Transform.Position;
        myAngle = Transform.EulerAngles;
        targetPos = pos;
        targetAngle = angle;
        // A zero time gives speeds that are never applied: the move ends as its wait does.
        rotateSpeed = (angle - myAngle) / time;
        moveSpeed = (pos - myPos) / time;
        delay = waitTime;
        timePass = 0f;
        duration = time + waitTime;
        isMoving = true;
    }

    /// <summary>Jumps to <paramref name="pos"/> and <paramref name="angle"/>, then after the wait glides back to where the object stood.</summary>
    public void ReverseMove(float time, Vector3 pos, Vector3 angle, float waitTime)
    {
        TransitionTimes.Check(time, waitTime);
        var fromPos = Transform.Position;
        var fromAngle = Transform.EulerAngles;
        myPos = fromPos;
        myAngle = fromAngle;
        Transform.SetPositionAndRotation(pos, MathUtil.Euler(angle));
        Move(time, fromPos, fromAngle, waitTime);
    }

    /// <summary>
    /// Goes back to the initial placement after the last move's wait; a negative (or NaN) time reuses the
    /// last travel time. When the last target already was the initial placement it reports at once.
    /// </summary>
    public void Restore(float time)
    {
        if (Vector3.DistanceSquared(targetPos, initPos) < kSameSq && Vector3.DistanceSquared(targetAngle, initAngle) < kSameSq)
        {
            Controller().FocusMoveOver();
            return;
        }
        if (time < 0f || float.IsNaN(time))
            time = duration - delay;
        Move(time, initPos, initAngle, delay);
    }

    /// <summary>Jumps back to the initial placement; a running move goes on from there, and so does following.</summary>
    public void Reset()
    {
        Transform.SetPositionAndRotation(initPos, MathUtil.Euler(initAngle));
        myPos = targetPos = initPos;
        myAngle = targetAngle = initAngle;
    }

    /// <summary>Starts following <paramref name="followed"/>: the camera jumps to its offset from it (turning nothing). Ignored during a move.</summary>
    public void FollowTarget(Transform followed)
    {
        ArgumentNullException.ThrowIfNull(followed);
        if (isMoving)
            return;
        target = followed;
        Transform.Position = followed.Position + followOffset;
        isFollowing = true;
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void DontFollow() => isFollowing = false;

    protected override void Update()
    {
        float dt = GameObject.World.Clock.FrameDeltaTime;
        var t = Transform;
        if (isMoving)
        {
            timePass += dt;
            if (timePass >= duration)
            {
                t.SetPositionAndRotation(targetPos, MathUtil.Euler(targetAngle));
                isMoving = false;
                Controller().FocusMoveOver();
            }
            else if (timePass >= delay)
            {
                t.Position += moveSpeed * dt;
                t.Rotation = MathUtil.Euler(t.EulerAngles + rotateSpeed * dt);
            }
        }
        else if (isFollowing && EngineObject.IsAlive(target))
        {
            t.Position = MathUtil.SmoothDamp(t.Position, target!.Position + followOffset, ref curFollowSpeed,
                1f / followSpeed, maxFollowSpeed, dt);
        }
    }

    private CameraController Controller() =>
        GameObject.GetComponent<CameraController>()
        ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no CameraController to report the end of a camera move to");
}
