namespace Moonfold.Engine.Core;

/// <summary>
/// Work that finishes over frames (an asset load, a scene load, a download). The world's
/// <see cref="AsyncOperations"/> steps it once a frame, never in the frame it was started, so a caller
/// always gets at least one frame between asking and the answer. <see cref="Progress"/> runs from 0 to 1
/// and reads 1 once <see cref="IsDone"/>; <see cref="Completed"/> is raised once, when it finishes. A
/// routine may yield it to wait for it.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    private float _progress;

    public bool IsDone { get; private set; }

    /// <summary>How far the operation has come, 0 to 1; 1 once it is done.</summary>
    public float Progress
    {
        get => IsDone ? 1f : _progress;
        protected set => _progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Lower numbers are stepped first within a frame.</summary>
    public int Priority { get; set; }

    /// <summary>
    /// Raised once when the operation is done, with the operation. A handler added after that is called at
    /// once, so a completion is never missed. A throwing handler is logged; the others still run.
    /// </summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone)
                Call(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Advances the operation; true when it has finished (it calls <see cref="Finish"/> then or before).</summary>
    protected internal abstract bool Step();

    /// <summary>Records why the operation failed, before it finishes (a step that threw ends it so).</summary>
    protected virtual void OnFailed(Exception error)
    {
    }

    internal void Abort(Exception error)
    {
        if (IsDone)
            return;
        OnFailed(error);
        Finish();
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void Finish()
    {
        if (IsDone)
            return;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        foreach (var d in handlers.GetInvocationList())
            Call((Action<AsyncOperation>)d);
    }

    private void Call(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, $"the completion handler of {GetType().Name}");
        }
    }
}
