using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Randomness;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Board;

namespace Moonfold.Host.Creatures;

/// <summary>
/// The meadow's mole rat: after <see cref="delay"/> it appears at its first position, and every time an
/// appearance has ended (its animation calls <see cref="StartRest"/>) and a second of rest has passed, at
/// another of its <see cref="positions"/>, drawn at random and never the one just used, always turned
/// upright toward the camera. Its animation calls <see cref="Appear"/> for the effect and the sound.
/// </summary>
public sealed class MoleRat : Behaviour
{
    private const float kRestTime = 1f;

#pragma warning disable IDE1006 // scene data names the fields so
    public Template? appearEffect;
    public float delay = 2.5f;
    public Vector3[] positions =
    [
        new(15.52f, -0.5f, -8.24f),
        new(13.52f, -0.5f, -4.24f),
        new(9.99f, -0.5f, -8.95f),
        new(8.86f, -0.5f, -6.83f),
        new(2.58f, 0f, -6.6f),
        new(3.76f, 0f, -2.09f),
    ];

    private int curIndex;
    private bool isResting;
    private float timer;
    private readonly int readyAnimId = Animator.StringToHash("Ready");
    private ClickCharacter? clickCharacter;
#pragma warning restore IDE1006

    public int CurIndex => curIndex;

    public bool IsResting => isResting;

    /// <summary>Seconds left on the countdown; negative while none runs.</summary>
    public float Timer => timer;

    protected override void Start()
    {
        clickCharacter = GetComponent<ClickCharacter>();
        timer = delay;
    }

    protected override void Update()
    {
        if (timer < 0f)
            return;
        timer -= GameObject.World.Clock.DeltaTime;
        if (timer > 0f)
            return;
        // Stop the countdown: left at exactly zero it would run out again next frame and repeat the
        // first appearance at position 0.
        timer = -1f;
        if (isResting)
        {
            isResting = false;
            Next();
        }
        else
        {
            First();
        }
    }

    /// <summary>The first appearance, at position 0.</summary>
    public void First()
    {
        if (GetComponent<Animator>() is { } animator)
            animator.Enabled = true;
        SetIndex(0);
    }

    /// <summary>The next appearance, at a position other than the one just used.</summary>
    public void Next()
    {
        int index = curIndex;
        if (positions.Length >= 2)
        {
            // The world's source: seedable, so a run can be repeated.
            var random = RandomSource.Of(GameObject.World);
            while (index == curIndex)
                index = random.Range(0, positions.Length);
        }
        clickCharacter?.PlayAnimation(readyAnimId);
        SetIndex(index);
    }

    /// <summary>Moves to the entry <paramref name="index"/> of <see cref="positions"/>, upright and facing the camera; an index outside is ignored.</summary>
    public void SetIndex(int index)
    {
        if (index < 0 || index >= positions.Length)
            return;
        Transform.LocalPosition = positions[index];
        if (Camera.Main is { } main)
            Transform.LookAt(main.Transform.Position, Vector3.UnitY);
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0f, euler.Y, euler.Z);
        curIndex = index;
    }

    /// <summary>The appearance has ended: a rest of one second before the next.</summary>
    public void StartRest()
    {
        isResting = true;
        timer = kRestTime;
    }

    /// <summary>The appearance's effect (as a child) and sound.</summary>
    public void Appear()
    {
        if (clickCharacter is null)
            return;
        if (appearEffect is not null)
            clickCharacter.PlayEffect(appearEffect);
        clickCharacter.PlayAudio();
    }
}
