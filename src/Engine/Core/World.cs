using System.Reflection;

namespace Moonfold.Engine;

/// <summary>
/// Owns every scene object and runs frames in the engine's order:
/// input; fixed steps (components, then contacts); pointer dispatch; first-frame starts and updates;
/// routines, tweens and animators; late updates; drawing; end-of-frame work and deferred destroys.
/// One world is current per thread; static facades (<see cref="Time"/>, <see cref="GameObject.Find"/>) use it.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? t_current;

    private readonly List<GameObject> _objects = new();
    private readonly BehaviourList _update = new();
    private readonly BehaviourList _lateUpdate = new();
    private readonly BehaviourList _fixedUpdate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _startBuffer = new();
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly List<Action>[] _hooks;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Behaviour> _creationBatch = new();
    private int _creationDepth;
    private int _destroyDepth;
    private bool _objectsDestroyed;
    private SettingsStore? _settings;
    private bool _disposed;

    public World()
    {
        _hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _hooks.Length; i++)
            _hooks[i] = new List<Action>();
        Clock = new GameTime();
        App = new ApplicationState();
        Screen = new ScreenState();
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneService(this);
        Assets = new ContentFolderAssets(this);
        MakeCurrent();
    }

    /// <summary>The world of this thread.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world is current on this thread.");

    public static World? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public GameTime Clock { get; }

    public ApplicationState App { get; }

    public ScreenState Screen { get; }

    public SceneService Scenes { get; }

    public CoroutineScheduler Coroutines { get; }

    /// <summary>Where asset references in scene data and templates are resolved.</summary>
    public IAssetResolver Assets { get; set; }

    /// <summary>Draws the world after the late updates; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The persistent settings, opened from the persistent data folder on first use.</summary>
    public SettingsStore Settings => _settings ??= new SettingsStore(App.PersistentDataPath);

    public int ObjectCount => _objects.Count;

    /// <summary>Every live scene object, in creation order (destroyed ones are removed at once).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Registers a service (physics, input, tweens...) that others find by type.</summary>
    public void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T GetRequiredService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The service {typeof(T).Name} is not installed in this world.");

    /// <summary>Adds work to a point in the frame; hooks of one phase run in the order added.</summary>
    public void AddFrameHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks[(int)phase].Add(hook);
    }

    public void RemoveFrameHook(FramePhase phase, Action hook) => _hooks[(int)phase].Remove(hook);

    /// <summary>Runs one frame with the given real time since the previous one.</summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Clock.BeginFrame(unscaledDelta);
        RunHooks(FramePhase.Input);

        // Components start before their first step of any kind, fixed steps included.
        RunStarts();
        while (Clock.BeginFixedStep())
        {
            try
            {
                Walk(_fixedUpdate, Step.Fixed);
                RunHooks(FramePhase.FixedStep);
            }
            finally
            {
                Clock.EndFixedStep();
            }
        }

        RunHooks(FramePhase.Pointer);
        RunStarts();
        Walk(_update, Step.Update);
        Coroutines.StepFrame();
        RunHooks(FramePhase.AfterUpdate);
        Walk(_lateUpdate, Step.Late);
        RunHooks(FramePhase.AfterLateUpdate);

        if (Renderer is not null)
        {
            try
            {
                Renderer.Render(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "drawing");
            }
        }

        RunHooks(FramePhase.EndOfFrame);
        Coroutines.StepEndOfFrame();
        ProcessDestroys();
        Scenes.ProcessRequests();
        CompactLists();
        Clock.EndFrame();
    }

    /// <summary>
    /// Ends the world's life: raises quitting, saves the settings, and destroys every object so that
    /// components see their disable and destroy steps.
    /// </summary>
    public void Shutdown()
    {
        if (_disposed)
            return;
        MakeCurrent();
        App.RaiseQuitting();
        try
        {
            _settings?.Save();
        }
        catch (IOException e)
        {
            Log.Error($"Could not save settings: {e.Message}");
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
        if (ReferenceEquals(t_current, this))
            t_current = null;
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"frame step {phase}");
            }
        }
    }

    private enum Step
    {
        Update,
        Late,
        Fixed,
    }

    private static void Walk(BehaviourList list, Step step)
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
        Log.Exception(e, $"{c.GetType().Name}.{step} on '{where}'");
    }

    private void CompactLists()
    {
        _update.Compact(static (b, i) => b.UpdateSlot = i);
        _lateUpdate.Compact(static (b, i) => b.LateUpdateSlot = i);
        _fixedUpdate.Compact(static (b, i) => b.FixedUpdateSlot = i);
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
            b.UpdateSlot = _update.Add(b);
        if (traits.HasLateUpdate)
            b.LateUpdateSlot = _lateUpdate.Add(b);
        if (traits.HasFixedUpdate)
            b.FixedUpdateSlot = _fixedUpdate.Add(b);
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
        _update.RemoveAt(b.UpdateSlot);
        _lateUpdate.RemoveAt(b.LateUpdateSlot);
        _fixedUpdate.RemoveAt(b.FixedUpdateSlot);
        b.UpdateSlot = b.LateUpdateSlot = b.FixedUpdateSlot = -1;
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
