using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// The scenes of a world: the build list, loading by build index or name (single or additive), the
/// loaded event, and the persistent scene that keeps objects across single loads.
/// Loads asked for during a frame happen at its end, after deferred destroys.
/// </summary>
public sealed class SceneService
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode)> _requests = new();
    private Scene? _persistent;

    internal SceneService(World world)
    {
        _world = world;
        ActiveScene = new Scene("Untitled", -1, "");
        _loaded.Add(ActiveScene);
        Source = DefaultSource;
    }

    /// <summary>Scene names in build order; a scene's build index is its place here.</summary>
    public List<string> BuildList { get; } = new();

    /// <summary>Finds a scene file by name; null when there is none. Defaults to "Scenes/NAME.scene.json" under the data folder.</summary>
    public Func<string, SceneText?> Source { get; set; }

    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene has been built and its objects have had their creation and enable steps.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public int GetBuildIndex(string name) => BuildList.IndexOf(name);

    public Scene? GetSceneByBuildIndex(int index) => _loaded.FirstOrDefault(s => s.BuildIndex == index && index >= 0);

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Asks for a load at the end of this frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        _requests.Add((NameOf(buildIndex), mode));

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requests.Add((name, mode));
    }

    /// <summary>Loads a scene now. A bad file throws <see cref="SceneLoadException"/> and changes nothing.</summary>
    public Scene LoadSceneNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneNow(NameOf(buildIndex), mode);

    public Scene LoadSceneNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var text = Source(name) ?? throw new SceneLoadException(name, "", "", $"there is no scene '{name}'");
        var plan = SceneFile.ParseScene(text, _world.Assets);

        if (mode == LoadSceneMode.Single)
        {
            _world.BeginDestroys();
            try
            {
                foreach (var s in _loaded.ToArray())
                {
                    if (ReferenceEquals(s, _persistent))
                        continue;
                    foreach (var root in s.GetRootGameObjects())
                        _world.DestroyNow(root);
                    s.IsLoaded = false;
                    _loaded.Remove(s);
                    SceneUnloaded?.Invoke(s);
                }
            }
            finally
            {
                _world.EndDestroys();
            }
        }

        var scene = new Scene(name, GetBuildIndex(name), text.Path)
        {
            Properties = plan.Properties,
        };
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single)
            ActiveScene = scene;
        try
        {
            PlanBuilder.Build(_world, text.Path, plan.Roots, scene, null);
        }
        catch
        {
            _loaded.Remove(scene);
            if (ReferenceEquals(ActiveScene, scene))
            {
                ActiveScene = new Scene("Untitled", -1, "");
                _loaded.Add(ActiveScene);
            }
            throw;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>An empty scene made at run time, loaded additively.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, -1, "");
        _loaded.Add(scene);
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
            throw new ArgumentException($"The scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    internal void ProcessRequests()
    {
        if (_requests.Count == 0)
            return;
        var pending = _requests.ToArray();
        _requests.Clear();
        foreach (var (name, mode) in pending)
        {
            try
            {
                LoadSceneNow(name, mode);
            }
            catch (SceneLoadException e)
            {
                Log.Error(e.Message);
            }
        }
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

    internal void AssignScene(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.Children)
            AssignScene(c.GameObject, scene);
    }

    private string NameOf(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {BuildList.Count} scenes.");
        return BuildList[buildIndex];
    }

    private SceneText? DefaultSource(string name)
    {
        if (name.Contains("..") || Path.IsPathRooted(name))
            return null;
        var path = Path.Combine(_world.App.DataPath, "Scenes", name + ".scene.json");
        return File.Exists(path) ? new SceneText(path, File.ReadAllText(path)) : null;
    }
}
