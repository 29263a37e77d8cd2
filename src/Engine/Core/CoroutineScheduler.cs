using System.Collections;

namespace Moonfold.Engine.Core;

/// <summary>
/// Steps routines: <c>yield return null</c> resumes next frame after the updates; a
/// <see cref="WaitForSeconds"/> after that much game time; <see cref="WaitForEndOfFrame"/> at the end
/// of the frame; a <see cref="Coroutine"/> when it ends; an <see cref="IEnumerator"/> runs as a nested
/// routine. A routine ends with its owner's destruction or deactivation.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private bool _dirty;

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone)
            return;
        co.IsDone = true;
        _dirty = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
        {
            if (ReferenceEquals(co.Owner, owner))
                Stop(co);
        }
    }

    /// <summary>Resumes routines waiting for a frame, for seconds, for a condition or for another routine.</summary>
    internal void StepFrame() => Step(endOfFrame: false);

    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        int frame = _world.Clock.FrameCount;
        double now = _world.Clock.FrameTotalTime;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.IsDone)
                continue;
            if (!EngineObject.IsAlive(co.Owner) || !co.Owner.GameObject.ActiveInHierarchy)
            {
                Stop(co);
                continue;
            }
            bool ready = co.Waiting switch
            {
                WaitForEndOfFrame => endOfFrame,
                _ when endOfFrame => false,
                null => frame > co.YieldFrame,
                WaitForSeconds => frame > co.YieldFrame && now >= co.WakeTime,
                Coroutine other => other.IsDone,
                WaitUntil until => until.Condition(),
                AsyncOperation op => op.IsDone,
                _ => frame > co.YieldFrame,
            };
            if (ready)
                Advance(co);
        }
        if (_dirty)
        {
            _running.RemoveAll(c => c.IsDone);
            _dirty = false;
        }
    }

    private void Advance(Coroutine co)
    {
        while (co.Frames.Count > 0)
        {
            var top = co.Frames.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {co.Owner.GetType().Name} on '{SafePath(co.Owner)}'");
                Stop(co);
                return;
            }
            if (!more)
            {
                co.Frames.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.Frames.Push(nested);
                continue;
            }
            co.Waiting = y;
            // "Next frame" is the frame after the one running, or the coming one when started between frames.
            co.YieldFrame = _world.Clock.CurrentOrLastFrame;
            if (y is WaitForSeconds w)
                co.WakeTime = _world.Clock.FrameTotalTime + w.Seconds;
            return;
        }
        Stop(co);
    }

    private static string SafePath(Behaviour b) => EngineObject.IsAlive(b) ? b.GameObject.GetPath() : "destroyed";
}
