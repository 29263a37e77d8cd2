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
    // Every bundle the catalogue opened, unloaded ones included, by reference: their names for messages.
    private readonly Dictionary<AssetBundle, string> _bundleNames = new(ReferenceEqualityComparer.Instance);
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

    /// <summary>
    /// Starts a load that runs over frames in the current world (<see cref="AssetLoadOperation"/>); it
    /// gives the asset that <see cref="LoadAsset(string, Type)"/> would, or the error.
    /// </summary>
    public AssetLoadOperation LoadAssetAsync(string address, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        var t = type ?? typeof(object);
        LoadRequested?.Invoke(address, t);
        return AsyncOperations.Of(World.Current).Start(new AssetLoadOperation(this, address, t, () => Resolve(address, t)));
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
        _bundleNames[bundle] = name;
        return bundle;
    }

    /// <summary>The catalogue's name of a bundle it opened (unloaded since or not), or null for a bundle opened otherwise.</summary>
    public string? NameOf(AssetBundle bundle) => _bundleNames.GetValueOrDefault(bundle);

    // True for the bundle the catalogue has open under its name: loads from it are kept with the catalogue's.
    private bool IsOpenInCatalog(AssetBundle bundle) =>
        NameOf(bundle) is { } name && _bundles.TryGetValue(name, out var open) && ReferenceEquals(open, bundle);

    /// <summary>The asset stored in the bundle under <paramref name="entryName"/> (its path in the bundle), loaded as its kind or as <paramref name="type"/>.</summary>
    public object LoadFromBundle(AssetBundle bundle, string entryName, Type? type = null)
    {
        var request = ResolveInBundle(bundle, entryName, type ?? typeof(object));
        if (request.Ready is { } ready)
            return ready;
        var (bytes, display) = ReadBytes(request, progress: null);
        return Decode(request, bytes, display);
    }

    /// <summary>Like <see cref="LoadFromBundle"/>, over frames.</summary>
    public AssetLoadOperation LoadFromBundleAsync(AssetBundle bundle, string entryName, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(entryName);
        var t = type ?? typeof(object);
        return AsyncOperations.Of(World.Current).Start(new AssetLoadOperation(this, entryName, t, () => ResolveInBundle(bundle, entryName, t)));
    }

    /// <summary>
    /// Every asset of the bundle that loads as <paramref name="type"/> (any kind with a loader, for object),
    /// in the order of their paths. An entry that is there but broken throws, naming it.
    /// </summary>
    public IReadOnlyList<object> LoadAllFromBundle(AssetBundle bundle, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var t = type ?? typeof(object);
        var all = new List<object>();
        foreach (var name in bundle.EntryNames.Order(StringComparer.Ordinal))
        {
            if (Loaders.Find(KindInBundle(bundle, name), t) is not null)
                all.Add(LoadFromBundle(bundle, name, t));
        }
        return all;
    }

    /// <summary>
    /// Closes a bundle: the catalogue's loads open it again when they next need it. With
    /// <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are forgotten too, so later
    /// loads make new ones; without it they stay the loaded assets of their addresses.
    /// </summary>
    public void UnloadBundle(AssetBundle bundle, bool unloadAllLoadedObjects)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (IsOpenInCatalog(bundle))
        {
            var name = NameOf(bundle)!;
            _bundles.Remove(name);
            if (unloadAllLoadedObjects)
            {
                foreach (var key in _loaded.Keys.Where(k => k.Bundle == name).ToArray())
                    _loaded.Remove(key);
            }
        }
        bundle.Unload();
    }

    private LoadRequest ResolveInBundle(AssetBundle bundle, string entryName, Type type)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(entryName);
        var name = NameOf(bundle) ?? bundle.Name;
        if (bundle.IsUnloaded)
            throw new AssetLoadException($"the bundle '{name}' has been unloaded");
        if (!bundle.Contains(entryName))
            throw new AssetLoadException($"the bundle '{name}' holds no asset '{entryName}'");
        var entry = new CatalogEntry(entryName, KindInBundle(bundle, entryName), name);
        var loaderType = Loaders.Find(entry.Kind, type)
            ?? throw new AssetLoadException($"there is no loader of {type.Name} for the {entry.Kind} asset '{entryName}' of the bundle '{name}'");
        if (IsOpenInCatalog(bundle) && _loaded.TryGetValue((entry.Bundle, entry.Path, loaderType), out var cached))
            return new LoadRequest(entryName, type, entry, loaderType, bundle, cached);
        return new LoadRequest(entryName, type, entry, loaderType, bundle, null);
    }

    // The kind the catalogue gives the entry, else the kind of its file name.
    private string KindInBundle(AssetBundle bundle, string entryName)
    {
        var name = NameOf(bundle);
        if (name is not null)
        {
            foreach (var e in Catalog.Assets.Values)
            {
                if (e.Bundle == name && e.Path == entryName)
                    return e.Kind;
            }
        }
        return AssetKinds.FromPath(entryName);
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
        var request = Resolve(address, type);
        if (request.Ready is { } ready)
            return ready;
        var (bytes, display) = ReadBytes(request, progress: null);
        return Decode(request, bytes, display);
    }

    /// <summary>What one load needs: the entry and its loader, or the asset when it is there already (cached or generated).</summary>
    internal readonly record struct LoadRequest(string Address, Type Type, CatalogEntry Entry, Type LoaderType, AssetBundle? Bundle, object? Ready);

    /// <summary>Finds the entry and the loader and opens its bundle (on the calling thread); throws when the load cannot succeed.</summary>
    internal LoadRequest Resolve(string address, Type type)
    {
        if (!TryGetEntry(address, out var entry))
        {
            return Loaders.FindGenerated(address, type) is { } make
                ? new LoadRequest(address, type, null!, type, null, make())
                : throw new AssetLoadException($"there is no asset '{address}' {(_looseFiles ? "in the content folder" : "in the catalogue")}");
        }
        var loaderType = Loaders.Find(entry.Kind, type)
            ?? throw new AssetLoadException($"there is no loader of {type.Name} for the {entry.Kind} asset '{address}'");
        if (_loaded.TryGetValue((entry.Bundle, entry.Path, loaderType), out var cached))
            return new LoadRequest(address, type, entry, loaderType, null, cached);
        AssetBundle? bundle = null;
        if (entry.Bundle is not null)
        {
            try
            {
                bundle = GetBundle(entry.Bundle);
            }
            catch (AssetLoadException e)
            {
                // The bundle's own failure names the bundle; this says which load needed it.
                throw new AssetLoadException($"'{address}' could not be loaded: {e.Message}", e);
            }
        }
        return new LoadRequest(address, type, entry, loaderType, bundle, null);
    }

    /// <summary>
    /// The stored bytes of a resolved load and the path that names them in messages. Safe on a worker
    /// thread (bundles serialise their own reads); <paramref name="progress"/> hears the fraction read.
    /// </summary>
    internal (byte[] Bytes, string Display) ReadBytes(LoadRequest request, Action<float>? progress)
    {
        var entry = request.Entry;
        if (request.Bundle is { } bundle)
            return (bundle.LoadEntryBytes(entry.Path), $"{(Catalog.Bundles.TryGetValue(entry.Bundle!, out var b) ? b.Path : bundle.Name)}:{entry.Path}");
        var display = ContentPath.Resolve(ContentRoot, entry.Path);
        if (progress is null)
            return (File.ReadAllBytes(display), display);
        using var file = new FileStream(display, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var length = file.Length;
        if (length > Array.MaxLength)
            throw new IOException($"'{display}' is too large to load ({length} bytes)");
        var bytes = new byte[length];
        const int kChunk = 64 * 1024;
        for (int read = 0; read < bytes.Length;)
        {
            int n = file.Read(bytes, read, Math.Min(kChunk, bytes.Length - read));
            if (n == 0)
                throw new EndOfStreamException($"'{display}' ended after {read} of {length} bytes");
            read += n;
            progress((float)read / bytes.Length);
        }
        return (bytes, display);
    }

    /// <summary>Turns the bytes into the asset and keeps it (main thread); an asset loaded meanwhile wins.</summary>
    internal object Decode(LoadRequest request, byte[] bytes, string display)
    {
        var key = (request.Entry.Bundle, request.Entry.Path, request.LoaderType);
        // A bundle opened outside the catalogue could share a name with one of it: its assets are not kept.
        var keep = request.Bundle is null || IsOpenInCatalog(request.Bundle);
        if (keep && _loaded.TryGetValue(key, out var cached))
            return cached;
        var asset = Loaders.Invoke(request.LoaderType, new AssetSource(this, request.Address, request.Entry, display, bytes));
        if (!request.Type.IsInstanceOfType(asset))
            throw new AssetLoadException($"the loader for {request.LoaderType.Name} gave a {asset.GetType().Name} for '{request.Address}'");
        if (keep)
            _loaded[key] = asset;
        return asset;
    }
}
