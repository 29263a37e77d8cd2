using System.Collections.Concurrent;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    private readonly ConcurrentQueue<int> _pendingReleases = new();

    private Libraries.Protobuf.ProtobufRegistry? _protobuf;

    /// <summary>The schema and codec behind this state's "pb" table.</summary>
    public Libraries.Protobuf.ProtobufRegistry Protobuf => _protobuf ??= new();

    /// <summary>The loader that <c>require</c> asks first; null to use only the default lookups.</summary>
    public ILuaModuleLoader? ModuleLoader { get; set; }

    /// <summary>Where the binding's log lines go (script print, missing functions, beat errors).</summary>
    public ILuaLog Log { get; set; } = ConsoleLuaLog.Instance;

    internal void LogInfo(string message) => Log.Info(message);

    internal void LogError(string message) => Log.Error(message);

    internal void QueueRelease(int reference)
    {
        if (_l != 0)
            _pendingReleases.Enqueue(reference);
    }

    internal void Release(int reference)
    {
        if (_l == 0)
            return;
        if (OnOwnerThread)
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, reference);
        else
            _pendingReleases.Enqueue(reference);
    }

    /// <summary>Releases references dropped by finalizers and other threads; runs on the state's thread.</summary>
    public void DrainReleases()
    {
        if (_l == 0 || _pendingReleases.IsEmpty || !OnOwnerThread)
            return;
        while (_pendingReleases.TryDequeue(out var r))
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, r);
    }

    /// <summary>Number of references waiting for release (tests).</summary>
    internal int PendingReleases => _pendingReleases.Count;

    private void DisposeRuntime()
    {
        DisposeBeats();
        Delegates.Clear();
    }
}
