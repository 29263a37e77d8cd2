using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.Tweening;
using Moonfold.Host.Actions;

namespace Moonfold.Host.Creatures;

/// <summary>
/// The egglet's grown form: waits under the lava until the egglet's level-up ends, leaps out along a
/// curve with a splash, howls, and when told to walk (a scene event calls <see cref="Walk"/>) walks off
/// and puts both creatures back at their starting places, which starts the egglet's walk-in again.
/// </summary>
public sealed class Egglit : Behaviour
{
    private const string kWalkAnimId = "Walk";
    private const string kHowlAnimId = "Howl";
    private const string kJumpAnimId = "Jump";

#pragma warning disable IDE1006 // scene data names the fields so
    public Vector3 startPos;
    public Vector3 highPos;
    public Vector3 landPos;
    public Vector3 endPos;
    public float jumpDuration = 1f;
    public float walkDuration = 2.5f;
    public float lavaSplashHeight = -0.7f;
    public Template? splashEffectPrefab;
    public GameObject? egglet;

    private Tween? path;
    private Animator? animator;
#pragma warning restore IDE1006

    /// <summary>The tween or sequence now running, if any.</summary>
    public Tween? CurrentPath => path;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start() => PutBack();

    /// <summary>The leap out of the lava along the curve through <see cref="highPos"/> to <see cref="landPos"/>.</summary>
    public void Jump()
    {
        animator?.SetBool(kJumpAnimId, true);
        Egglet.SpawnAtHeight(GameObject.World, splashEffectPrefab, Transform.Position, lavaSplashHeight);
        var waypoints = Throw.GetBezierPath(startPos, highPos, landPos, Egglet.CurveResolution);
        path = Transform.DOPath(waypoints, jumpDuration, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear).OnComplete(Howl);
    }

    /// <summary>Landed: the howl and its sound.</summary>
    public void Howl()
    {
        path = null;
        animator?.SetBool(kJumpAnimId, false);
        animator?.SetTrigger(kHowlAnimId);
        if (GetComponent<AudioSource>() is { Clip: not null } source)
            source.Play();
    }

    /// <summary>The walk-off to <see cref="endPos"/>; called from scene data after the howl.</summary>
    public void Walk()
    {
        animator?.SetBool(kWalkAnimId, true);
        path = Tweens.Sequence().Append(Transform.DOMove(endPos, walkDuration)).SetEase(Ease.InQuad).OnComplete(Reset);
    }

    /// <summary>Back under the lava, and the egglet walks in again.</summary>
    public void Reset()
    {
        path = null;
        PutBack();
        if (egglet is { IsDestroyed: false } && egglet.GetComponent<Egglet>() is { } small)
            small.Move();
    }

    private void PutBack()
    {
        Transform.Position = startPos;
        animator?.SetBool(kWalkAnimId, false);
        animator?.SetBool(kJumpAnimId, false);
    }
}
