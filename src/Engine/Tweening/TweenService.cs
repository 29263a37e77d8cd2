using Moonfold.Engine.Core;

namespace Moonfold.Engine.Tweening;

/// <summary>
/// Runs a world's tweens on game time, once per frame after the updates and routines and before the
/// animators (<see cref="FrameStep.Tweens"/>). Tweens created during a step (in a completion
/// action, say) start stepping in the next frame. Nothing advances while the time scale is 0; a tween
/// whose object has been destroyed ends quietly, without its completion action. A steady-state step
/// allocates nothing.
/// </summary>
public sealed class TweenService
{
    /// <summary>The ease of tweens made where no service (and so no default) is known.</summary>
    internal const Ease FallbackEase = Ease.OutQuad;

    private readonly World? _world;
    private readonly List<Tween> _tweens = new(64);
    private Ease _defaultEase = FallbackEase;
    private bool _advancing;

    /// <summary>A service not attached to a frame loop; call <see cref="Advance"/> yourself.</summary>
    public TweenService()
    {
    }

    private TweenService(World world) => _world = world;

    /// <summary>The world's tween service, installed (with its frame hook) on first use.</summary>
    public static TweenService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var service = world.GetService<TweenService>();
        if (service is null)
        {
            service = new TweenService(world);
            world.AddService(service);
            world.Schedule.Add(FrameStep.Tweens, service.OnFrame);
        }
        return service;
    }

    /// <summary>The ease of new tweens that set none: <see cref="Ease.OutQuad"/> unless changed.</summary>
    public Ease DefaultEase
    {
        get => _defaultEase;
        set => _defaultEase = value == Ease.Unset ? FallbackEase : value;
    }

    /// <summary>Live top-level tweens and sequences (children of sequences are not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive && t.Parent is null)
                    n++;
            }
            return n;
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    private void OnFrame() => Advance(_world!.Clock.FrameDeltaTime);

    /// <summary>Steps every playing tween by <paramref name="dt"/> game seconds.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f))
            return;
        // Tweens added during the walk are beyond the count and wait for the next frame.
        int count = _tweens.Count;
        _advancing = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.Parent is not null || t.Paused || t.IsComplete)
                    continue;
                try
                {
                    t.Step(dt);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "tween step");
                    t.Kill();
                }
            }
        }
        finally
        {
            _advancing = false;
        }
        Compact();
    }

    /// <summary>Kills every top-level tween of the target; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Parent is null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            if (_tweens[i].Parent is null)
                _tweens[i].Kill(complete);
        }
        Compact();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsPlaying && t.Parent is null && ReferenceEquals(t.Target, target))
                return true;
        }
        return false;
    }

    private void Compact()
    {
        // Inside a step (a completion killing everything) the list must keep its places until the walk ends.
        if (_advancing)
            return;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && t.Parent is null)
                _tweens[w++] = t;
        }
        if (w < _tweens.Count)
            _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
