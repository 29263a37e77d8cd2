using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// The scenes of a world: the build list, loading by build index or name (single or additive), the
/// loaded event, and the persistent scene that keeps objects across single loads.
/// Loads asked for during a frame happen at its end, after deferred destroys.
/// </summary>
public sealed class SceneService
{
    public const string PersistentSceneName = SceneSet.PersistentSceneName;

    /// <summary>The address of a scene's file, from the scene's name.</summary>
    public const string SceneAddressFormat = "Scenes/{0}.scene.json";

    private readonly World _world;
    private readonly List<(string Name, LoadSceneMode Mode)> _requests = new();
    private readonly List<SceneLoadOperation> _activations = new();

    private SceneService(World world)
    {
        _world = world;
        Source = DefaultSource;
    }

    /// <summary>The world's scene service; loads asked for during a frame run at its scene-load step.</summary>
    internal static SceneService Install(World world)
    {
        var service = world.AddService(new SceneService(world));
        world.Schedule.Add(FrameStep.SceneLoads, service.ProcessRequests);
        return service;
    }

    /// <summary>Scene names in build order; a scene's build index is its place here.</summary>
    public List<string> BuildList { get; } = new();

    /// <summary>
    /// Finds a scene file by name; null when there is none. Defaults to the world's asset at
    /// <see cref="SceneAddressFormat"/>, else the file of that path under the data folder (built content
    /// may leave its scenes out of the catalogue).
    /// </summary>
    public Func<string, SceneText?> Source { get; set; }

    public Scene ActiveScene => _world.SceneSet.ActiveScene;

    public IReadOnlyList<Scene> LoadedScenes => _world.SceneSet.Loaded;

    /// <summary>Raised after a scene has been built and its objects have had their creation and enable steps.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    public int GetBuildIndex(string name) => BuildList.IndexOf(name);

    public Scene? GetSceneByBuildIndex(int index) => LoadedScenes.FirstOrDefault(s => s.BuildIndex == index && index >= 0);

    public Scene? GetSceneByName(string name) => LoadedScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Asks for a load at the end of this frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        _requests.Add((NameOf(buildIndex), mode));

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _requests.Add((name, mode));
    }

    /// <summary>Starts a load over frames (<see cref="SceneLoadOperation"/>); the scene is built at a later frame's scene-load step.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return AsyncOperations.Of(_world).Start(new SceneLoadOperation(this, name, mode));
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        LoadSceneAsync(NameOf(buildIndex), mode);

    internal World World => _world;

    // An asynchronous load whose assets are in: built at this frame's scene-load step, after the loads asked for before it.
    internal void Activate(SceneLoadOperation operation) => _activations.Add(operation);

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
                var set = _world.SceneSet;
                foreach (var s in set.Loaded.ToArray())
                {
                    if (ReferenceEquals(s, set.Persistent))
                        continue;
                    foreach (var root in s.GetRootGameObjects())
                        _world.DestroyNow(root);
                    set.Remove(s);
                    SceneUnloaded?.Invoke(s);
                }
            }
            finally
            {
                _world.EndDestroys();
            }
        }

        var scene = _world.SceneSet.Add(name, GetBuildIndex(name), text.Path);
        scene.Properties = plan.Properties;
        if (mode == LoadSceneMode.Single)
            _world.SceneSet.SetActive(scene);
        try
        {
            PlanBuilder.Build(_world, text.Path, plan.Roots, scene, null);
        }
        catch
        {
            _world.SceneSet.Remove(scene);
            throw;
        }
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>An empty scene made at run time, loaded additively.</summary>
    public Scene CreateScene(string name) => _world.SceneSet.Add(name, -1, "");

    public void SetActiveScene(Scene scene) => _world.SceneSet.SetActive(scene);

    private void ProcessRequests()
    {
        if (_requests.Count > 0)
        {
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
                    _world.Log.Error(e.Message);
                }
            }
        }
        if (_activations.Count > 0)
        {
            var ready = _activations.ToArray();
            _activations.Clear();
            foreach (var op in ready)
            {
                try
                {
                    op.Activated(LoadSceneNow(op.SceneName, op.Mode));
                }
                catch (SceneLoadException e)
                {
                    _world.Log.Error(e.Message);
                    op.Fail(e);
                }
            }
        }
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
        var address = string.Format(SceneAddressFormat, name);
        object? asset;
        try
        {
            asset = _world.Assets.Load(address, typeof(SceneAsset));
        }
        catch (Exception e) when (e is not SceneLoadException and not OutOfMemoryException)
        {
            throw new SceneLoadException(address, "", "", e.Message, e);
        }
        if (asset is SceneAsset scene)
            return scene.Source;
        var path = Path.Combine(_world.App.DataPath, address);
        return File.Exists(path) ? new SceneText(path, File.ReadAllText(path)) : null;
    }
}
