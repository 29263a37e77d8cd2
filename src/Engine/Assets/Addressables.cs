using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>The current world's asset system, for code that loads by address without holding the world.</summary>
public static class Addressables
{
    /// <summary>The asset system installed in the current world.</summary>
    public static AssetSystem System =>
        World.Current.GetService<AssetSystem>() ?? throw new InvalidOperationException("No asset system is installed in the current world.");

    public static AssetHandle<T> LoadAsset<T>(string address)
        where T : class => System.LoadAsset<T>(address);
}
