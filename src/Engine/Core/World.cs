namespace Moonfold.Engine.Core;

/// <summary>
/// Owns every scene object and runs frames in the order of <see cref="FrameStep"/>. The world is the
/// small core that everything else registers with: services by type (<see cref="AddService"/>) and
/// their per-frame work by step (<see cref="Schedule"/>). Subsystems reach their service through their
/// own extensions of the world (<c>world.Scenes</c>, <c>world.App</c>, <c>world.Assets</c>).
/// One world is current per thread; static facades (<see cref="Time"/>, <see cref="GameObject.Find"/>) use it.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? s_current;

    private readonly List<GameObject> _objects = new();
    private readonly SlotList<Behaviour> _update = new(static b => ref b.UpdateSlot, keepOrder: true);
    private readonly SlotList<Behaviour> _lateUpdate = new(static b => ref b.LateUpdateSlot, keepOrder: true);
    private readonly SlotList<Behaviour> _fixedUpdate = new(static b => ref b.FixedUpdateSlot, keepOrder: true);
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly HashSet<EngineObject> _destroying = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Behaviour> _creationBatch = new();
    private int _creationDepth;
    private int _destroyDepth;
    private bool _objectsDestroyed;
    private bool _disposed;

    public World()
    {
        Log = new Logger();
        Clock = new GameTime();
        Schedule = new FrameSchedule(Log);
        SceneSet = new SceneSet();
        Coroutines = new CoroutineScheduler(this);
        MakeCurrent();
    }

    /// <summary>The world of this thread.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => s_current;

    public void MakeCurrent() => s_current = this;

    /// <summary>
    /// Raised by <see cref="AdoptCurrentThread"/>: what is bound to the thread that runs the world (a
    /// script state's releases) moves with it.
    /// </summary>
    public event Action? ThreadAdopted;

    /// <summary>
    /// The calling thread runs the world from now on (a start-up made on another thread hands the world
    /// over this way); the world becomes current on it.
    /// </summary>
    public void AdoptCurrentThread()
    {
        MakeCurrent();
        ThreadAdopted?.Invoke();
    }

    /// <summary>This world's log.</summary>
    public Logger Log { get; }

    public GameTime Clock { get; }

    /// <summary>The work of each step of a frame, besides the components' own steps.</summary>
    public FrameSchedule Schedule { get; }

    /// <summary>The scenes objects belong to.</summary>
    public SceneSet SceneSet { get; }

    public CoroutineScheduler Coroutines { get; }

    /// <summary>Draws the world at the drawing step; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Raised once when the world shuts down, before its objects are destroyed.</summary>
    public event Action? ShuttingDown;

    public int ObjectCount => _objects.Count;

    /// <summary>Every live scene object, in creation order (destroyed ones are removed at once).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Counts changes of the hierarchy's order: an object changing parent or sibling place, or leaving.
    /// Caches of objects in hierarchy order compare it to know they are stale.
    /// </summary>
    public int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Registers a service (physics, input, tweens...) that others find by type; returns it.</summary>
    public T AddService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return service;
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The service {typeof(T).Name} is not installed in this world.");

    /// <summary>
    /// Runs one frame with the given real time since the previous one. Each step runs the world's own
    /// work for it first (the components' steps, routines, drawing, destroys), then what services attached.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(unscaledDelta);
        Schedule.Run(FrameStep.Input);

        // Components start before their first step of any kind, fixed steps included.
        RunStarts();
        while (Clock.BeginFixedStep())
        {
            try
            {
                Walk(_fixedUpdate, Step.Fixed);
                Schedule.Run(FrameStep.FixedUpdate);
                Schedule.Run(FrameStep.Contacts);
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }

        Schedule.Run(FrameStep.Pointer);
        RunStarts();
        Walk(_update, Step.Update);
        Schedule.Run(FrameStep.Update);
        Coroutines.StepFrame();
        Schedule.Run(FrameStep.Routines);
        Schedule.Run(FrameStep.Tweens);
        Schedule.Run(FrameStep.Animators);
        Schedule.Run(FrameStep.Particles);
        Walk(_lateUpdate, Step.Late);
        Schedule.Run(FrameStep.LateUpdate);
        Schedule.Run(FrameStep.Audio);
        Draw();
        Schedule.Run(FrameStep.Drawing);
        Coroutines.StepEndOfFrame();
        Schedule.Run(FrameStep.EndOfFrame);
        ProcessDestroys();
        Schedule.Run(FrameStep.Destroys);
        Schedule.Run(FrameStep.SceneLoads);
        CompactLists();
        Clock.EndFrame();
    }

    /// <summary>
    /// Ends the world's life: raises <see cref="ShuttingDown"/> (the application's quitting and the
    /// settings save hang on it), then destroys every object so that components see their disable and
    /// destroy steps.
    /// </summary>
    public void Shutdown()
    {
        if (_disposed)
            return;
        MakeCurrent();
        try
        {
            ShuttingDown?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "shutdown");
        }
        BeginDestroys();
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            if (_objects[i].Transform.Parent is null)
                DestroyNow(_objects[i]);
        }
        EndDestroys();
        _disposed = true;
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
        if (ReferenceEquals(s_current, this))
            s_current = null;
    }

    private void Draw()
    {
        if (Renderer is null)
            return;
        try
        {
            Renderer.Render(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, "drawing");
        }
    }

    private enum Step
    {
        Update,
        Late,
        Fixed,
    }

    private static void Walk(SlotList<Behaviour> list, Step step)
    {
        // Behaviours added during the walk wait for the next frame; removed ones leave holes.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started || !b.Running)
                continue;
            try
            {
                switch (step)
                {
                    case Step.Update: b.Update(); break;
                    case Step.Late: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                LogComponentException(e, b, step.ToString());
            }
        }
    }

    private void RunStarts()
    {
        // Starts may create components; those start in this same pass before any update.
        while (_pendingStart.Count > 0)
        {
            _startBuffer.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startBuffer)
            {
                b.StartQueued = false;
                if (b.Started || !b.Running)
                    continue;
                b.Started = true;
                Guard(b, "Start", static x => x.Start());
            }
            _startBuffer.Clear();
        }
    }

    /// <summary>Runs one lifecycle step; a throwing component is logged and the rest carry on.</summary>
    private static void Guard(Behaviour b, string step, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            LogComponentException(e, b, step);
        }
    }

    internal static void LogComponentException(Exception e, Component c, string step)
    {
        string where = EngineObject.IsAlive(c) ? c.GameObject.GetPath() : "destroyed object";
        var log = EngineObject.IsAlive(c) ? c.GameObject.World.Log : Core.Log.Current;
        log.Exception(e, $"{c.GetType().Name}.{step} on '{where}'");
    }

    private void CompactLists()
    {
        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
    }
}
