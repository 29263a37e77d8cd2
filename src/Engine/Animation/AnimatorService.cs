using Moonfold.Engine.Core;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Steps a world's enabled animators on game time (real time for some, see <see cref="Animator.UpdateMode"/>) once per frame, after the tweens
/// (<see cref="FrameStep.Animators"/>): transitions, clip sampling, events and state notifications.
/// An animator enabled during the step starts stepping in the next frame.
/// </summary>
public sealed class AnimatorService
{
    private readonly World _world;
    private readonly SlotList<Animator> _animators = new(static a => ref a.ServiceSlot, keepOrder: true);

    private AnimatorService(World world) => _world = world;

    public static AnimatorService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<AnimatorService>();
        if (service is null)
        {
            service = new AnimatorService(world);
            world.AddService(service);
            world.Schedule.Add(FrameStep.Animators, service.OnFrame);
        }
        return service;
    }

    /// <summary>Animators being stepped.</summary>
    public int Count => _animators.Live;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    // Real time is capped as game time is, so a slow frame (a scene load) skips no more of a fade than of the game.
    private void OnFrame() => Advance(_world.Clock.FrameDeltaTime, MathF.Min(_world.Clock.UnscaledDeltaTime, _world.Clock.MaximumDeltaTime));

    /// <summary>Steps every registered animator by <paramref name="dt"/> seconds (nothing at 0).</summary>
    public void Advance(float dt) => Advance(dt, dt);

    /// <summary>
    /// Steps every registered animator by <paramref name="dt"/> game seconds, or <paramref name="unscaledDt"/>
    /// real seconds for those on <see cref="AnimatorUpdateMode.UnscaledTime"/> (nothing at 0).
    /// </summary>
    public void Advance(float dt, float unscaledDt)
    {
        if (dt > 0f || unscaledDt > 0f)
        {
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (a is null)
                    continue;
                float step = a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : dt;
                if (step <= 0f)
                    continue;
                try
                {
                    a.Step(step);
                }
                catch (Exception e)
                {
                    World.LogComponentException(e, a, "animation step");
                }
            }
        }
        _animators.Compact();
    }
}
