using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Content;

namespace Moonfold.Game;

/// <summary>
/// Opens the scene named on the command line, or the placeholder scene. The scripts start only if that
/// scene holds the game controller.
/// </summary>
public sealed class SceneBootstrap : IGameBootstrap
{
    public const string DefaultScene = "Placeholder";

    // The named scene is loaded before the first frame, so that frame is its first picture.
    public bool FirstFrameIsUnseen => false;

    public void Start(World world, GameOptions options)
    {
        var assets = GameContent.Install(world);
        ScriptHostBootstrap.LoadBuildList(world);
        var name = options.Scene ?? DefaultScene;
        RequireScene(world, assets, name, "--scene");
        if (!world.Scenes.BuildList.Contains(name))
            world.Scenes.BuildList.Add(name);
        world.Scenes.LoadSceneNow(name);
        ScriptHostBootstrap.InstallAuthorTools(world, options);
    }

    /// <summary>
    /// Throws <see cref="GameStartException"/> when the content has no scene of the name, naming where the
    /// name came from and the file looked for, and listing the scenes there are.
    /// </summary>
    public static void RequireScene(World world, AssetSystem assets, string name, string namedBy)
    {
        if (world.Scenes.Source(name) is not null)
            return;
        var file = Path.Combine(world.App.DataPath, string.Format(System.Globalization.CultureInfo.InvariantCulture, SceneService.SceneAddressFormat, name));
        var names = SceneNames(world, assets);
        throw new GameStartException(
            $"{namedBy}: there is no scene '{name}' (no {file}); " +
            (names.Count == 0 ? "the content has no scenes" : "the scenes are: " + string.Join(", ", names)));
    }

    /// <summary>The scenes the content has files for: those of the build list in its order, then the others by name.</summary>
    public static IReadOnlyList<string> SceneNames(World world, AssetSystem assets)
    {
        const string prefix = "Scenes/", ending = ".scene.json";
        // Built content may leave its scene files out of the catalogue; the scene service reads them all the same.
        var folder = Path.Combine(world.App.DataPath, prefix);
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*" + ending).Select(f => prefix + Path.GetFileName(f))
            : [];
        var names = assets.Catalog.Assets.Keys.Concat(files)
            .Where(a => a.StartsWith(prefix, StringComparison.Ordinal) && a.EndsWith(ending, StringComparison.Ordinal) && a.Length > prefix.Length + ending.Length)
            .Select(a => a[prefix.Length..^ending.Length])
            .ToHashSet(StringComparer.Ordinal);
        var built = world.Scenes.BuildList.Where(names.Contains).ToList();
        return [.. built, .. names.Except(built).Order(StringComparer.Ordinal)];
    }
}
