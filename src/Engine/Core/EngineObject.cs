namespace Moonfold.Engine.Core;

/// <summary>
/// Base of everything that lives in a world: scene objects and components. A destroyed object reads
/// as none: it compares equal to null and converts to false, so holders of stale references see it gone.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been removed from its world.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame that carries it out.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        if (float.IsNaN(delay) || delay < 0f)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "The delay must be a non-negative number of seconds.");
        obj.OwnerWorld?.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside frame callbacks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
            return;
        obj.OwnerWorld?.DestroyNow(obj);
    }

    /// <summary>True for a live object; false for null and for a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    internal abstract World? OwnerWorld { get; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone)
            return aNone && bNone && (a is null || b is null || ReferenceEquals(a, b));
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
