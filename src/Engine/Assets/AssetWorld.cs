using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>Where a world resolves asset references in scene data and templates.</summary>
public static class AssetWorld
{
    /// <summary>
    /// Makes the loaders of the asset system that a world opens over its data folder when none is
    /// installed. This layer knows text and bytes only; when the engine loads, its runtime points this at
    /// every built-in kind (EngineAssets).
    /// </summary>
    internal static Func<AssetLoaders> DefaultLoaders { get; set; } = static () => new AssetLoaders();

    extension(World world)
    {
        /// <summary>The world's asset resolver; until one is installed, the asset system over the loose files of the data folder.</summary>
        public IAssetResolver Assets
        {
            get => world.GetService<IAssetResolver>() ?? InstallDefault(world);
            set => world.AddService(value);
        }
    }

    private static AssetSystem InstallDefault(World world)
    {
        var assets = AssetSystem.OpenFolder(world.App.DataPath, DefaultLoaders());
        assets.Install(world);
        return assets;
    }
}
