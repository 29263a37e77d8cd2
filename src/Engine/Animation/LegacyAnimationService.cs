/*
 * Drives one world's legacy animations from its frame schedule. The first request for the service
 * stores it in the world and schedules its frame callback; animations then register when enabled
 * and unregister when disabled. Each frame passes the clock's delta to the advance, which steps
 * the registered animations in turn.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Animation;

/// <summary>Steps a world's enabled legacy animations on game time at the animators' frame step.</summary>
public sealed class LegacyAnimationService
{
    private readonly World _world;
    private readonly SlotList<LegacyAnimation> _animations = new(static a => ref a.ServiceSlot, keepOrder: true);

    private LegacyAnimationService(World world) => _world = world;

    public static LegacyAnimationService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<LegacyAnimationService>();
        if (service is null)
        {
            service = new LegacyAnimationService(world);
            world.AddService(service);
            // Scheduled only on creation; a second entry would step each animation twice a frame.
            world.Schedule.Add(FrameStep.Animators, service.OnFrame);
        }
        return service;
    }

    internal void Register(LegacyAnimation animation) => _animations.Add(animation);

    internal void Unregister(LegacyAnimation animation) => _animations.Remove(animation);

    private void OnFrame() => Advance(_world.Clock.FrameDeltaTime);

    /// <summary>Steps every enabled animation by <paramref name="dt"/> game seconds (nothing at 0).</summary>
    public void Advance(float dt)
    {
        if (dt > 0f)
        {
            // Read once, since clip events fired inside a step can enable or disable animations
            // and so change the list.
            int count = _animations.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animations[i];
                if (a is null)
                    continue;
                // Caught per animation, so one that throws does not keep the rest from stepping.
                try
                {
                    a.Step(dt);
                }
                catch (Exception e)
                {
                    World.LogComponentException(e, a, "animation step");
                }
            }
        }
        // Runs after the loop, so indexes do not shift during it, and also when dt is 0.
        _animations.Compact();
    }
}
