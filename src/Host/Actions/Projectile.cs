using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Host.Actions;

/// <summary>
/// A shot that flies in a straight line at <see cref="speed"/> from the launcher toward where the target
/// stood at launch, and keeps flying past it. Its first contact makes a <see cref="ProjectileTarget"/>
/// react to the hit, spawns the hit effect and destroys the shot, whatever it touched. Needs a collider
/// and a kinematic body for its contacts, since it is moved directly.
/// </summary>
public sealed class Projectile : Behaviour, IContactHandler
{
#pragma warning disable IDE1006 // scene data names the fields so
    public Template? hitEffect;
    public float speed = 1f;

    private float timer;
    private float duration;
    private bool isMoving;
    private Vector3 startPos;
    private Vector3 endPos;
    private Vector3 direction;
#pragma warning restore IDE1006

    private bool _hit;

    public bool IsMoving => isMoving;

    /// <summary>Seconds to cover the launch distance.</summary>
    public float Duration => duration;

    public float Timer => timer;

    public (Vector3 Start, Vector3 End, Vector3 Direction) Flight => (startPos, endPos, direction);

    /// <summary>Fires from the launcher's position toward the target's, both taken now; ignored while a flight is under way.</summary>
    public void Launch(Transform launcher, Transform target)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        ArgumentNullException.ThrowIfNull(target);
        if (isMoving)
            return;
        startPos = launcher.Position;
        endPos = target.Position;
        Transform.Position = startPos;
        timer = 0f;
        isMoving = true;
        var line = endPos - startPos;
        direction = line.LengthSquared() > 0f ? Vector3.Normalize(line) : Vector3.Zero;
        duration = line.Length() / speed;
    }

    protected override void Update()
    {
        float dt = GameObject.World.Clock.DeltaTime;
        Transform.Position += direction * (dt * speed);
        timer += dt;
        if (timer > duration)
            isMoving = false;
    }

    public void OnContactEnter(Contact contact)
    {
        if (_hit || IsDestroyed)
            return;
        _hit = true;
        if (contact.Other is { IsDestroyed: false } other && other.GetComponent<ProjectileTarget>() is { } target)
            target.OnHit();
        if (hitEffect is not null)
        {
            var effect = GameObject.World.Instantiate(hitEffect);
            effect.Transform.Position = Transform.Position;
        }
        Destroy(GameObject);
    }

    public void OnContactExit(Contact contact)
    {
    }
}
