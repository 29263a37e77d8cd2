using Moonfold.Engine.Core;

namespace Moonfold.Engine.Assets;

/// <summary>
/// The addressable asset system: loads assets by address through the catalogue, from loose files under
/// the content root or from entries of bundles that the catalogue's providers open; or, opened over a
/// folder of content that has not been built, from the folder's files. Loads are synchronous and report
/// success or the error; successful loads and opened bundles are kept for the rest of the run, failures
/// are not remembered. Scene data resolves its asset references here.
/// </summary>
public sealed class AssetSystem : IAssetResolver
{
    // A loose address may leave out a template's ending (as scene data names templates) or ".json".
    private static readonly string[] s_looseEndings = ["", ".template.json", ".json"];

    // Keyed by location, so aliases of one file give one asset.
    private readonly Dictionary<(string? Bundle, string Path, Type Type), object> _loaded = new();
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private readonly bool _looseFiles;

    public AssetSystem(string contentRoot, AssetCatalog catalog, AssetLoaders loaders)
        : this(contentRoot, catalog, loaders, looseFiles: false)
    {
    }

    private AssetSystem(string contentRoot, AssetCatalog catalog, AssetLoaders loaders, bool looseFiles)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(loaders);
        ContentRoot = contentRoot;
        BundleRoot = contentRoot;
        Catalog = catalog;
        Loaders = loaders;
        _looseFiles = looseFiles;
        Providers.Register(new AssetBundleProvider());
    }

    /// <summary>Reads "catalog.json" from the content root; throws <see cref="AssetCatalogException"/> for a bad one.</summary>
    public static AssetSystem Open(string contentRoot, AssetLoaders loaders) =>
        new(contentRoot, AssetCatalog.Load(Path.Combine(contentRoot, AssetCatalog.FileName)), loaders);

    /// <summary>
    /// Content that has not been built: the catalogue lists the folder's files as they are now
    /// (<see cref="AssetCatalog.FromFolder"/>), and an address it does not hold is the relative path of a
    /// file under the folder, looked for when it is loaded, so that files written later are found too.
    /// A loose address may leave out ".json" or a template's ".template.json". A missing folder is empty.
    /// </summary>
    public static AssetSystem OpenFolder(string folder, AssetLoaders loaders) =>
        new(folder, Directory.Exists(folder) ? AssetCatalog.FromFolder(folder) : new AssetCatalog(), loaders, looseFiles: true);

    public string ContentRoot { get; }

    /// <summary>Where bundle paths are resolved: the content root, or a URL where a platform serves bundles.</summary>
    public string BundleRoot { get; set; }

    public AssetCatalog Catalog { get; }

    public ProviderRegistry Providers { get; } = new();

    public AssetLoaders Loaders { get; }

    /// <summary>Raised for every load request, before the cache is looked at.</summary>
    public event Action<string, Type>? LoadRequested;

    /// <summary>Makes this the world's asset system: its service, and its resolver for scene data (and so the source of its scenes).</summary>
    public void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Assets = this;
        world.AddService(this);
    }

    public bool Contains(string address) => TryGetEntry(address, out _);

    /// <summary>The asset at the address as its kind's own type.</summary>
    public AssetHandle<object> LoadAsset(string address) => LoadAsset<object>(address);

    public AssetHandle<T> LoadAsset<T>(string address)
        where T : class
    {
        var h = LoadAsset(address, typeof(T));
        return h.Succeeded ? new AssetHandle<T>(address, (T)h.Result!) : new AssetHandle<T>(address, h.Error!);
    }

    public AssetHandle<object> LoadAsset(string address, Type type)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(type);
        LoadRequested?.Invoke(address, type);
        try
        {
            return new AssetHandle<object>(address, Load(address, type));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new AssetHandle<object>(address, e);
        }
    }

    /// <summary>The opened bundle of the catalogue's name, opening it through its provider on first use.</summary>
    public AssetBundle GetBundle(string name)
    {
        if (_bundles.TryGetValue(name, out var open))
            return open;
        if (!Catalog.Bundles.TryGetValue(name, out var b))
            throw new AssetLoadException($"there is no bundle '{name}' in the catalogue");
        var provider = Providers.Find(b.Provider)
            ?? throw new AssetLoadException($"the bundle '{name}' names the provider '{b.Provider}', which is not registered");
        var location = new ResourceLocation(name, ContentPath.Resolve(BundleRoot, b.Path), b.Provider);
        var handle = new ProvideHandle(location);
        provider.Provide(handle);
        if (!handle.IsCompleted)
            throw new AssetLoadException($"the provider '{b.Provider}' did not complete the bundle '{name}'");
        if (!handle.Succeeded)
            throw handle.Error ?? new AssetLoadException($"the bundle '{name}' could not be opened");
        if (handle.Result is not IAssetBundleResource resource)
            throw new AssetLoadException($"the provider '{b.Provider}' gave no bundle for '{name}'");
        var bundle = resource.GetAssetBundle();
        _bundles[name] = bundle;
        return bundle;
    }

    object? IAssetResolver.Load(string address, Type type)
    {
        if (!Contains(address) && Loaders.FindGenerated(address, type) is null)
            return null;
        var h = LoadAsset(address, type);
        return h.Succeeded ? h.Result : throw h.Error!;
    }

    /// <summary>The catalogue's entry for the address, or in a loose folder the file that the address names.</summary>
    private bool TryGetEntry(string address, out CatalogEntry entry)
    {
        if (Catalog.Assets.TryGetValue(address, out entry!))
            return true;
        if (_looseFiles)
        {
            foreach (var ending in s_looseEndings)
            {
                var relative = address + ending;
                // Hidden files are not content, as in the folder's catalogue.
                if (!ContentPath.IsSafeRelative(relative) || relative.Split('/').Any(part => part.StartsWith('.')))
                    continue;
                if (File.Exists(Path.Combine(ContentRoot, relative)))
                {
                    entry = new CatalogEntry(relative, AssetKinds.FromPath(relative));
                    return true;
                }
            }
        }
        return false;
    }

    private object Load(string address, Type type)
    {
        if (!TryGetEntry(address, out var entry))
        {
            return Loaders.FindGenerated(address, type) is { } make
                ? make()
                : throw new AssetLoadException($"there is no asset '{address}' {(_looseFiles ? "in the content folder" : "in the catalogue")}");
        }
        var loaderType = Loaders.Find(entry.Kind, type)
            ?? throw new AssetLoadException($"there is no loader of {type.Name} for the {entry.Kind} asset '{address}'");
        if (_loaded.TryGetValue((entry.Bundle, entry.Path, loaderType), out var cached))
            return cached;

        byte[] bytes;
        string display;
        if (entry.Bundle is null)
        {
            display = ContentPath.Resolve(ContentRoot, entry.Path);
            bytes = File.ReadAllBytes(display);
        }
        else
        {
            AssetBundle bundle;
            try
            {
                bundle = GetBundle(entry.Bundle);
            }
            catch (AssetLoadException e)
            {
                // The bundle's own failure names the bundle; this says which load needed it.
                throw new AssetLoadException($"'{address}' could not be loaded: {e.Message}", e);
            }
            display = $"{Catalog.Bundles[entry.Bundle].Path}:{entry.Path}";
            bytes = bundle.LoadEntryBytes(entry.Path);
        }
        var asset = Loaders.Invoke(loaderType, new AssetSource(this, address, entry, display, bytes));
        if (!type.IsInstanceOfType(asset))
            throw new AssetLoadException($"the loader for {loaderType.Name} gave a {asset.GetType().Name} for '{address}'");
        _loaded[(entry.Bundle, entry.Path, loaderType)] = asset;
        return asset;
    }
}
