/*
 * Forwards static calls to the current world's scene service, looked up afresh each time and
 * installed on first use.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>The current world's scenes.</summary>
public static class SceneManager
{
    private static SceneService Scenes => World.Current.Scenes;

    public static Scene GetActiveScene() => Scenes.ActiveScene;

    public static int SceneCount => Scenes.LoadedScenes.Count;

    /// <summary>
    /// The index is a place among the loaded scenes, not a build index.
    /// </summary>
    public static Scene GetSceneAt(int index) => Scenes.LoadedScenes[index];

    /// <summary>
    /// Only queues the load, so the active scene is unchanged on return; an index outside the build
    /// list throws here.
    /// </summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(buildIndex, mode);

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(name, mode);

    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(name, mode);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(buildIndex, mode);

    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        // Unsubscribe while the world subscribed under is current, or the handler stays on that
        // world's service.
        remove => Scenes.SceneLoaded -= value;
    }
}
