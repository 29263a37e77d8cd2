using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Runtime;

namespace Moonfold.Host.Content;

/// <summary>Start-up wiring of the game's content: the asset system over the built catalogue, with the encrypted bundle provider.</summary>
public static class GameContent
{
    /// <summary>
    /// Opens the catalogue at the world's data folder, registers <see cref="CustomAssetBundleProvider"/>
    /// and makes the asset system the world's. Without a catalogue (content that has not been built) the
    /// folder's loose files are the content. A bad catalogue throws <see cref="AssetCatalogException"/>.
    /// </summary>
    public static AssetSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.App.DataPath;
        var catalogPath = Path.Combine(root, AssetCatalog.FileName);
        AssetSystem assets;
        if (File.Exists(catalogPath))
        {
            assets = AssetSystem.Open(root, EngineAssets.CreateLoaders());
        }
        else
        {
            Log.Info($"No {AssetCatalog.FileName} in {root}: the content is its loose files.");
            assets = AssetSystem.OpenFolder(root, EngineAssets.CreateLoaders());
        }
        assets.Providers.Register(new CustomAssetBundleProvider());
        assets.Install(world);
        return assets;
    }
}
