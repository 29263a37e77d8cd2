using System.Runtime.ExceptionServices;
using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>
/// A piece of the world's start-up run on a thread of its own while the main thread does something else
/// (opens the window). <see cref="Wait"/> joins it, makes the world current on the calling thread again and
/// rethrows what the work threw, as it was thrown.
/// </summary>
public sealed class WorldStart<T>
{
    // As much as the main thread has: the scripts' first frame runs here.
    private const int kStackSize = 8 * 1024 * 1024;

    private readonly World _world;
    private readonly Thread _thread;
    private T? _result;
    private ExceptionDispatchInfo? _failure;

    public WorldStart(World world, Func<T> work)
    {
        _world = world;
        _thread = new Thread(() =>
        {
            // The thread ends with the work, and its current world with it.
            world.MakeCurrent();
            try
            {
                _result = work();
            }
            catch (Exception e)
            {
                _failure = ExceptionDispatchInfo.Capture(e);
            }
        }, kStackSize)
        {
            Name = "Moonfold start",
            IsBackground = true,
        };
        _thread.Start();
    }

    /// <summary>Whether the work has ended (<see cref="Wait"/> would not block).</summary>
    public bool IsDone => !_thread.IsAlive;

    /// <summary>Waits for the work and gives its result, or rethrows its exception.</summary>
    public T Wait()
    {
        _thread.Join();
        _world.AdoptCurrentThread();
        _failure?.Throw();
        return _result!;
    }

    /// <summary>Waits for the work; its result, or the default when it failed.</summary>
    public T? WaitIgnoringFailure()
    {
        _thread.Join();
        _world.AdoptCurrentThread();
        return _failure is null ? _result : default;
    }
}
