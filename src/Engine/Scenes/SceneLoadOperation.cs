using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// A scene load over frames: the scene file is read, the assets it names are loaded as asynchronous
/// loads (progress up to 0.9 as they finish), then, once <see cref="AllowSceneActivation"/> is true, the
/// scene is built at the frame's scene-load step like any load asked for during a frame (progress 1,
/// <see cref="AsyncOperation.Completed"/>). A scene that is missing or fails to build leaves the loaded
/// scenes as they were and ends the operation with the error, which is also logged.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private const float kAssetShare = 0.9f;

    private readonly SceneService _service;
    private List<AssetLoadOperation>? _preloads;
    private bool _queued;

    internal SceneLoadOperation(SceneService service, string sceneName, LoadSceneMode mode)
    {
        _service = service;
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>While false the load stops at 0.9, its assets loaded, and the scene is not built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The built scene; null until the load has succeeded.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Why the load failed; null while it runs and when it succeeded.</summary>
    public Exception? Error { get; private set; }

    /// <summary>How many assets the scene file names that were loaded ahead of it.</summary>
    public int AssetCount => _preloads?.Count ?? 0;

    protected internal override bool Step()
    {
        if (IsDone)
            return true;
        if (_preloads is null)
        {
            var text = _service.Source(SceneName);
            if (text is null)
            {
                var missing = new SceneLoadException(SceneName, "", "", $"there is no scene '{SceneName}'");
                _service.World.Log.Error(missing.Message);
                return Fail(missing);
            }
            _preloads = [];
            if (_service.World.Assets is AssetSystem assets)
            {
                foreach (var address in NamedAddresses(text.Value.Json, assets))
                    _preloads.Add(assets.LoadAssetAsync(address));
            }
            return false;
        }
        int done = 0;
        foreach (var p in _preloads)
        {
            if (p.IsDone)
                done++;
        }
        Progress = _preloads.Count == 0 ? kAssetShare : kAssetShare * done / _preloads.Count;
        if (done < _preloads.Count || !AllowSceneActivation || _queued)
            return false;
        _queued = true;
        _service.Activate(this);
        return false;
    }

    internal void Activated(Scene scene)
    {
        Scene = scene;
        Finish();
    }

    internal bool Fail(Exception e)
    {
        Error = e;
        Finish();
        return true;
    }

    protected override void OnFailed(Exception error) => Error = error;

    // Every string of the file that is an address of the content, once each, in the order they appear.
    // A failing preload is not this operation's failure: building the scene reports it where it is used.
    private static List<string> NamedAddresses(string json, AssetSystem assets)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement);
        }
        catch (JsonException)
        {
            // The build reports the bad file with its line.
        }
        return found;

        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        Walk(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        Walk(item);
                    break;
                case JsonValueKind.String:
                    var s = e.GetString();
                    if (!string.IsNullOrEmpty(s) && assets.Contains(s) && seen.Add(s))
                        found.Add(s);
                    break;
            }
        }
    }

    public override string ToString() => $"load of the scene '{SceneName}' ({Progress:P0})";
}
