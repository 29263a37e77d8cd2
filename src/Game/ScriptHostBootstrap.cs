using System.Text.Json;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Desktop;
using Moonfold.Engine.Platform;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Content;

namespace Moonfold.Game;

/// <summary>
/// Starts the game the way it ships: the asset catalogue (with the encrypted bundle provider) becomes
/// the world's content, the build list comes from "build.json", and the first scene of the build list
/// loads; its game controller hosts the scripts from there on.
/// </summary>
public sealed class ScriptHostBootstrap(bool windowed) : IGameBootstrap
{
    public const string BuildListFile = "build.json";

    public void Start(World world, GameOptions options)
    {
        GameContent.Install(world);
        world.AddService(new PlatformBridge(windowed ? new RaylibClipboard() : new MemoryClipboard()));
        LoadBuildList(world);
        if (world.Scenes.BuildList.Count == 0)
            throw new SceneLoadException(Path.Combine(world.App.DataPath, BuildListFile), "", "scenes", "the build list is empty");
        world.Scenes.LoadSceneNow(0);
    }

    /// <summary>Reads <c>{"scenes": ["Boot", "Title", ...]}</c>: a scene's build index is its place in the list.</summary>
    public static void LoadBuildList(World world)
    {
        var path = Path.Combine(world.App.DataPath, BuildListFile);
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(path, "", "scenes", "expected an array of scene names");
            world.Scenes.BuildList.Clear();
            foreach (var s in scenes.EnumerateArray())
                world.Scenes.BuildList.Add(s.GetString() ?? throw new SceneLoadException(path, "", "scenes", "scene names are strings"));
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(path, "", "", "not valid JSON: " + e.Message, e);
        }
    }
}
