/*
 * Turns an address into a full file path, then lets the requested type decide how the file is
 * read. Templates are parsed once and kept by path, while text and bytes are read afresh on each
 * call. A missing file or unsupported type gives null, but read and parse errors reach the caller.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Assets;

/// <summary>
/// The simplest asset resolver: addresses are paths under the world's data folder. Templates and text
/// are read from loose files. The addressable asset system replaces it with its catalogue.
/// </summary>
public sealed class ContentFolderAssets : IAssetResolver
{
    private readonly World _world;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    public ContentFolderAssets(World world) => _world = world;

    public object? Load(string address, Type type)
    {
        var path = ResolvePath(address);
        if (path is null)
            return null;
        if (type == typeof(Template) || (type == typeof(object) && path.EndsWith(".template.json", StringComparison.Ordinal)))
        {
            // Keyed by resolved path, so "door" and "door.template.json" can share one template.
            if (!_templates.TryGetValue(path, out var template))
            {
                // Stored only after parsing succeeds, so a template that throws is read again on
                // the next load.
                template = SceneFile.ParseTemplate(new SceneText(path, File.ReadAllText(path)), _world.Assets);
                _templates[path] = template;
            }
            return template;
        }
        if (type == typeof(string) || type == typeof(object))
            return File.ReadAllText(path);
        if (type == typeof(byte[]))
            return File.ReadAllBytes(path);
        return null;
    }

    private string? ResolvePath(string address)
    {
        if (string.IsNullOrEmpty(address) || Path.IsPathRooted(address) || address.Contains(".."))
            return null;
        var root = Path.GetFullPath(_world.App.DataPath);
        // Order decides ties: "door" tries door, then door.template.json, then door.json.
        foreach (var candidate in new[] { address, address + ".template.json", address + ".json" })
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full))
                return full;
        }
        return null;
    }
}
