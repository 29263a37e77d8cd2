using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>
/// Tells a world's listeners that memory is running short: when the managed heap passes 90% of
/// <see cref="ProcessMemoryLimit"/> (checked at the end of every frame while anyone listens; again only
/// after it has fallen below 75%), and whenever another limit holder calls <see cref="Raise"/> (the Lua
/// allocator near its cap). A throwing listener is logged; the others still hear it.
/// </summary>
public sealed class LowMemoryWatch
{
    public const double NearFraction = 0.9;
    public const double RearmFraction = 0.75;

    private readonly World _world;
    private readonly ListenerList<Application.LowMemoryCallback> _listeners = new();
    private bool _checking;
    private bool _armed = true;

    private LowMemoryWatch(World world)
    {
        _world = world;
        world.AddService(this);
    }

    public static LowMemoryWatch Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<LowMemoryWatch>() ?? new LowMemoryWatch(world);
    }

    /// <summary>The memory the process may use: what the runtime says is available to it (the machine's, or a container's limit).</summary>
    public long ProcessMemoryLimit { get; set; } = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    /// <summary>How often listeners were told.</summary>
    public int Raised { get; private set; }

    public void Add(Application.LowMemoryCallback listener)
    {
        _listeners.Add(listener);
        if (!_checking)
        {
            _checking = true;
            _world.Schedule.Add(FrameStep.EndOfFrame, Check);
        }
    }

    public void Remove(Application.LowMemoryCallback listener) => _listeners.Remove(listener);

    /// <summary>Calls every listener once.</summary>
    public void Raise()
    {
        Raised++;
        _listeners.Raise(0, static (l, _) => l(), _world.Log, static _ => "a low-memory listener");
    }

    private void Check()
    {
        if (_listeners.Count == 0 || ProcessMemoryLimit <= 0)
            return;
        var used = GC.GetTotalMemory(false);
        if (_armed && used >= ProcessMemoryLimit * NearFraction)
        {
            _armed = false;
            Raise();
        }
        else if (!_armed && used < ProcessMemoryLimit * RearmFraction)
        {
            _armed = true;
        }
    }
}
