using Moonfold.Engine.Core;
using Moonfold.Engine.Particles;

namespace Moonfold.Host.Actions;

/// <summary>
/// Removes an effect's object once every particle system in it has stopped: the systems on the object
/// and on its descendants that are active at its first frame. Without any it goes in its first frame; a
/// looping system keeps it until something stops that system.
/// </summary>
public sealed class DestroyOnFinished : Behaviour
{
#pragma warning disable IDE1006 // scene data names the field so
    private ParticleSystem[] particleSystems = [];
#pragma warning restore IDE1006

    protected override void Start() =>
        particleSystems = GetComponentsInChildren<ParticleSystem>(includeInactive: false);

    protected override void Update()
    {
        foreach (var system in particleSystems)
        {
            if (!system.IsDestroyed && !system.IsStopped)
                return;
        }
        Destroy(GameObject);
    }
}
