using System.Collections;

namespace Moonfold.Engine.Core;

/// <summary>A running frame-stepped routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal object? Waiting;
    internal int YieldFrame;
    internal double WakeTime;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }
}
