using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// Loaders of the scene kinds: templates, read into plans by <see cref="SceneFile"/> as they load (their
/// asset references resolve through the same asset system), and scene files, kept as text that the scene
/// service reads the same way each time it builds the scene.
/// </summary>
internal static class SceneAssetLoaders
{
    public static void Register(AssetLoaders loaders)
    {
        // Templates being read, by file: one that names itself, directly or through others, would never end.
        var reading = new HashSet<string>(StringComparer.Ordinal);
        loaders.Register(s => ReadTemplate(s, reading));
        loaders.Register(s => new SceneAsset(new SceneText(s.DisplayPath, s.Text)));
        loaders.SetKindType(AssetKinds.Template, typeof(Template));
        loaders.SetKindType(AssetKinds.Scene, typeof(SceneAsset));
    }

    private static Template ReadTemplate(AssetSource source, HashSet<string> reading)
    {
        if (!reading.Add(source.DisplayPath))
            throw new SceneLoadException(source.DisplayPath, "", "", $"the template '{source.Address}' refers to itself");
        try
        {
            return SceneFile.ParseTemplate(new SceneText(source.DisplayPath, source.Text), source.Assets);
        }
        finally
        {
            reading.Remove(source.DisplayPath);
        }
    }
}
