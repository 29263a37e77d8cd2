using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

/// <summary>
/// A registry reference to a Lua value. Dispose releases it at once on the state's thread; a finalizer or
/// another thread only queues it, and the state releases queued references at its next safe point.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _reference = reference;
    }

    ~LuaRef()
    {
        if (_reference >= 0)
            State.QueueRelease(_reference);
    }

    public LuaState State { get; }

    public bool IsDisposed => _reference < 0;

    internal int Reference => _reference;

    /// <summary>Pushes the referenced value onto <paramref name="l"/> (any thread of the same state).</summary>
    public void Push(nint l)
    {
        ObjectDisposedException.ThrowIf(_reference < 0, this);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _reference);
    }

    public void Dispose()
    {
        var r = _reference;
        if (r < 0)
            return;
        _reference = LuaApi.NoRef;
        GC.SuppressFinalize(this);
        State.Release(r);
    }
}
