namespace Moonfold.Engine.Core;

/// <summary>
/// A scene object: a name, tag, render layer, active flag, a transform and a list of components.
/// Created in the current world's active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private string _name;
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new(2);

    public GameObject(string name = "GameObject", bool rectTransform = false)
        : this(World.Current, name, rectTransform, addToScene: true)
    {
    }

    internal GameObject(World world, string name, bool rectTransform, bool addToScene)
    {
        World = world;
        _name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        world.Register(this);
        if (addToScene)
        {
            Scene = world.SceneSet.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public World World { get; }

    internal override World? OwnerWorld => IsDestroyed ? null : World;

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    /// <summary>Render layer, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (_layer == value)
                return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Layer"/> changes (physics keeps per-layer data up to date).</summary>
    internal event Action<GameObject>? LayerChanged;

    public Transform Transform { get; private set; }

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene Scene { get; internal set; } = null!;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive)
            World.OnHierarchyActiveChanged(this, value);
    }

    /// <summary>Sets the flag without running activation; used while building objects from data.</summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{_name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type that can be added.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        ComponentList.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    // A rectangle transform replaces the plain one, keeping placement and children.
    private Transform ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type)
            return Transform;
        var old = Transform;
        var fresh = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        fresh.Attach(this);
        fresh.TakeOver(old);
        ComponentList[0] = fresh;
        Transform = fresh;
        old.IsDestroyed = true;
        return fresh;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>A component by its registered type name (simple or full), or null.</summary>
    public Component? GetComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type is null ? null : GetComponent(type);
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
                results.Add(t);
        }
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        (T?)(object?)GetComponentInChildren(typeof(T), includeInactive);

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent(type);
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren(type, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class =>
        (T?)(object?)GetComponentInParent(typeof(T));

    public Component? GetComponentInParent(Type type)
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent(type);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Keeps this root object (with its children) alive across single scene loads.</summary>
    public void DontDestroyOnLoad() => World.SceneSet.MoveToPersistent(this);

    /// <summary>An active object by name, or by a "/"-separated path from a root ("/Root/Child" or "Root/Child").</summary>
    public static GameObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Path of names from the root, joined with "/".</summary>
    public string GetPath()
    {
        var names = new Stack<string>();
        for (var t = Transform; t is not null; t = t.Parent)
            names.Push(t.GameObject.Name);
        return string.Join("/", names);
    }
}
