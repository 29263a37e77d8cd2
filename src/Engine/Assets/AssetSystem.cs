using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Assets;

/// <summary>
/// The addressable asset system: loads assets by address through the catalogue, from loose files under
/// the content root or from entries of bundles that the catalogue's providers open. Loads are
/// synchronous and report success or the error; successful loads and opened bundles are kept for the
/// rest of the run, failures are not remembered. Scene data resolves its asset references here, and
/// scenes themselves load through it once <see cref="Install"/> has run.
/// </summary>
public sealed class AssetSystem : IAssetResolver
{
    /// <summary>The address of a scene's file, from the scene's name.</summary>
    public const string SceneAddressFormat = "Scenes/{0}.scene.json";

    public const string PrimitivePrefix = "Primitives/";

    // Keyed by location, so aliases of one file give one asset.
    private readonly Dictionary<(string? Bundle, string Path, Type Type), object> _loaded = new();
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _parsingTemplates = new(StringComparer.Ordinal);

    public AssetSystem(string contentRoot, AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(catalog);
        ContentRoot = contentRoot;
        BundleRoot = contentRoot;
        Catalog = catalog;
        Providers.Register(new AssetBundleProvider());
    }

    /// <summary>Reads "catalog.json" from the content root; throws <see cref="AssetCatalogException"/> for a bad one.</summary>
    public static AssetSystem Open(string contentRoot) =>
        new(contentRoot, AssetCatalog.Load(Path.Combine(contentRoot, AssetCatalog.FileName)));

    public string ContentRoot { get; }

    /// <summary>Where bundle paths are resolved: the content root, or a URL where a platform serves bundles.</summary>
    public string BundleRoot { get; set; }

    public AssetCatalog Catalog { get; }

    public ProviderRegistry Providers { get; } = new();

    public AssetLoaders Loaders { get; } = new();

    /// <summary>Raised for every load request, before the cache is looked at.</summary>
    public event Action<string, Type>? LoadRequested;

    /// <summary>Makes this the world's asset system: its resolver for scene data, its service, and the source of its scenes.</summary>
    public void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Assets = this;
        world.AddService(this);
        var previous = world.Scenes.Source;
        world.Scenes.Source = name =>
        {
            var address = string.Format(SceneAddressFormat, name);
            if (!Catalog.Assets.ContainsKey(address))
                return previous(name);
            var handle = LoadAsset<SceneAsset>(address);
            if (!handle.Succeeded)
                throw handle.Error as SceneLoadException ?? new SceneLoadException(address, "", "", handle.Error!.Message, handle.Error);
            return handle.Result!.Source;
        };
    }

    public bool Contains(string address) => Catalog.Assets.ContainsKey(address);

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
        if (!Catalog.Assets.ContainsKey(address) && !IsBuiltIn(address, type))
            return null;
        var h = LoadAsset(address, type);
        return h.Succeeded ? h.Result : throw h.Error!;
    }

    /// <summary>Generated meshes, "Primitives/NAME" (Box, Sphere...), unless the catalogue holds the address.</summary>
    private static bool IsBuiltIn(string address, Type type) =>
        address.StartsWith(PrimitivePrefix, StringComparison.Ordinal) && type.IsAssignableFrom(typeof(Mesh));

    private object Load(string address, Type type)
    {
        if (!Catalog.Assets.ContainsKey(address) && IsBuiltIn(address, type))
        {
            var name = address[PrimitivePrefix.Length..];
            return Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var p) && p != PrimitiveType.None
                ? PrimitiveMeshes.Get(p)
                : throw new AssetLoadException($"'{name}' is not a primitive; expected one of: {string.Join(", ", Enum.GetNames<PrimitiveType>().Skip(1))}");
        }
        if (!Catalog.Assets.TryGetValue(address, out var entry))
            throw new AssetLoadException($"there is no asset '{address}' in the catalogue");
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
            var bundle = GetBundle(entry.Bundle);
            display = $"{Catalog.Bundles[entry.Bundle].Path}:{entry.Path}";
            bytes = bundle.LoadEntryBytes(entry.Path);
        }
        var asset = Loaders.Invoke(loaderType, new AssetSource(this, address, entry, display, bytes));
        if (!type.IsInstanceOfType(asset))
            throw new AssetLoadException($"the loader for {loaderType.Name} gave a {asset.GetType().Name} for '{address}'");
        _loaded[(entry.Bundle, entry.Path, loaderType)] = asset;
        return asset;
    }

    internal Template ParseTemplate(AssetSource source)
    {
        if (!_parsingTemplates.Add(source.DisplayPath))
            throw new SceneLoadException(source.DisplayPath, "", "", $"the template '{source.Address}' refers to itself");
        try
        {
            return SceneFile.ParseTemplate(new SceneText(source.DisplayPath, source.Text), this);
        }
        finally
        {
            _parsingTemplates.Remove(source.DisplayPath);
        }
    }
}
