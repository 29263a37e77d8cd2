using Moonfold.Engine.Core;
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Particles;

/// <summary>
/// Steps a world's enabled particle systems once per frame after the tweens and animators
/// (<see cref="FrameStep.Particles"/>), and lists them for the renderer. Systems without their own
/// seed take one from the world's <see cref="RandomSource"/> when it has one, else from this service's
/// fixed sequence, so a world's effects repeat from run to run.
/// </summary>
public sealed class ParticleService
{
    private const int kSeed = 0x4D6F6F6E;

    private readonly World _world;
    private readonly SlotList<ParticleSystem> _systems = new(static s => ref s.ServiceSlot, keepOrder: false);
    private readonly Random _seeds = new(kSeed);

    private ParticleService(World world) => _world = world;

    public static ParticleService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<ParticleService>();
        if (service is null)
        {
            service = new ParticleService(world);
            world.AddService(service);
            world.Schedule.Add(FrameStep.Particles, service.OnFrame);
        }
        return service;
    }

    /// <summary>The enabled systems on active objects: what the renderer draws.</summary>
    public SlotList<ParticleSystem> Systems => _systems;

    internal int NextSeed()
    {
        var source = _world.GetService<RandomSource>();
        int s;
        do
            s = source is not null ? (int)source.NextUInt() : _seeds.Next();
        while (s == 0);
        return s;
    }

    internal void Register(ParticleSystem system) => _systems.Add(system);

    internal void Unregister(ParticleSystem system) => _systems.Remove(system);

    private void OnFrame() => Advance(_world.Clock.FrameDeltaTime);

    public void Advance(float dt)
    {
        if (!(dt > 0f))
            return;
        // Walk backwards: a system removed during the step swaps in one that was already stepped.
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            if (i >= _systems.Count || _systems[i] is not { } s)
                continue;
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
