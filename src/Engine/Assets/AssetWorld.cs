using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>Where a world resolves asset references in scene data and templates.</summary>
public static class AssetWorld
{
    extension(World world)
    {
        /// <summary>The world's asset resolver; until an asset system is installed, loose files under the data folder.</summary>
        public IAssetResolver Assets
        {
            get => world.GetService<IAssetResolver>() ?? world.AddService<IAssetResolver>(new ContentFolderAssets(world));
            set => world.AddService(value);
        }
    }
}
