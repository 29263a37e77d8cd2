namespace Moonfold.Engine.Assets;

/// <summary>
/// The standard bundle provider: opens the bundle file at the location's identifier, kept open for
/// reading. Derived providers (encrypted bundles) replace <see cref="Provide"/> and keep the rest.
/// </summary>
public class AssetBundleProvider : IResourceProvider
{
    public virtual string ProviderId => GetType().Name;

    public virtual Type GetDefaultType(ResourceLocation location) => typeof(IAssetBundleResource);

    public virtual void Provide(ProvideHandle provideHandle)
    {
        var id = provideHandle.Location?.InternalId;
        if (string.IsNullOrEmpty(id))
        {
            provideHandle.Complete<AssetBundleResource>(null, false, new AssetLoadException("a bundle location without a path"));
            return;
        }
        try
        {
            var bundle = AssetBundle.LoadFromFile(id);
            if (bundle is null)
                provideHandle.Complete<AssetBundleResource>(null, false, new AssetLoadException($"'{id}' is not a bundle"));
            else
                provideHandle.Complete(new AssetBundleResource(bundle), true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            provideHandle.Complete<AssetBundleResource>(null, false, e);
        }
    }

    public virtual void Release(ResourceLocation location, object? asset)
    {
        if (asset is IAssetBundleResource r)
            r.GetAssetBundle().Unload();
    }
}
