/*
 * Builds and writes the table that turns an asset address into a path, a kind and an optional
 * bundle. Load reads a file and passes its text to Parse, which checks each entry and throws
 * AssetCatalogException at the first bad one, so no partial catalogue is returned. FromFolder
 * instead scans loose files, takes kinds from AssetKinds and adds short template addresses. ToJson
 * writes the shape that Parse reads.
 */
using System.Text.Json.Nodes;
using System.Text.Json;

namespace Moonfold.Engine.Assets;

/// <summary>
/// The map from address to location. Its file, "catalog.json" at the content root:
/// <code>
/// { "bundles": { "ui": { "path": "bundles/ui.bundle", "provider": "AssetBundleProvider" } },
///   "assets":  { "Lua/main.lua": { "path": "Lua/main.lua", "kind": "text" },
///                "Templates/Tree": { "path": "Templates/Tree.template.json", "kind": "template", "bundle": "ui" } } }
/// </code>
/// Addresses are compared exactly. Every path is relative and stays inside the content root or the bundle.
/// </summary>
public sealed class AssetCatalog
{
    public const string FileName = "catalog.json";

    /// <summary>
    /// Lets a catalogue carry comments and trailing commas; ToJson writes neither, so reading and
    /// rewriting a file drops them.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Dictionary<string, CatalogEntry> Assets { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, CatalogBundle> Bundles { get; } = new(StringComparer.Ordinal);

    public static AssetCatalog Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetCatalogException(path, "cannot be read: " + e.Message, e);
        }
        return Parse(json, path);
    }

    /// <summary>Reads catalogue text; <paramref name="file"/> names it in errors.</summary>
    public static AssetCatalog Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new AssetCatalogException(file, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new AssetCatalogException(file, "expected a JSON object with \"assets\" and \"bundles\"");
            var catalog = new AssetCatalog();
            // Bundles are read before assets, whatever their order in the file, because each
            // asset's bundle name is looked up in catalog.Bundles below. Either section may be
            // missing and then stays empty.
            if (root.TryGetProperty("bundles", out var bundles))
            {
                foreach (var b in Members(bundles, file, "bundles"))
                {
                    var path = RequiredString(b.Value, file, $"bundles.{b.Name}", "path");
                    var provider = RequiredString(b.Value, file, $"bundles.{b.Name}", "provider");
                    if (!ContentPath.IsSafeRelative(path))
                        throw new AssetCatalogException(file, $"bundles.{b.Name}.path: '{path}' is not a relative path inside the content root");
                    // A bundle name repeated in the file replaces the earlier one, as does a
                    // repeated address below.
                    catalog.Bundles[b.Name] = new CatalogBundle(path, provider);
                }
            }
            if (root.TryGetProperty("assets", out var assets))
            {
                foreach (var a in Members(assets, file, "assets"))
                {
                    var where = $"assets.{a.Name}";
                    var path = RequiredString(a.Value, file, where, "path");
                    var kind = RequiredString(a.Value, file, where, "kind");
                    string? bundle = null;
                    // Without this property the bundle stays null and the path is taken from the
                    // content root. An explicit JSON null is not a string and throws.
                    if (a.Value.TryGetProperty("bundle", out var be))
                    {
                        bundle = be.ValueKind == JsonValueKind.String ? be.GetString() : throw new AssetCatalogException(file, $"{where}.bundle: expected a string");
                        if (!catalog.Bundles.ContainsKey(bundle!))
                            throw new AssetCatalogException(file, $"{where}.bundle: there is no bundle '{bundle}'");
                    }
                    if (!ContentPath.IsSafeRelative(path))
                        throw new AssetCatalogException(file, $"{where}.path: '{path}' is not a relative path inside the {(bundle is null ? "content root" : "bundle")}");
                    catalog.Assets[a.Name] = new CatalogEntry(path, kind, bundle);
                }
            }
            return catalog;
        }
    }

    /// <summary>
    /// A catalogue of the loose files under a folder, for running from unbuilt content: each file's address
    /// is its relative path, its kind comes from its name. Hidden files and folders are left out.
    /// </summary>
    public static AssetCatalog FromFolder(string root)
    {
        var catalog = new AssetCatalog();
        var full = Path.GetFullPath(root);
        // Setting AttributesToSkip replaces the default of hidden and system files, so system
        // files are listed. Folders that can't be accessed are skipped silently, which is the
        // default of EnumerationOptions.
        foreach (var file in Directory.EnumerateFiles(full, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden }))
        {
            var relative = Path.GetRelativePath(full, file).Replace(Path.DirectorySeparatorChar, '/');
            // Each part is tested, so "Lua/.cache/a.lua" is left out for its middle folder even
            // where a leading dot doesn't set the hidden attribute.
            if (relative.Split('/').Any(part => part.StartsWith('.')) || !ContentPath.IsSafeRelative(relative))
                continue;
            catalog.Assets[relative] = new CatalogEntry(relative, AssetKinds.FromPath(relative));
        }
        // Runs after the scan, so a real file that already has the short address keeps it.
        catalog.AddTemplateAliases();
        return catalog;
    }

    /// <summary>Adds the address "X" for every template "X.template.json" whose short form is free, as scene data names templates.</summary>
    public void AddTemplateAliases()
    {
        const string ending = ".template.json";
        // Loops over a copy because TryAdd changes Assets, which would invalidate a live
        // enumerator.
        foreach (var (address, entry) in Assets.ToArray())
        {
            // "Templates/Tree.template.json" also becomes reachable as "Templates/Tree", with the
            // same entry; the long address remains.
            if (address.EndsWith(ending, StringComparison.Ordinal))
                Assets.TryAdd(address[..^ending.Length], entry);
        }
    }

    public string ToJson()
    {
        var bundles = new JsonObject();
        // Sorted by ordinal name, so equal catalogues give the same text whatever order their
        // entries were added in.
        foreach (var (name, b) in Bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
            bundles[name] = new JsonObject { ["path"] = b.Path, ["provider"] = b.Provider };
        var assets = new JsonObject();
        foreach (var (address, e) in Assets.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var o = new JsonObject { ["path"] = e.Path, ["kind"] = e.Kind };
            // Left out rather than written as null, which Parse would reject.
            if (e.Bundle is not null)
                o["bundle"] = e.Bundle;
            assets[address] = o;
        }
        var root = new JsonObject { ["bundles"] = bundles, ["assets"] = assets };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// Checks the kind first because EnumerateObject throws InvalidOperationException on a
    /// non-object, which would not name the file.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement e, string file, string where) =>
        e.ValueKind == JsonValueKind.Object ? e.EnumerateObject() : throw new AssetCatalogException(file, $"{where}: expected an object");

    /// <summary>
    /// Rejects a missing, non-string or empty value, naming its place, such as
    /// "assets.Lua/main.lua.kind". Parse calls this before it looks for the optional "bundle", so
    /// the entry is known to be an object by then.
    /// </summary>
    private static string RequiredString(JsonElement e, string file, string where, string key)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new AssetCatalogException(file, $"{where}: expected an object");
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new AssetCatalogException(file, $"{where}.{key}: expected a non-empty string");
        return v.GetString()!;
    }
}
