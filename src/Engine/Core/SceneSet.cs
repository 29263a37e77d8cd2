namespace Moonfold.Engine.Core;

/// <summary>
/// The scenes a world holds objects in: the loaded scenes, the active one (where new roots go) and the
/// persistent scene that keeps objects across single loads. Loading scene files is the scene service's
/// work; this is only the structure that objects belong to.
/// </summary>
public sealed class SceneSet
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly List<Scene> _loaded = new();
    private Scene? _persistent;

    internal SceneSet()
    {
        ActiveScene = new Scene("Untitled", -1, "");
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene of objects kept across loads, or null while nothing has been kept.</summary>
    public Scene? Persistent => _persistent;

    /// <summary>A new empty scene, loaded additively.</summary>
    public Scene Add(string name, int buildIndex, string path)
    {
        var scene = new Scene(name, buildIndex, path);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Forgets an unloaded scene; an active scene that goes is replaced by an empty one.</summary>
    public void Remove(Scene scene)
    {
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = new Scene("Untitled", -1, "");
            _loaded.Add(ActiveScene);
        }
    }

    public void SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene))
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (_persistent is null)
        {
            _persistent = new Scene(PersistentSceneName, -1, "");
            _loaded.Add(_persistent);
        }
        if (ReferenceEquals(root.Scene, _persistent))
            return;
        root.Scene.RemoveRoot(root);
        _persistent.AddRoot(root);
        AssignScene(root, _persistent);
    }

    internal static void AssignScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children)
            AssignScene(c.GameObject, scene);
    }
}
