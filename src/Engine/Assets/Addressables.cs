using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>The current world's asset system, for code that loads by address without holding the world.</summary>
public static class Addressables
{
    /// <summary>The asset system of the current world: the one installed, else the world's own over its data folder.</summary>
    public static AssetSystem System =>
        World.Current.GetService<AssetSystem>() ?? World.Current.Assets as AssetSystem
        ?? throw new InvalidOperationException("The current world resolves its assets without an asset system.");

    public static AssetHandle<T> LoadAsset<T>(string address)
        where T : class => System.LoadAsset<T>(address);

    /// <summary>A load over frames in the current world (<see cref="AssetLoadOperation"/>).</summary>
    public static AssetLoadOperation LoadAssetAsync(string address, Type? type = null) => System.LoadAssetAsync(address, type);
}
