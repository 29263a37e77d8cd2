using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Cameras;

/// <summary>
/// Changes the camera's field of view for <see cref="CameraController"/>: after an optional wait, at a
/// constant speed, ending exactly on the target, then reporting through
/// <see cref="CameraController.FocusViewOver"/>. A new change replaces a running one.
/// </summary>
public sealed class CamViewCtrl : Behaviour
{
#pragma warning disable IDE1006 // the names the camera scripts and their tuning notes use
    private float duration;
    private float timePass;
    private float speed;
    private float delay;
    private float initFieldOfView;
    private float myFieldOfView;
    private float targetFieldOfView;
    private bool isChanging;
#pragma warning restore IDE1006

    // How close to the initial field of view counts as already there.
    private const float kSameFieldOfView = 0.01f;

    private Camera? _camera;

    public bool IsChanging => isChanging;

    public float InitFieldOfView => initFieldOfView;

    public float TargetFieldOfView => targetFieldOfView;

    private Camera Cam =>
        EngineObject.IsAlive(_camera) ? _camera! : _camera = GameObject.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no Camera for its CamViewCtrl");

    protected override void Start()
    {
        initFieldOfView = myFieldOfView = Cam.FieldOfView;
        // A change asked for before this first frame keeps its target.
        if (!isChanging)
            targetFieldOfView = initFieldOfView;
    }

    /// <summary>After <paramref name="waitTime"/>, changes the field of view to <paramref name="fieldOfView"/> over <paramref name="time"/>.</summary>
    public void Change(float time, float fieldOfView, float waitTime)
    {
        TransitionTimes.Check(time, waitTime);
        TransitionTimes.CheckFieldOfView(fieldOfView);
        myFieldOfView = Cam.FieldOfView;
        targetFieldOfView = fieldOfView;
        timePass = 0f;
        duration = time + waitTime;
        speed = (fieldOfView - myFieldOfView) / time;
        delay = waitTime;
        isChanging = true;
    }

    /// <summary>Sets <paramref name="fieldOfView"/> at once, then after the wait changes back to the value before.</summary>
    public void ReverseChange(float time, float fieldOfView, float waitTime)
    {
        TransitionTimes.Check(time, waitTime);
        TransitionTimes.CheckFieldOfView(fieldOfView);
        myFieldOfView = Cam.FieldOfView;
        Cam.FieldOfView = fieldOfView;
        Change(time, myFieldOfView, waitTime);
    }

    /// <summary>
    /// Goes back to the initial field of view after the last change's wait; a negative (or NaN) time reuses
    /// the last change time. Within 0.01 of it already, it reports at once.
    /// </summary>
    public void Restore(float time)
    {
        if (MathF.Abs(Cam.FieldOfView - initFieldOfView) <= kSameFieldOfView)
        {
            Controller().FocusViewOver();
            return;
        }
        if (time < 0f || float.IsNaN(time))
            time = duration - delay;
        Change(time, initFieldOfView, delay);
    }

    /// <summary>Sets the initial field of view at once; a running change goes on.</summary>
    public void Reset() => Cam.FieldOfView = initFieldOfView;

    protected override void Update()
    {
        if (!isChanging)
            return;
        float dt = GameObject.World.Clock.FrameDeltaTime;
        timePass += dt;
        if (timePass >= duration)
        {
            Cam.FieldOfView = targetFieldOfView;
            isChanging = false;
            Controller().FocusViewOver();
        }
        else if (timePass >= delay)
        {
            Cam.FieldOfView += speed * dt;
        }
    }

    private CameraController Controller() =>
        GameObject.GetComponent<CameraController>()
        ?? throw new InvalidOperationException($"'{GameObject.GetPath()}' has no CameraController to report the end of a view change to");
}
