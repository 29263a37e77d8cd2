namespace Moonfold.Engine.Core;

/// <summary>
/// A world's listeners of <see cref="RectTransform.OnReapplyDrivenProperties"/>: told, after each layout
/// run, every rectangle that a layout controller placed in it, so that a script driving more of such a
/// rectangle can apply its own values over the layout's. A throwing listener is logged; the others still run.
/// </summary>
public sealed class DrivenRectListeners
{
    private readonly World _world;
    private readonly ListenerList<RectTransform.ReapplyDrivenProperties> _listeners = new();

    private DrivenRectListeners(World world)
    {
        _world = world;
        world.AddService(this);
    }

    public static DrivenRectListeners Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<DrivenRectListeners>() ?? new DrivenRectListeners(world);
    }

    public int Count => _listeners.Count;

    public void Add(RectTransform.ReapplyDrivenProperties listener) => _listeners.Add(listener);

    public void Remove(RectTransform.ReapplyDrivenProperties listener) => _listeners.Remove(listener);

    /// <summary>True when the world has listeners (so a layout need not gather what it drove otherwise).</summary>
    public static bool AnyIn(World world) => world.GetService<DrivenRectListeners>() is { Count: > 0 };

    /// <summary>Tells every listener of the world about a rectangle a layout controller placed.</summary>
    public static void Raise(World world, RectTransform driven)
    {
        if (world.GetService<DrivenRectListeners>() is { Count: > 0 } listeners)
            listeners._listeners.Raise(driven, static (l, d) => l(d), listeners._world.Log, static d => $"a driven-properties listener of {d.GameObject.Name}");
    }
}
