using System.Text.Json;

namespace Moonfold.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex, string path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    /// <summary>The file the scene came from ("" for scenes made at run time).</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    /// <summary>Top-level entries of the scene file other than its objects (for example "renderSettings").</summary>
    public IReadOnlyDictionary<string, JsonElement> Properties { get; internal set; } = new Dictionary<string, JsonElement>();

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.Scene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"{Name} (build index {BuildIndex})";
}
