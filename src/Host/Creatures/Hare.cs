using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Tweening;
using Moonfold.Host.Board;

namespace Moonfold.Host.Creatures;

/// <summary>
/// The meadow's hare: waits at <see cref="startPos"/>, jumps out to <see cref="endPos"/> and stands there;
/// when told to escape (a scene event calls <see cref="Escape"/>) it rolls back facing the other way,
/// rests for <see cref="delay"/> and jumps out again. Its clicks stay blocked from the first jump until
/// its <see cref="ClickCharacter"/> is released (an animation event of its reaction).
/// </summary>
public sealed class Hare : Behaviour
{
    private const string kJumpAnimId = "Jump";
    private const string kRollAnimId = "Roll";

#pragma warning disable IDE1006 // scene data names the fields so
    public Vector3 startPos = new(4.68f, -0.3f, -10.05f);
    public Vector3 endPos = new(4.68f, -0.11f, -6.7f);
    public float duration = 2f;
    public float delay = 2.5f;

    private Sequence? path;
    private ClickCharacter? clickCharacter;
#pragma warning restore IDE1006

    /// <summary>The sequence now running, if any.</summary>
    public Sequence? CurrentPath => path;

    protected override void Start()
    {
        clickCharacter = GetComponent<ClickCharacter>();
        Transform.Position = startPos;
        path = Tweens.Sequence().AppendInterval(delay).OnComplete(BeforeJump);
    }

    public void BeforeJump() => JumpOut();

    /// <summary>The jump out, facing along +z.</summary>
    public void JumpOut()
    {
        clickCharacter?.SetAnimBool(kJumpAnimId, true);
        clickCharacter?.Busy();
        Transform.Rotation = Quaternion.Identity;
        path = Tweens.Sequence().Append(Transform.DOMove(endPos, duration)).SetEase(Ease.InQuad).OnComplete(Idle);
    }

    /// <summary>Landed; the busy flag stays until the click character is released.</summary>
    public void Idle() => clickCharacter?.SetAnimBool(kJumpAnimId, false);

    /// <summary>The roll back to the start, facing the other way; called from scene data.</summary>
    public void Escape()
    {
        clickCharacter?.SetAnimBool(kRollAnimId, true);
        clickCharacter?.Busy();
        Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        path = Tweens.Sequence().Append(Transform.DOMove(startPos, duration)).SetEase(Ease.InSine).OnComplete(Rest);
    }

    /// <summary>Back at the start: a rest of <see cref="delay"/>, then the next jump.</summary>
    public void Rest()
    {
        clickCharacter?.SetAnimBool(kRollAnimId, false);
        path = Tweens.Sequence().AppendInterval(delay).OnComplete(BeforeJump);
    }
}
