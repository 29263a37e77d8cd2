using System.Reflection;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Core;

/// <summary>
/// Owns every scene object and runs frames in the order of <see cref="FrameStep"/>. The world is the
/// small core that everything else registers with: services by type (<see cref="AddService"/>) and
/// their per-frame work by step (<see cref="Schedule"/>). Subsystems reach their service through their
/// own extensions of the world (<c>world.Scenes</c>, <c>world.App</c>, <c>world.Assets</c>).
/// One world is current per thread; static facades (<see cref="Time"/>, <see cref="GameObject.Find"/>) use it.
/// </summary>
public sealed class World : IDisposable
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

    // ---- Objects and components -------------------------------------------------------------

    internal void Register(GameObject go) => _objects.Add(go);

    /// <summary>
    /// Groups destruction: destroyed objects leave the object list in one pass when the outermost
    /// group ends, so unloading a scene of n objects costs O(n), not O(n²).
    /// </summary>
    internal void BeginDestroys() => _destroyDepth++;

    internal void EndDestroys()
    {
        if (--_destroyDepth > 0 || !_objectsDestroyed)
            return;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _objectsDestroyed = false;
    }

    /// <summary>
    /// Groups creation: components added inside get their creation steps (all of them), then their
    /// enable steps, when the outermost batch ends. Scene loads and template instances use it.
    /// </summary>
    internal void BeginCreationInternal() => _creationDepth++;

    public CreationBatch BeginCreation()
    {
        _creationDepth++;
        return new CreationBatch(this);
    }

    internal void EndCreation()
    {
        if (--_creationDepth > 0)
            return;
        var batch = _creationBatch.ToArray();
        _creationBatch.Clear();
        foreach (var b in batch)
        {
            if (EngineObject.IsAlive(b) && !b.Awoken && b.GameObject.ActiveInHierarchy)
                AwakeBehaviour(b);
        }
        foreach (var b in batch)
        {
            if (EngineObject.IsAlive(b) && b.Awoken && !b.Running && b.Enabled && b.GameObject.ActiveInHierarchy)
                EnableBehaviour(b);
        }
    }

    /// <summary>Drops a batch without running anything (used when building from data fails).</summary>
    internal void AbandonCreation()
    {
        if (--_creationDepth == 0)
            _creationBatch.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
            return;
        if (_creationDepth > 0)
        {
            _creationBatch.Add(b);
            return;
        }
        if (!b.GameObject.ActiveInHierarchy)
            return;
        AwakeBehaviour(b);
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && !b.Running)
            EnableBehaviour(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled && !b.Running)
            EnableBehaviour(b);
        else if (!enabled && b.Running)
            DisableBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (_creationDepth > 0)
        {
            // Inside a batch the batch's end runs the steps.
            return;
        }
        if (active)
        {
            // Creation steps of the whole newly active subtree first, then enables.
            var list = new List<Behaviour>();
            CollectActivated(root, list);
            foreach (var b in list)
            {
                if (!b.Awoken && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy)
                    AwakeBehaviour(b);
            }
            foreach (var b in list)
            {
                if (b.Awoken && !b.Running && b.Enabled && EngineObject.IsAlive(b) && b.GameObject.ActiveInHierarchy)
                    EnableBehaviour(b);
            }
        }
        else
        {
            DeactivateSubtree(root);
        }
    }

    private static void CollectActivated(GameObject go, List<Behaviour> list)
    {
        if (!go.ActiveSelf)
            return;
        foreach (var c in go.ComponentList)
        {
            if (c is Behaviour b)
                list.Add(b);
        }
        foreach (var child in go.Transform.Children)
            CollectActivated(child.GameObject, list);
    }

    private void DeactivateSubtree(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c is Behaviour { Running: true } b)
                DisableBehaviour(b);
        }
        foreach (var child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.ActiveSelf)
                DeactivateSubtree(child.GameObject);
        }
    }

    private static void AwakeBehaviour(Behaviour b)
    {
        b.Awoken = true;
        Guard(b, "Awake", static x => x.Awake());
    }

    private void EnableBehaviour(Behaviour b)
    {
        b.Running = true;
        var traits = BehaviourTraits.Of(b.GetType());
        if (traits.HasUpdate)
            _update.Add(b);
        if (traits.HasLateUpdate)
            _lateUpdate.Add(b);
        if (traits.HasFixedUpdate)
            _fixedUpdate.Add(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _pendingStart.Add(b);
        }
        Guard(b, "OnEnable", static x => x.OnEnable());
    }

    private void DisableBehaviour(Behaviour b)
    {
        b.Running = false;
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
        Guard(b, "OnDisable", static x => x.OnDisable());
    }

    // ---- Destruction ----------------------------------------------------------------------

    internal void RequestDestroy(EngineObject obj, float delay)
    {
        if (obj.IsPendingDestroy && delay == 0f)
            return;
        if (delay == 0f)
            obj.IsPendingDestroy = true;
        _destroyQueue.Add((obj, Clock.FrameTotalTime + delay));
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        double now = Clock.FrameTotalTime;
        BeginDestroys();
        // Destroy steps may queue more destroys; those due now run in this pass too.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (target, due) = _destroyQueue[i];
            if (due > now)
                continue;
            _destroyQueue[i] = (target, double.NaN);
            DestroyNow(target);
        }
        EndDestroys();
        _destroyQueue.RemoveAll(static e => double.IsNaN(e.Due) || e.Target.IsDestroyed);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
            return;
        switch (obj)
        {
            case GameObject go:
                BeginDestroys();
                try
                {
                    DestroyGameObject(go);
                }
                finally
                {
                    EndDestroys();
                }
                break;
            case Transform t:
                Log.Error($"A transform cannot be destroyed on its own; destroy its object '{t.GameObject.Name}' instead.");
                obj.IsPendingDestroy = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        var subtree = new List<GameObject>();
        CollectSubtree(go, subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour { Running: true } b)
                    DisableBehaviour(b);
            }
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour { Awoken: true } b)
                    Guard(b, "OnDestroy", static x => x.OnDestroy());
            }
        }
        if (go.Transform.Parent is null)
            go.Scene.RemoveRoot(go);
        go.Transform.DetachForDestroy();
        foreach (var o in subtree)
        {
            foreach (var c in o.ComponentList)
                c.IsDestroyed = true;
            o.IsDestroyed = true;
            _objectsDestroyed = true;
        }
    }

    private static void CollectSubtree(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.Transform.Children)
            CollectSubtree(child.GameObject, list);
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Running)
                DisableBehaviour(b);
            if (b.Awoken)
                Guard(b, "OnDestroy", static x => x.OnDestroy());
        }
        c.GameObject.ComponentList.Remove(c);
        c.IsDestroyed = true;
    }

    // ---- Lookup ---------------------------------------------------------------------------

    /// <summary>An active object by name, or by a "/"-separated path from a root.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath))
            return null;
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/');
            int slash = parts.IndexOf('/');
            string rootName = slash < 0 ? parts : parts[..slash];
            foreach (var go in _objects)
            {
                if (go.Transform.Parent is not null || go.Name != rootName || !go.ActiveInHierarchy)
                    continue;
                var t = slash < 0 ? go.Transform : go.Transform.Find(parts[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy)
                    return t.GameObject;
            }
            return null;
        }
        foreach (var go in _objects)
        {
            if (go.Name == nameOrPath && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.CompareTag(tag) && go.ActiveInHierarchy)
                return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(go => go.CompareTag(tag) && go.ActiveInHierarchy).ToArray();

    /// <summary>Every live component of the type on active objects.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var go in _objects)
        {
            if (includeInactive || go.ActiveInHierarchy)
                go.GetComponents(results);
        }
        return results.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!includeInactive && !go.ActiveInHierarchy)
                continue;
            var c = go.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }
}
