namespace Moonfold.Engine.Assets;

/// <summary>The bundle providers an asset system knows, by the names the catalogue uses.</summary>
public sealed class ProviderRegistry
{
    private readonly Dictionary<string, IResourceProvider> _providers = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the provider registered under its id.</summary>
    public void Register(IResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _providers[provider.ProviderId] = provider;
    }

    public IResourceProvider? Find(string providerId) => _providers.GetValueOrDefault(providerId);

    public IEnumerable<string> Names => _providers.Keys;
}
