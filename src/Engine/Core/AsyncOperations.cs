namespace Moonfold.Engine.Core;

/// <summary>
/// The operations of a world that are still running, stepped at the update step after the components'
/// updates (so their completions and the done flags are seen by the frame's routines). An operation
/// started during a frame is first stepped in the next one.
/// </summary>
public sealed class AsyncOperations
{
    private readonly World _world;
    private readonly List<(AsyncOperation Op, int Frame)> _running = new();
    private readonly List<(AsyncOperation Op, int Frame)> _stepping = new();

    private AsyncOperations(World world)
    {
        _world = world;
        world.AddService(this);
        world.Schedule.Add(FrameStep.Update, StepAll);
    }

    public static AsyncOperations Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<AsyncOperations>() ?? new AsyncOperations(world);
    }

    /// <summary>Operations not finished yet.</summary>
    public int Count => _running.Count;

    /// <summary>Adds an operation; it is stepped from the next frame on until it finishes.</summary>
    public T Start<T>(T operation) where T : AsyncOperation
    {
        ArgumentNullException.ThrowIfNull(operation);
        if (!operation.IsDone)
            _running.Add((operation, _world.Clock.FrameCount));
        return operation;
    }

    private void StepAll()
    {
        if (_running.Count == 0)
            return;
        var frame = _world.Clock.FrameCount;
        _stepping.Clear();
        _stepping.AddRange(_running);
        // An insertion sort: stable, so equal priorities keep their start order, and allocation-free.
        for (int i = 1; i < _stepping.Count; i++)
        {
            var item = _stepping[i];
            int j = i - 1;
            for (; j >= 0 && _stepping[j].Op.Priority > item.Op.Priority; j--)
                _stepping[j + 1] = _stepping[j];
            _stepping[j + 1] = item;
        }
        foreach (var (op, started) in _stepping)
        {
            if (started >= frame)
                continue;
            bool done;
            try
            {
                done = op.Step() || op.IsDone;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _world.Log.Exception(e, $"stepping {op.GetType().Name}");
                op.Abort(e);
                done = true;
            }
            if (done)
                _running.RemoveAll(r => ReferenceEquals(r.Op, op));
        }
    }
}
