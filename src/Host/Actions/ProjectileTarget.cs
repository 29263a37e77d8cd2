using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Board;

namespace Moonfold.Host.Actions;

/// <summary>
/// A clickable character that is shot at: a click has its <see cref="launcher"/> play "Shoot" and fire a
/// copy of <see cref="projectilePrefab"/> at it; the hit plays the ordinary click reaction (the trigger
/// "Click", the effect, the sound). Busy from the click until the reaction reports its end.
/// </summary>
public class ProjectileTarget : ClickCharacter
{
    private static readonly int s_animId = Animator.StringToHash("Shoot");

#pragma warning disable IDE1006 // scene data names the fields so
    public GameObject? launcher;
    public Template? projectilePrefab;
#pragma warning restore IDE1006

    public override void OnClick()
    {
        if (isBusy)
            return;
        isBusy = true;
        if (launcher is not { IsDestroyed: false } from)
            return;
        from.GetComponent<Animator>()?.Play(s_animId, 0, 0f);
        if (projectilePrefab is null)
            return;
        var shot = GameObject.World.Instantiate(projectilePrefab);
        shot.GetComponent<Projectile>()?.Launch(from.Transform, Transform);
    }

    /// <summary>Hit by a projectile: the inherited click reaction, even while busy with the shot.</summary>
    public void OnHit()
    {
        isBusy = false;
        base.OnClick();
    }
}
