using Moonfold.Engine.Core;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Steps a world's enabled animators on game time once per frame, after the tweens
/// (<see cref="FramePhase.AfterUpdate"/>): transitions, clip sampling, events and state notifications.
/// An animator enabled during the step starts stepping in the next frame.
/// </summary>
public sealed class AnimatorService
{
    private readonly World _world;
    private readonly List<Animator?> _animators = new(64);
    private bool _holes;

    private AnimatorService(World world) => _world = world;

    public static AnimatorService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<AnimatorService>();
        if (service is null)
        {
            // Tweens step before animators in a frame: make sure their hook comes first.
            TweenService.Of(world);
            service = new AnimatorService(world);
            world.AddService(service);
            world.AddFrameHook(FramePhase.AfterUpdate, service.OnFrame);
        }
        return service;
    }

    /// <summary>Animators being stepped.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in _animators)
            {
                if (a is not null)
                    n++;
            }
            return n;
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.ServiceSlot >= 0)
            return;
        animator.ServiceSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.ServiceSlot;
        if (slot < 0)
            return;
        _animators[slot] = null;
        animator.ServiceSlot = -1;
        _holes = true;
    }

    private void OnFrame() => Advance(_world.Clock.FrameDeltaTime);

    /// <summary>Steps every registered animator by <paramref name="dt"/> game seconds (nothing at 0).</summary>
    public void Advance(float dt)
    {
        if (dt > 0f)
        {
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (a is null)
                    continue;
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
        if (_holes)
            Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a is null)
                continue;
            a.ServiceSlot = w;
            _animators[w++] = a;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = false;
    }
}
