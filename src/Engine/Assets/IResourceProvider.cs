namespace Moonfold.Engine.Assets;

/// <summary>Opens resources of one kind (bundles) for the asset system; found by <see cref="ProviderId"/>.</summary>
public interface IResourceProvider
{
    /// <summary>The name the catalogue uses for this provider.</summary>
    string ProviderId { get; }

    Type GetDefaultType(ResourceLocation location);

    /// <summary>Opens the resource and completes the handle, successfully or not; must not throw.</summary>
    void Provide(ProvideHandle provideHandle);

    void Release(ResourceLocation location, object? asset);
}
