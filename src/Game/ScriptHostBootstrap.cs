using System.Text.Json;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Platform;
using Moonfold.Engine.Scenes;
using Moonfold.Host.AuthorTools;
using Moonfold.Host.Content;
using Moonfold.Host.ScriptHost;

namespace Moonfold.Game;

/// <summary>
/// Starts the game the way it ships: the asset catalogue (with the encrypted bundle provider) becomes
/// the world's content, the build list comes from "build.json", and the first scene of the build list
/// loads; its game controller hosts the scripts from there on.
/// </summary>
public sealed class ScriptHostBootstrap(bool windowed) : IGameBootstrap
{
    public const string BuildListFile = "build.json";

    public bool FirstFrameIsUnseen => true;

    public void Start(World world, GameOptions options)
    {
        var assets = GameContent.Install(world);
        world.AddService(new PlatformBridge(windowed ? new RaylibClipboard() : new MemoryClipboard()));
        var path = BuildListPath(world);
        if (!File.Exists(path))
            throw new GameStartException($"{path}: there is no build list, so there is no first scene to start");
        LoadBuildList(world);
        if (world.Scenes.BuildList.Count == 0)
            throw new SceneLoadException(path, "", "scenes", "the build list is empty");
        SceneBootstrap.RequireScene(world, assets, world.Scenes.BuildList[0], $"{path}: scenes[0]");
        var scene = world.Scenes.LoadSceneNow(0);
        // Without its controller the first scene would run as a black screen that nothing ever leaves.
        if (world.FindObjectOfType<GameManager>() is null)
        {
            throw new GameStartException(
                $"{scene.Path}: the first scene '{scene.Name}' of {path} has no active {nameof(GameManager)} component, " +
                "so the scripts cannot start (add the game controller to it, or put a scene that has one first)");
        }
        InstallAuthorTools(world, options);
    }

    /// <summary>The error screen and profiler overlay; with --dev hot reload of the source and built content's Lua.</summary>
    public static AuthorTools InstallAuthorTools(World world, GameOptions options)
    {
        var folders = new List<string>();
        if (options.Development && AuthorTools.SourceContentFolder(world.App.DataPath) is { } source)
            folders.Add(source);
        folders.Add(world.App.DataPath);
        return AuthorTools.Install(world, options.Development, folders);
    }

    public static string BuildListPath(World world) => Path.Combine(world.App.DataPath, BuildListFile);

    /// <summary>
    /// Reads <c>{"scenes": ["Boot", "Title", ...]}</c>: a scene's build index is its place in the list.
    /// A missing file leaves the list as it is; a bad one throws <see cref="SceneLoadException"/> naming
    /// the file and the entry, and leaves the list as it is.
    /// </summary>
    public static void LoadBuildList(World world)
    {
        var path = BuildListPath(world);
        if (!File.Exists(path))
            return;
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(path, "", "scenes", "expected an object whose \"scenes\" is an array of scene names");
            foreach (var s in scenes.EnumerateArray())
            {
                var field = $"scenes[{names.Count}]";
                if (s.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(s.GetString()))
                    throw new SceneLoadException(path, "", field, $"expected a scene name (a non-empty string), got {s.GetRawText()}");
                var name = s.GetString()!;
                if (names.Contains(name))
                    throw new SceneLoadException(path, "", field, $"'{name}' is already in the list at {names.IndexOf(name)}; a scene has one build index");
                names.Add(name);
            }
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(path, "", "", "not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(path, "", "", "cannot be read: " + e.Message, e);
        }
        world.Scenes.BuildList.Clear();
        world.Scenes.BuildList.AddRange(names);
    }
}
