using Moonfold.Engine;
using Moonfold.Engine.Assets;

namespace Moonfold.Host.Content;

/// <summary>Start-up wiring of the game's content: the asset system over the built catalogue, with the encrypted bundle provider.</summary>
public static class GameContent
{
    /// <summary>
    /// Opens the catalogue at the world's data folder, registers <see cref="CustomAssetBundleProvider"/>
    /// and makes the asset system the world's. A missing or bad catalogue throws <see cref="AssetCatalogException"/>.
    /// </summary>
    public static AssetSystem Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var assets = AssetSystem.Open(world.App.DataPath);
        assets.Providers.Register(new CustomAssetBundleProvider());
        assets.Install(world);
        return assets;
    }
}
