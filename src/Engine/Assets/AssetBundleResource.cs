/*
 * Wraps one opened, non-null bundle, which AssetBundleProvider hands out and on release reaches
 * through GetAssetBundle to unload.
 */
namespace Moonfold.Engine.Assets;

/// <summary>The result of the standard bundle provider.</summary>
public sealed class AssetBundleResource : IAssetBundleResource
{
    private readonly AssetBundle _assetBundle;

    public AssetBundleResource(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        _assetBundle = bundle;
    }

    public AssetBundle GetAssetBundle() => _assetBundle;
}
