namespace Moonfold.Engine.Core;

/// <summary>
/// Listeners of one engine notification, called in the order they were added. A throwing listener is
/// logged and the others still run; listeners may add or remove listeners while they are called (that
/// takes effect at the next raise). Raising allocates nothing once the list has stopped changing.
/// </summary>
public sealed class ListenerList<T>
    where T : Delegate
{
    private readonly List<T> _items = new();
    private T[] _snapshot = [];
    private bool _changed;

    public int Count => _items.Count;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
        _changed = true;
    }

    public void Remove(T? listener)
    {
        if (listener is not null && _items.Remove(listener))
            _changed = true;
    }

    /// <summary>Calls <paramref name="call"/>(listener, <paramref name="arg"/>) for each; a failure is logged with <paramref name="describe"/>(arg).</summary>
    public void Raise<TArg>(TArg arg, Action<T, TArg> call, Logger log, Func<TArg, string> describe)
    {
        if (_items.Count == 0)
            return;
        if (_changed)
        {
            _snapshot = [.. _items];
            _changed = false;
        }
        foreach (var listener in _snapshot)
        {
            try
            {
                call(listener, arg);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.Exception(e, describe(arg));
            }
        }
    }
}
