using System.Collections.Concurrent;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    private readonly ConcurrentQueue<int> _pendingReleases = new();
    private volatile int _pendingCount;

    /// <summary>The loader that <c>require</c> asks first; null to use only the default lookups.</summary>
    public ILuaModuleLoader? ModuleLoader { get; set; }

    /// <summary>Where the binding's log lines go (script print, missing functions, beat errors).</summary>
    public ILuaLog Log { get; set; } = ConsoleLuaLog.Instance;

    internal void LogInfo(string message) => Log.Info(message);

    internal void LogError(string message) => Log.Error(message);

    internal void QueueRelease(int reference)
    {
        if (_l == 0)
            return;
        _pendingReleases.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void Release(int reference)
    {
        if (_l == 0)
            return;
        if (OnOwnerThread)
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, reference);
        else
            QueueRelease(reference);
    }

    /// <summary>Releases references dropped by finalizers and other threads; runs on the state's thread.</summary>
    public void DrainReleases()
    {
        if (_pendingCount == 0 || _l == 0 || !OnOwnerThread)
            return;
        while (_pendingReleases.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            LuaApi.luaL_unref(_l, LuaApi.RegistryIndex, r);
        }
    }

    /// <summary>Number of references waiting for release (tests).</summary>
    internal int PendingReleases => _pendingReleases.Count;

    private void DisposeRuntime()
    {
        RestoreAllInjections();
        Delegates.Clear();
    }
}
