using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Particles;

/// <summary>
/// Steps a world's enabled particle systems once per frame after the tweens and animators
/// (<see cref="FramePhase.AfterUpdate"/>), and lists them for the renderer. Systems without their own
/// seed take one from the world's <see cref="RandomSource"/> when it has one, else from this service's
/// fixed sequence, so a world's effects repeat from run to run.
/// </summary>
public sealed class ParticleService
{
    private const int kSeed = 0x4D6F6F6E;

    private readonly World _world;
    private readonly List<ParticleSystem> _systems = new(16);
    private readonly Random _seeds = new(kSeed);

    private ParticleService(World world) => _world = world;

    public static ParticleService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<ParticleService>();
        if (service is null)
        {
            AnimatorService.Of(world);
            service = new ParticleService(world);
            world.AddService(service);
            world.AddFrameHook(FramePhase.AfterUpdate, service.OnFrame);
        }
        return service;
    }

    /// <summary>The enabled systems on active objects: what the renderer draws.</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    internal int NextSeed()
    {
        var source = _world.GetService<RandomSource>();
        int s;
        do
            s = source is not null ? (int)source.NextUInt() : _seeds.Next();
        while (s == 0);
        return s;
    }

    internal void Register(ParticleSystem system)
    {
        if (system.ServiceSlot >= 0)
            return;
        system.ServiceSlot = _systems.Count;
        _systems.Add(system);
    }

    internal void Unregister(ParticleSystem system)
    {
        int slot = system.ServiceSlot;
        if (slot < 0)
            return;
        // Order does not matter: move the last one into the hole.
        int last = _systems.Count - 1;
        var moved = _systems[last];
        _systems[slot] = moved;
        moved.ServiceSlot = slot;
        _systems.RemoveAt(last);
        system.ServiceSlot = -1;
    }

    private void OnFrame() => Advance(_world.Clock.FrameDeltaTime);

    public void Advance(float dt)
    {
        if (!(dt > 0f))
            return;
        // Walk backwards: a system removed during the step swaps in one that was already stepped.
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            if (i >= _systems.Count)
                continue;
            var s = _systems[i];
            try
            {
                s.Step(dt);
            }
            catch (Exception e)
            {
                World.LogComponentException(e, s, "particle step");
            }
        }
    }
}
