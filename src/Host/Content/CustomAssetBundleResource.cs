/*
 * Hands an already opened bundle to the asset system; a failed load completes with null instead.
 */
using Moonfold.Engine.Assets;

namespace Moonfold.Host.Content;

/// <summary>A bundle that <see cref="CustomAssetBundleProvider"/> decrypted and opened.</summary>
public sealed class CustomAssetBundleResource : IAssetBundleResource
{
    private readonly AssetBundle _assetBundle;

    public CustomAssetBundleResource(AssetBundle assetBundle)
    {
        // Null is refused here, so GetAssetBundle never returns null.
        ArgumentNullException.ThrowIfNull(assetBundle);
        _assetBundle = assetBundle;
    }

    public AssetBundle GetAssetBundle() => _assetBundle;
}
