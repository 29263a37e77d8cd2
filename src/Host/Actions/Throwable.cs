using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.Tweening;

namespace Moonfold.Host.Actions;

/// <summary>
/// A thrown object: flies along its arc at a constant rate and, on its first contact or at the arc's
/// end, whichever comes first, spawns its hit effect where it is and destroys itself.
/// </summary>
public sealed class Throwable : Behaviour, IContactHandler
{
#pragma warning disable IDE1006 // scene data names the field so
    public Template? hitEffect;
#pragma warning restore IDE1006

    private bool _done;

    /// <summary>Flies from where the object stands through <paramref name="path"/> in <paramref name="duration"/> seconds.</summary>
    public void Threw(Vector3[] path, float duration)
    {
        Transform.DOPath(path, duration, PathType.Linear, PathMode.Full3D, 10).SetEase(Ease.Linear).OnComplete(OnHit);
    }

    public void OnContactEnter(Contact contact) => OnHit();

    public void OnContactExit(Contact contact)
    {
    }

    private void OnHit()
    {
        if (_done || IsDestroyed)
            return;
        _done = true;
        Transform.DOKill();
        if (hitEffect is not null)
        {
            var effect = GameObject.World.Instantiate(hitEffect);
            effect.Transform.Position = Transform.Position;
        }
        Destroy(GameObject);
    }
}
