namespace Moonfold.Engine.Assets;

/// <summary>
/// The built-in resources: content files under "Resources/", loaded by their path below that folder,
/// with or without the file's ending ("UI/Loading" finds "Resources/UI/Loading.png"). They go through the
/// current world's asset system, so they load, and are kept, like any other asset. A path that names no
/// resource is an error that says where it was looked for.
/// </summary>
public static class Resources
{
    public const string Folder = "Resources/";

    public static object Load(string path) => Load(path, typeof(object));

    /// <summary>The resource at <paramref name="path"/> as <paramref name="type"/>; throws <see cref="AssetLoadException"/> when there is none or it fails to load.</summary>
    public static object Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var assets = Addressables.System;
        var h = assets.LoadAsset(AddressOf(assets, path), type);
        return h.Succeeded ? h.Result! : throw h.Error!;
    }

    /// <summary>Starts loading the resource over frames; a missing one throws at once.</summary>
    public static AssetLoadOperation LoadAsync(string path, Type? type = null)
    {
        var assets = Addressables.System;
        return assets.LoadAssetAsync(AddressOf(assets, path), type);
    }

    /// <summary>True when <paramref name="path"/> names a resource.</summary>
    public static bool Exists(string path) => FindAddress(Addressables.System, path) is not null;

    private static string AddressOf(AssetSystem assets, string path) =>
        FindAddress(assets, path) ?? throw new AssetLoadException($"there is no built-in resource '{path}' (looked for {Folder}{path} in the content)");

    private static string? FindAddress(AssetSystem assets, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var address = Folder + path.TrimStart('/');
        if (path.Length == 0 || !ContentPath.IsSafeRelative(address))
            return null;
        if (assets.Contains(address))
            return address;
        // The path without its ending: the first address, in order, that adds one.
        string? found = null;
        foreach (var a in assets.Catalog.Assets.Keys)
        {
            if (a.Length > address.Length + 1 && a[address.Length] == '.' && a.StartsWith(address, StringComparison.Ordinal)
                && a.IndexOf('/', address.Length) < 0 && (found is null || string.CompareOrdinal(a, found) < 0))
                found = a;
        }
        return found;
    }
}
