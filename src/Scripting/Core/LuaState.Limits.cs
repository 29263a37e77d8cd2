using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

// What no script can take from the host: memory beyond a limit, and a call from the host that does not
// come back. Both are held by the native shim; these are their settings.
public sealed unsafe partial class LuaState
{
    /// <summary>The memory a state may hold unless told otherwise: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    /// <summary>How long one call from the host into a script may run unless told otherwise.</summary>
    public static readonly TimeSpan DefaultCallTimeLimit = TimeSpan.FromSeconds(5);

    private long _memoryLimit;
    private TimeSpan _callTimeLimit;
    private nint _shim;

    /// <summary>The shim's record of the state (moonfold_pcall's first argument).</summary>
    internal nint Shim => _shim;

    /// <summary>
    /// Bytes the state may hold (0: no limit). An allocation by a script that would pass it fails with
    /// "not enough memory", which the script may catch; the host's own pushes are never refused, so usage
    /// can end slightly above it. After a call from the host fails that way, the state collects its garbage
    /// and is usable again as soon as the script has let go of what it held.
    /// </summary>
    public long MemoryLimit
    {
        get => _memoryLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            LuaApi.moonfold_setmemorylimit(Live, (nuint)value);
            _memoryLimit = value;
        }
    }

    /// <summary>Bytes the state holds now.</summary>
    public long MemoryUsed => (long)LuaApi.moonfold_memoryused(Live);

    /// <summary>
    /// Raised when the state's memory has passed 90% of <see cref="MemoryLimit"/> (or the limit was set
    /// below that), once the call from the host during which it happened has returned. It is raised again
    /// only after usage has fallen below 75%.
    /// </summary>
    public event Action<LuaState>? MemoryNearLimit;

    /// <summary>
    /// How long one call from the host into a script may run, host functions it calls included
    /// (<see cref="TimeSpan.Zero"/> or <see cref="Timeout.InfiniteTimeSpan"/>: no limit). A call that runs
    /// longer fails with "script ran too long: ..." and its traceback, whatever the script catches; the
    /// next call runs normally.
    /// </summary>
    public TimeSpan CallTimeLimit
    {
        get => _callTimeLimit;
        set
        {
            if (value < TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "a time limit cannot be negative");
            var ms = value == Timeout.InfiniteTimeSpan ? 0 : (long)Math.Ceiling(value.TotalMilliseconds);
            LuaApi.moonfold_settimelimit(Live, ms);
            _callTimeLimit = value;
        }
    }

    /// <summary>
    /// A protected call for a Lua library written in C# that calls back into scripts (a codec's hooks):
    /// the shim's call, with its limits, and the status as lua_pcall gives it. The error, if any, is left
    /// on the stack as lua_pcall leaves it.
    /// </summary>
    public int ProtectedCallFromLibrary(nint l, int nargs, int nresults) => ProtectedCall(l, nargs, nresults, 0);

    /// <summary>
    /// Every call from the host into a script: the shim's protected call. A call that ran out of memory is
    /// followed by a full collection, so what the script let go of is free before the next call.
    /// </summary>
    private int ProtectedCall(nint l, int nargs, int nresults, int errfunc)
    {
        var result = LuaApi.moonfold_pcall(_shim, l, nargs, nresults, errfunc);
        var status = result & (LuaApi.NearLimit - 1);
        if (status == LuaApi.ErrMem)
            _ = LuaApi.lua_gc(l, LuaApi.GcCollect, 0);
        if (result >= LuaApi.NearLimit)
            MemoryNearLimit?.Invoke(this);
        return status;
    }
}
