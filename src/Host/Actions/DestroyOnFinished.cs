using Moonfold.Engine.Core;
using Moonfold.Engine.Particles;

namespace Moonfold.Host.Actions;

/// <summary>
/// Destroys its object once every particle system it had at its first frame (on the object and its active
/// descendants) has stopped; an object without any goes in its first frame. Scripts never see it.
/// </summary>
public sealed class DestroyOnFinished : Behaviour
{
#pragma warning disable IDE1006 // the name scene authors know it by
    public ParticleSystem[] particleSystems = [];
#pragma warning restore IDE1006

    protected override void Start() => particleSystems = GameObject.GetComponentsInChildren<ParticleSystem>();

    protected override void Update()
    {
        foreach (var system in particleSystems)
        {
            // A system destroyed from outside has nothing left to wait for.
            if (!system.IsDestroyed && !system.IsStopped)
                return;
        }
        Destroy(GameObject);
    }
}
