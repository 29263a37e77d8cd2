using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Board;

/// <summary>
/// A board piece: carries one exchangeable model under its child "Nego_Model", travels in a straight
/// line at constant speed to a target (its own frame step, no tween), spins and bobs the model to draw
/// attention, and hands pointer focus and hits from the <see cref="RayCaster"/> to script callbacks.
/// A move ends with an exact snap to the target, then the completion action, and only then clears the
/// moving flag, so a move started from inside the action is cancelled when it returns.
/// </summary>
[LuaClass("Block", LuaClassForm.Component)]
public sealed class Block : Behaviour
{
    /// <summary>The model holder every block template has as a direct child.</summary>
    public const string ModelHolderName = "Nego_Model";

    private const float kFlowFactor = 0.15f;
    private const float kFinishDistance = 0.01f;
    private const float kSpinDegreesPerSecond = 90f;
    private const float kBobCycle = 4f;

    // Shared by every focus and hit call: focus arrives every frame the pointer rests on a block.
    private static readonly object?[] s_noArgs = [];

#pragma warning disable IDE1006 // fields keep the names script authors know them by
    private Transform? negoModel;
    private GameObject? model;
    private AudioSource? moveAudio;
    private Util.VoidDelegateXArgs? rayHitCb;
    private Util.VoidDelegateXArgs? rayFocusCb;
    private bool isMoving;
    private Action? finishCb;
    private Vector3 targetPos;
    private Vector3 speed;
    private float moveDuration;
    private float moveTime;
    private bool isRotatingModel;
    private float rotateTime;
#pragma warning restore IDE1006

    /// <summary>Whether a move or slip is running.</summary>
    public bool IsMoving => isMoving;

    /// <summary>Whether spin-and-bob is on.</summary>
    public bool IsRotatingModel => isRotatingModel;

    /// <summary>The current model, or null.</summary>
    public GameObject? Model => model is { IsDestroyed: false } ? model : null;

    /// <summary>The model holder, or null when the template has none.</summary>
    public Transform? ModelHolder => negoModel;

    /// <summary>The target of the current (or last) move, in the parent's space.</summary>
    public Vector3 TargetPosition => targetPos;

    protected override void Awake()
    {
        // Direct children only: a model may have its own parts of that name.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).GameObject.Name == ModelHolderName)
            {
                negoModel = t.GetChild(i);
                break;
            }
        }
    }

    /// <summary>Moves to <paramref name="pos"/> (local) over <paramref name="duration"/> seconds with the model's sound.</summary>
    [LuaMember]
    public void StartMove(Vector3 pos, float duration, Action? action = null)
    {
        StartSlip(pos, duration, action);
        if (moveAudio is { IsDestroyed: false, Enabled: true })
            moveAudio.Play();
    }

    /// <summary>The same move as <see cref="StartMove"/>, silent.</summary>
    [LuaMember]
    public void StartSlip(Vector3 pos, float duration, Action? action = null)
    {
        finishCb = action;
        targetPos = pos;
        moveDuration = duration;
        moveTime = 0f;
        // A duration of zero or less (or NaN) finishes in the next frame; the speed stays finite so no
        // frame ever puts the block at an infinite or NaN position.
        speed = duration > 0f ? (pos - Transform.LocalPosition) / duration : Vector3.Zero;
        LookAt();
        isMoving = true;
    }

    // Faces the target horizontally: the target is taken as a world point, and the pitch is dropped so
    // the block stays level when it climbs or descends.
    private void LookAt()
    {
        Transform.LookAt(targetPos, Vector3.UnitY);
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0f, euler.Y, euler.Z);
    }

    protected override void Update()
    {
        float dt = GameObject.World.Clock.FrameDeltaTime;
        if (isMoving)
            StepMove(dt);
        else if (isRotatingModel)
            StepSpin(dt);
    }

    private void StepMove(float dt)
    {
        ResetModel();
        Transform.LocalPosition += speed * dt;
        moveTime += dt;
        if (moveTime > moveDuration || !(moveDuration > 0f) || Vector3.Distance(Transform.LocalPosition, targetPos) < kFinishDistance)
            FinishMove();
    }

    private void FinishMove()
    {
        Transform.LocalPosition = targetPos;
        finishCb?.Invoke();
        isMoving = false;
        if (moveAudio is { IsDestroyed: false })
            moveAudio.Stop();
    }

    private void StepSpin(float dt)
    {
        var m = Model;
        if (m is null)
            return;
        var t = m.Transform;
        t.Rotate(new Vector3(0f, kSpinDegreesPerSecond * dt, 0f));
        rotateTime += dt;
        float direction;
        if (rotateTime >= kBobCycle)
        {
            rotateTime = 0f;
            t.LocalPosition = Vector3.Zero;
            direction = 0f;
        }
        else if (rotateTime >= 3f)
            direction = 1f;
        else if (rotateTime >= 1f)
            direction = -1f;
        else
            direction = 1f;
        t.Translate(new Vector3(0f, direction * dt * kFlowFactor, 0f));
    }

    /// <summary>Replaces the model: the old one is destroyed, the new one goes under the holder with its own local placement.</summary>
    [LuaMember]
    public void SetModel(GameObject newModel)
    {
        LuaArguments.NotNil(newModel, 1, "GameObject", "Block.SetModel");
        var holder = RequireHolder();
        if (model is not null && !ReferenceEquals(model, newModel))
            Destroy(model);
        newModel.Transform.SetParent(holder, worldPositionStays: false);
        model = newModel;
        // A model handed on from another block keeps its one marker, now pointing here.
        var held = newModel.GetComponent<Held>() ?? newModel.AddComponent<Held>();
        held.SetHolder(this);
        moveAudio = newModel.GetComponent<AudioSource>();
    }

    /// <summary>Multiplies the holder's scale by <paramref name="size"/> on every axis (cumulative).</summary>
    [LuaMember]
    public void SetModelScale(float size)
    {
        var holder = RequireHolder();
        holder.LocalScale *= size;
    }

    /// <summary>Sets the holder's local height; x and z stay.</summary>
    [LuaMember]
    public void SetModelHeight(float height)
    {
        var holder = RequireHolder();
        var p = holder.LocalPosition;
        holder.LocalPosition = new Vector3(p.X, height, p.Z);
    }

    [LuaMember]
    public void SetPosition(Vector3 pos) => Transform.LocalPosition = pos;

    [LuaMember]
    public void SetRotation(Quaternion rotation) => Transform.LocalRotation = rotation;

    [LuaMember]
    public Quaternion GetRotation() => Transform.LocalRotation;

    [LuaMember]
    public Vector3 GetWorldPos() => Transform.Position;

    /// <summary>Turns the box collider on the model's root on or off (the picker hits it).</summary>
    [LuaMember]
    public void EnableCollider(bool flag)
    {
        var box = Model?.GetComponent<BoxCollider>();
        if (box is not null)
            box.Enabled = flag;
    }

    [LuaMember]
    public void SetRayHitCallback(Util.VoidDelegateXArgs callback) => rayHitCb = callback;

    [LuaMember]
    public void ResetRayHitCallback() => rayHitCb = null;

    /// <summary>The pointer was released over the model: the hit callback, with no arguments.</summary>
    [LuaMember]
    public void OnRayHit() => rayHitCb?.Invoke(s_noArgs);

    [LuaMember]
    public void SetRayFocusCallback(Util.VoidDelegateXArgs callback) => rayFocusCb = callback;

    [LuaMember]
    public void ResetRayFocusCallback() => rayFocusCb = null;

    /// <summary>The pointer rests on the model this frame: the focus callback, with no arguments.</summary>
    [LuaMember]
    public void OnRayFocus() => rayFocusCb?.Invoke(s_noArgs);

    /// <summary>Puts the model at its rest pose: local position zero, no rotation.</summary>
    [LuaMember]
    public void ResetModel()
    {
        var m = Model;
        if (m is null)
            return;
        m.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Attaches <paramref name="child"/> under the model's descendant named <paramref name="parentName"/>.</summary>
    [LuaMember]
    public void AddChild(GameObject child, string parentName)
    {
        LuaArguments.NotNil(child, 1, "GameObject", "Block.AddChild");
        LuaArguments.NotNil(parentName, 2, "string", "Block.AddChild");
        var m = Model;
        if (m is null)
            return;
        var parent = Util.FindChildRecursively(m.Transform, parentName);
        if (parent is null)
        {
            Log.Info("没有找到父节点 " + parentName);
            return;
        }
        child.Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>Spin-and-bob on or off; off puts the model at its rest pose, on starts from its current turn.</summary>
    [LuaMember]
    public void RotateModel(bool flag)
    {
        isRotatingModel = flag;
        rotateTime = 0f;
        if (!flag)
            ResetModel();
    }

    [LuaMember]
    public void SetModelRotation(Quaternion rotation)
    {
        var m = Model;
        if (m is not null)
            m.Transform.LocalRotation = rotation;
    }

    /// <summary>Deactivates the model when <paramref name="flag"/> is true, activates it when false.</summary>
    [LuaMember]
    public void HideModel(bool flag) => Model?.SetActive(!flag);

    /// <summary>The model's normal look, if it has an <see cref="Invisible"/>.</summary>
    [LuaMember]
    public void ShowSelf() => Model?.GetComponent<Invisible>()?.ShowSelf();

    /// <summary>The model's invisible look, if it has an <see cref="Invisible"/>.</summary>
    [LuaMember]
    public void HideSelf() => Model?.GetComponent<Invisible>()?.HideSelf();

    /// <summary>Destroys the block's whole object, holder and model included.</summary>
    [LuaMember]
    public void DestroyBlock() => Destroy(GameObject);

    private Transform RequireHolder() =>
        negoModel is { IsDestroyed: false } h ? h
            : throw new InvalidOperationException($"The block '{GameObject.GetPath()}' has no direct child \"{ModelHolderName}\" to hold its model.");
}
