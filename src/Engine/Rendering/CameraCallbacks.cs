using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// A world's camera callbacks, raised by the renderer for every camera it draws: before it culls (works
/// out what the camera sees), before it draws, and after it has drawn. A throwing callback is logged
/// and the picture is still drawn.
/// </summary>
public sealed class CameraCallbacks
{
    private readonly World _world;
    private readonly ListenerList<Camera.CameraCallback>[] _lists = [new(), new(), new()];

    private CameraCallbacks(World world)
    {
        _world = world;
        world.AddService(this);
    }

    public enum Moment
    {
        PreCull,
        PreRender,
        PostRender,
    }

    public static CameraCallbacks Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<CameraCallbacks>() ?? new CameraCallbacks(world);
    }

    public void Add(Moment moment, Camera.CameraCallback callback) => _lists[(int)moment].Add(callback);

    public void Remove(Moment moment, Camera.CameraCallback callback) => _lists[(int)moment].Remove(callback);

    /// <summary>Raises the moment's callbacks for a camera of the world (the renderer calls this); nothing when the world has none.</summary>
    public static void Raise(World world, Moment moment, Camera camera)
    {
        if (world.GetService<CameraCallbacks>() is not { } callbacks)
            return;
        callbacks._lists[(int)moment].Raise(camera, static (c, cam) => c(cam), callbacks._world.Log,
            static cam => $"a camera callback of {cam.GameObject.Name}");
    }
}
