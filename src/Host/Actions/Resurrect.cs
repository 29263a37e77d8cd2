using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Host.Actions;

/// <summary>
/// Buries a unit and raises a reborn one in its place: after <see cref="delay"/> the burial effect
/// appears, the unit sinks by <see cref="offset"/> over <see cref="time"/>, the reborn unit (facing the
/// camera, upright) rises as far over the same time, gets the trigger "Resurrect" and plays its sound,
/// and the buried unit goes. Moves are whole frame steps, each checked against the time after the move.
/// </summary>
public sealed class Resurrect : Behaviour
{
    private static readonly int s_animId = Animator.StringToHash("Resurrect");

#pragma warning disable IDE1006 // scene data names the fields so
    public float time = 1f;
    public float offset = -0.5f;
    public float delay = 1f;
    public Template? prefab;
    public Template? effectPrefab;
    public bool destroyEffectManually;

    private bool isBurying;
    private bool isResurrecting;
    private float unitOffset;
    private float timer;
    private GameObject? newBirth;
    private GameObject? effect;
#pragma warning restore IDE1006

    public bool IsBurying => isBurying;

    public bool IsResurrecting => isResurrecting;

    public GameObject? NewBirth => newBirth;

    public GameObject? Effect => effect;

    /// <summary>Starts the burial: a wait of <see cref="delay"/>, then the sinking.</summary>
    public void StartBury()
    {
        isBurying = true;
        unitOffset = offset / time;
        timer = -delay;
    }

    protected override void Update()
    {
        if (!isBurying && !isResurrecting)
            return;
        float dt = GameObject.World.Clock.DeltaTime;
        float old = timer;
        timer += dt;
        if (old < 0f)
        {
            if (timer < 0f)
                return;
            CreateEffect();
        }
        if (isBurying)
            Transform.Translate(new Vector3(0f, unitOffset * dt, 0f));
        else if (isResurrecting && newBirth is not null)
            newBirth.Transform.Translate(new Vector3(0f, -unitOffset * dt, 0f));
        if (timer >= time)
        {
            if (isBurying)
            {
                isBurying = false;
                StartResurrect();
            }
            else if (isResurrecting)
            {
                isResurrecting = false;
                FinishResurrect();
            }
        }
    }

    private void CreateEffect()
    {
        if (effectPrefab is null)
            return;
        effect = GameObject.World.Instantiate(effectPrefab, Transform.Parent);
        effect.Transform.LocalPosition = Transform.LocalPosition;
    }

    private void StartResurrect()
    {
        isResurrecting = true;
        timer = 0f;
        var template = prefab ?? throw new InvalidOperationException($"'{GameObject.GetPath()}': the resurrection has no unit to bring back (prefab is not set)");
        newBirth = GameObject.World.Instantiate(template, Transform.Parent);
        var t = newBirth.Transform;
        t.LocalPosition = Transform.LocalPosition;
        if (Camera.Main is { } main)
            t.LookAt(main.Transform, Vector3.UnitY);
        var euler = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(0f, euler.Y, euler.Z);
        t.LocalScale = Transform.LocalScale;
    }

    private void FinishResurrect()
    {
        var born = newBirth!;
        var animator = born.GetComponent<Animator>() ?? throw new InvalidOperationException($"'{born.GetPath()}': the reborn unit has no Animator");
        var source = born.GetComponent<AudioSource>() ?? throw new InvalidOperationException($"'{born.GetPath()}': the reborn unit has no AudioSource");
        animator.SetTrigger(s_animId);
        source.Play();
        if (destroyEffectManually && effect is not null && !effect.IsDestroyed)
            Destroy(effect);
        Destroy(GameObject);
    }
}
