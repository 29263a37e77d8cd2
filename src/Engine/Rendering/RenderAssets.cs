/*
 * Splits requests in two: Load asks Handles whether the type and address belong here, and sends
 * the rest to the inner resolver. For its own kinds it looks in the cache first, then lets LoadNew
 * build the asset from the inner resolver's bytes. Nested assets come back through Load, since a
 * sprite asks for its texture there and the material parser is given this resolver.
 */
using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Adds the drawing asset kinds to another resolver: textures and sprites (PNG), materials
/// (".material.json", see <see cref="MaterialFile"/>), meshes (glTF ".gltf"/".glb", or "Primitives/NAME"
/// for a generated primitive) and post-processing profiles (".profile.json"). File bytes come from the
/// inner resolver; every other request goes to it unchanged. Loaded assets are kept for the whole run.
/// </summary>
public sealed class RenderAssets : IAssetResolver
{
    public const string PrimitivePrefix = "Primitives/";

    private readonly IAssetResolver _inner;
    /// <summary>
    /// The type is part of the key because one address can give different assets, such as
    /// "UI/a.png" as a texture and as a sprite.
    /// </summary>
    private readonly Dictionary<(string, Type), object> _cache = new();

    public RenderAssets(IAssetResolver inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public object? Load(string address, Type type)
    {
        if (!Handles(address, type))
            return _inner.Load(address, type);
        if (_cache.TryGetValue((address, type), out var cached))
            return cached;
        var asset = LoadNew(address, type);
        // A null result is not kept, so a later request for that address tries again.
        if (asset is not null)
            _cache[(address, type)] = asset;
        return asset;
    }

    private static bool Handles(string address, Type type) =>
        type == typeof(Texture2D) || type == typeof(Sprite) || type == typeof(Material) || type == typeof(Mesh)
        || type == typeof(PostProcessProfile) || type == typeof(Font)
        || (type == typeof(object) && (address.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            || address.EndsWith(".material.json", StringComparison.Ordinal) || address.EndsWith(".profile.json", StringComparison.Ordinal)));

    private object? LoadNew(string address, Type type)
    {
        // Comes before the bytes are read, because a primitive is generated: "Primitives/cube"
        // leaves the name "cube", matched in any case.
        if (type == typeof(Mesh) && address.StartsWith(PrimitivePrefix, StringComparison.Ordinal))
        {
            var name = address[PrimitivePrefix.Length..];
            return Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var p) && p != PrimitiveType.None
                ? PrimitiveMeshes.Get(p)
                : throw new InvalidDataException($"'{name}' is not a primitive; expected one of: {string.Join(", ", Enum.GetNames<PrimitiveType>().Skip(1))}");
        }
        // Fonts skip the null check below, so FromAddress is called even when there are no bytes.
        if (type == typeof(Font))
            return Font.FromAddress(address, Bytes(address));
        var bytes = Bytes(address);
        if (bytes is null)
            return null;
        if (type == typeof(Texture2D) || (type == typeof(object) && address.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
            return Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(address));
        if (type == typeof(Sprite))
        {
            // Going through Load makes the sprite share the cached texture that a direct texture
            // request gets.
            var tex = (Texture2D)Load(address, typeof(Texture2D))!;
            return new Sprite(tex, new Rect(0, 0, tex.Width, tex.Height)) { Name = tex.Name };
        }
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        if (type == typeof(Material) || address.EndsWith(".material.json", StringComparison.Ordinal))
            return MaterialFile.Parse(text, address, this);
        if (type == typeof(PostProcessProfile) || address.EndsWith(".profile.json", StringComparison.Ordinal))
            return PostProcessProfile.Parse(text, address);
        if (type == typeof(Mesh))
            return GltfLoader.Load(bytes, address, relative => Bytes(CombineAddress(address, relative)));
        return null;
    }

    private byte[]? Bytes(string address) => _inner.Load(address, typeof(byte[])) as byte[];

    /// <summary>
    /// Replaces the last segment: "Models/a.gltf" with "a.bin" gives "Models/a.bin"; without a
    /// slash, the relative name is the address.
    /// </summary>
    private static string CombineAddress(string address, string relative)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? relative : address[..(slash + 1)] + relative;
    }
}
