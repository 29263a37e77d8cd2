using Moonfold.Engine.Animation;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Cameras;

namespace Moonfold.Host.Board;

/// <summary>
/// A scene character's reaction to a click: the animator trigger "Click", an effect and a sound. The
/// busy flag ignores further clicks until the reaction reports its end (an animation event calling
/// <see cref="OnClickFinished"/>, or <see cref="SetBusy"/> with false). The title camera delivers its
/// clicks through <see cref="IClickReaction"/>, calling the virtual <see cref="OnClick"/>, so a derived
/// reaction's override runs.
/// </summary>
public class ClickCharacter : Behaviour, IClickReaction
{
    /// <summary>The animator trigger a click sets.</summary>
    public const string ClickTrigger = "Click";

    /// <summary>Effect created on a click, as a child of the character.</summary>
    public Template? clickEffect;

#pragma warning disable IDE1006, CA1051 // the names the game's data knows them by; derived reactions read the flag
    protected bool isBusy;
    private Animator? animator;
    private AudioSource? audioSrc;
    private readonly int clickAnimId = Animator.StringToHash(ClickTrigger);
#pragma warning restore IDE1006, CA1051

    /// <summary>Whether a click reaction is running.</summary>
    public bool IsReacting => isBusy;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        audioSrc = GetComponent<AudioSource>();
    }

    /// <summary>The click reaction: busy, the trigger, the effect, the sound; nothing while busy.</summary>
    public virtual void OnClick()
    {
        if (isBusy)
            return;
        isBusy = true;
        PlayAnimation(clickAnimId);
        if (clickEffect is not null)
            PlayEffect(clickEffect);
        if (audioSrc is { IsDestroyed: false })
            PlayAudio();
    }

    public void OnClickFinished() => isBusy = false;

    public void SetBusy(bool flag) => isBusy = flag;

    public void Busy() => isBusy = true;

    /// <summary>Sets the animator trigger with this hash (a hashed trigger name).</summary>
    public void PlayAnimation(int id) => animator?.SetTrigger(id);

    public void SetAnimBool(string id, bool flag) => animator?.SetBool(id, flag);

    /// <summary>Plays the sound source; without one, or without a clip, it is silent.</summary>
    public void PlayAudio()
    {
        if (audioSrc is { IsDestroyed: false, Clip: not null })
            audioSrc.Play();
    }

    /// <summary>Creates the effect as a child of the character, keeping the template's local placement.</summary>
    public void PlayEffect(Template effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        GameObject.World.Instantiate(effect, Transform);
    }
}
