using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.Tweening;
using Moonfold.Host.Actions;
using Moonfold.Host.Board;

namespace Moonfold.Host.Creatures;

/// <summary>
/// The lava field's little walker: walks in, waits to be started (a scene event calls
/// <see cref="StartJump"/>), jumps, falls in a curve into the lava with a splash, swims, dives, and
/// after <see cref="levelUpDuration"/> under the bubbling lava hands over to its grown form, the
/// <see cref="Egglit"/>, whose walk-off brings both back to the start. Its clicks are blocked through its
/// <see cref="ClickCharacter"/> while it moves.
/// </summary>
public sealed class Egglet : Behaviour
{
    private const string kMoveAnimId = "Move";
    private const string kJumpAnimId = "Jump";

    /// <summary>Waypoints of every curve the creatures follow.</summary>
    internal const int CurveResolution = 7;

#pragma warning disable IDE1006 // scene data names the fields so
    public Vector3 startPos;
    public Vector3 jumpPos;
    public Vector3 highPos;
    public Vector3 swimPos;
    public Vector3 stopPos;
    public Vector3 endPos;
    public float moveDuration = 2.5f;
    public float jumpDuration = 1f;
    public float fallDuration = 1f;
    public float swimDuration = 4f;
    public float lavaSplashHeight = -0.5f;
    public float lavaBubblesHeight = -0.7f;
    public float levelUpDuration = 5f;
    public Template? splashEffectPrefab;
    public Template? bubbleEffectPrefab;
    public GameObject? egglit;

    private Tween? path;
    private ClickCharacter? clickCharacter;
    private bool isLevelingUp;
    private float timer;
#pragma warning restore IDE1006

    public bool IsLevelingUp => isLevelingUp;

    /// <summary>Seconds of level-up so far.</summary>
    public float LevelUpTime => timer;

    /// <summary>The tween or sequence now running, if any.</summary>
    public Tween? CurrentPath => path;

    protected override void Start() => Move();

    protected override void Update()
    {
        if (!isLevelingUp)
            return;
        timer += GameObject.World.Clock.DeltaTime;
        if (timer >= levelUpDuration)
            LevelUpFinished();
    }

    /// <summary>The walk-in from <see cref="startPos"/> to <see cref="jumpPos"/>; clicks blocked meanwhile.</summary>
    public void Move()
    {
        Transform.Position = startPos;
        clickCharacter = GetComponent<ClickCharacter>();
        SetAnimBool(kMoveAnimId, true);
        clickCharacter?.Busy();
        path = Tweens.Sequence().Append(Transform.DOMove(jumpPos, moveDuration)).SetEase(Ease.InQuad).OnComplete(Wait);
    }

    /// <summary>Stands at the waiting place, clickable, until <see cref="StartJump"/>.</summary>
    public void Wait()
    {
        SetAnimBool(kMoveAnimId, false);
        clickCharacter?.SetBusy(false);
    }

    /// <summary>The jump up to <see cref="highPos"/>; called from scene data.</summary>
    public void StartJump()
    {
        SetAnimBool(kJumpAnimId, true);
        clickCharacter?.Busy();
        path = Tweens.Sequence().Append(Transform.DOMove(highPos, jumpDuration)).SetEase(Ease.OutQuad).OnComplete(FallDown);
    }

    /// <summary>The fall into the lava: after a hang of half <see cref="fallDuration"/>, a curve to <see cref="swimPos"/>.</summary>
    public void FallDown()
    {
        SetAnimBool(kJumpAnimId, false);
        var waypoints = Throw.GetBezierPath(highPos, FallControlPoint(highPos, swimPos), swimPos, CurveResolution);
        path = Transform.DOPath(waypoints, fallDuration, PathType.Linear, PathMode.Full3D, 10)
            .SetDelay(fallDuration * 0.5f).SetEase(Ease.InQuad).OnComplete(Swim);
    }

    /// <summary>The fall curve's control point: halfway across, at the height of the top of the jump.</summary>
    public static Vector3 FallControlPoint(Vector3 high, Vector3 swim) =>
        new((high.X + swim.X) * 0.5f, (high.Y + swim.Y) * 0.5f + (high.Y - swim.Y) * 0.5f, (high.Z + swim.Z) * 0.5f);

    /// <summary>The splash, a float of <see cref="fallDuration"/>, then the swim to <see cref="stopPos"/>.</summary>
    public void Swim()
    {
        SpawnAtHeight(GameObject.World, splashEffectPrefab, Transform.Position, lavaSplashHeight);
        path = Tweens.Sequence().AppendInterval(fallDuration).Append(Transform.DOMove(stopPos, swimDuration))
            .SetEase(Ease.Linear).OnComplete(Dive);
    }

    /// <summary>The dive to <see cref="endPos"/>.</summary>
    public void Dive()
    {
        path = Tweens.Sequence().Append(Transform.DOMove(endPos, fallDuration)).SetEase(Ease.InFlash).OnComplete(LevelUp);
    }

    /// <summary>Under the lava: the bubbles, and the level-up timer starts.</summary>
    public void LevelUp()
    {
        path = null;
        SpawnAtHeight(GameObject.World, bubbleEffectPrefab, Transform.Position, lavaBubblesHeight);
        isLevelingUp = true;
        timer = 0f;
    }

    /// <summary>The level-up is over: the grown form leaps out.</summary>
    public void LevelUpFinished()
    {
        isLevelingUp = false;
        if (egglit is { IsDestroyed: false } && egglit.GetComponent<Egglit>() is { } grown)
            grown.Jump();
    }

    private void SetAnimBool(string id, bool flag) => clickCharacter?.SetAnimBool(id, flag);

    /// <summary>An effect at the scene root, at <paramref name="at"/>'s x and z and the given height; none without a template.</summary>
    internal static void SpawnAtHeight(World world, Template? effect, Vector3 at, float height)
    {
        if (effect is null)
            return;
        var copy = world.Instantiate(effect);
        copy.Transform.Position = new Vector3(at.X, height, at.Z);
    }
}
