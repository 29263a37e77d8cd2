/*
 * Turns the manifest text into checked bundle definitions and kind endings, and answers which
 * bundle owns a path. Load finds the file and Parse checks it, throwing at the first broken rule,
 * so a parsed manifest has unique bundle names and no folder claimed twice. BundleOf leans on
 * that: two different folders of equal length cannot both contain one path, so the longest match
 * is unique. ContentBuild.Run calls Load once and then BundleOf for each content file.
 */
using System.Text.Json;
using Moonfold.Engine.Assets;

namespace Moonfold.ContentBuilder;

/// <summary>
/// "bundles.json" at the content root: which folders go into which bundle, which bundles are stored
/// encrypted, and extra file endings with their asset kinds. Files outside every bundle's folders are
/// copied loose. Without the file, all content is loose.
/// <code>
/// { "bundles": [ { "name": "scripts", "folders": ["Lua"], "encrypted": true },
///                { "name": "ui", "folders": ["UI", "Templates/UI"] } ],
///   "kinds": { ".material.json": "material" } }
/// </code>
/// A file belongs to the bundle with the longest folder that contains it.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "bundles.json";

    /// <summary>
    /// Kept in the order of the manifest, which is also the order in which the build packs them.
    /// </summary>
    public List<BundleDefinition> Bundles { get; } = new();

    /// <summary>
    /// Endings that differ only in case share one entry, and the later one in the file wins.
    /// </summary>
    public Dictionary<string, string> Kinds { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static ContentManifest Load(string contentDir)
    {
        var path = Path.Combine(contentDir, FileName);
        return File.Exists(path) ? Parse(File.ReadAllText(path), path) : new ContentManifest();
    }

    /// <summary>
    /// The file argument only labels error messages; nothing is read from it here.
    /// </summary>
    public static ContentManifest Parse(string json, string file)
    {
        var manifest = new ContentManifest();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{file}: not valid JSON: {e.Message}", e);
        }
        // JSON elements are valid only while the document lives. The manifest keeps strings copied
        // out of it, so it can outlive this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentBuildException($"{file}: expected a JSON object");
            // Maps each folder to its bundle across the whole manifest, so a clash can name both
            // owners. A folder listed twice in one bundle is caught as well.
            var folders = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("bundles", out var bundles))
            {
                if (bundles.ValueKind != JsonValueKind.Array)
                    throw new ContentBuildException($"{file}: \"bundles\" must be an array");
                foreach (var b in bundles.EnumerateArray())
                {
                    // A non-object entry and a missing or non-string name all become "", so the
                    // next check reports them alike. The kind is tested first because
                    // TryGetProperty throws on anything but an object.
                    var name = b.ValueKind == JsonValueKind.Object && b.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                    // The name becomes the file name "bundles/NAME.bundle", so path separators are
                    // not accepted in it.
                    if (name.Length == 0 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') || name.StartsWith('.'))
                        throw new ContentBuildException($"{file}: a bundle needs a \"name\" of letters, digits, '_', '-' and '.'");
                    if (manifest.Bundles.Any(x => x.Name == name))
                        throw new ContentBuildException($"{file}: the bundle '{name}' is named twice");
                    var list = new List<string>();
                    // The name check has already proved that b is an object, so this lookup cannot
                    // throw.
                    if (!b.TryGetProperty("folders", out var fs) || fs.ValueKind != JsonValueKind.Array)
                        throw new ContentBuildException($"{file}: bundle '{name}': \"folders\" must be an array of folder paths");
                    foreach (var f in fs.EnumerateArray())
                    {
                        // "UI/" and "UI" become one spelling, which the duplicate test needs, and
                        // BundleOf can then add exactly one '/'.
                        var folder = f.ValueKind == JsonValueKind.String ? f.GetString()!.TrimEnd('/') : "";
                        if (!ContentPath.IsSafeRelative(folder))
                            throw new ContentBuildException($"{file}: bundle '{name}': '{f}' is not a relative folder inside the content");
                        if (folders.TryGetValue(folder, out var other))
                            throw new ContentBuildException($"{file}: the folder '{folder}' is in the bundles '{other}' and '{name}'");
                        folders[folder] = name;
                        list.Add(folder);
                    }
                    // Only the literal true encrypts; a missing value, or the string "true",
                    // leaves the bundle plain.
                    bool encrypted = b.TryGetProperty("encrypted", out var enc) && enc.ValueKind == JsonValueKind.True;
                    manifest.Bundles.Add(new BundleDefinition(name, list, encrypted));
                }
            }
            if (root.TryGetProperty("kinds", out var kinds))
            {
                if (kinds.ValueKind != JsonValueKind.Object)
                    throw new ContentBuildException($"{file}: \"kinds\" must map file endings to kinds");
                foreach (var k in kinds.EnumerateObject())
                {
                    if (!k.Name.StartsWith('.') || k.Value.ValueKind != JsonValueKind.String)
                        throw new ContentBuildException($"{file}: kinds: '{k.Name}' must be an ending like \".ext\" with a kind name");
                    manifest.Kinds[k.Name] = k.Value.GetString()!;
                }
            }
        }
        return manifest;
    }

    /// <summary>The bundle that holds the file at the relative path, or null for a loose file.</summary>
    public BundleDefinition? BundleOf(string relativePath)
    {
        BundleDefinition? best = null;
        int bestLength = -1;
        foreach (var b in Bundles)
        {
            foreach (var f in b.Folders)
            {
                // The added '/' keeps the folder "UI" from claiming "UIKit/a.png". For
                // "Templates/UI/a.json", the folder "Templates/UI" (length 12) beats "Templates"
                // (length 9) whichever comes first in the manifest.
                if (f.Length > bestLength && relativePath.StartsWith(f + "/", StringComparison.Ordinal))
                {
                    best = b;
                    bestLength = f.Length;
                }
            }
        }
        return best;
    }
}
