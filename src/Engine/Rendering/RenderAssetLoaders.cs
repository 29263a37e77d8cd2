using System.Numerics;
using System.Text.Json;
using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Loaders of the drawing kinds: textures (PNG), sprites (a whole texture, or a ".sprite.json" file
/// naming a texture and a rectangle), materials, meshes (glTF, side files beside the model; the generated
/// primitives at "Primitives/NAME"), fonts and post-processing profiles.
/// </summary>
internal static class RenderAssetLoaders
{
    public static void Register(AssetLoaders loaders)
    {
        loaders.Register(s => Texture2D.FromPng(s.Bytes, Path.GetFileNameWithoutExtension(s.FileName)));
        loaders.Register(LoadSprite);
        loaders.Register(s => RenderTexture.FromJson(s.Text, s.DisplayPath));
        loaders.Register(s => MaterialFile.Parse(s.Text, s.DisplayPath, s.Assets));
        loaders.Register(s => PostProcessProfile.Parse(s.Text, s.DisplayPath));
        loaders.Register(s => Font.Load(s.DisplayPath, s.Bytes));
        loaders.Register(s => GltfLoader.Load(s.Bytes, s.DisplayPath, relative => SideFile(s, relative)));
        loaders.SetKindType(AssetKinds.Texture, typeof(Texture2D));
        loaders.SetKindType(AssetKinds.Sprite, typeof(Sprite));
        loaders.SetKindType(AssetKinds.Material, typeof(Material));
        loaders.SetKindType(AssetKinds.Profile, typeof(PostProcessProfile));
        loaders.SetKindType(AssetKinds.Font, typeof(Font));
        loaders.SetKindType(AssetKinds.Mesh, typeof(Mesh));
        loaders.SetKindType(AssetKinds.RenderTexture, typeof(RenderTexture));
        loaders.RegisterGenerated(PrimitiveMeshes.AddressPrefix, Primitive);
    }

    private static Mesh Primitive(string name) =>
        Enum.TryParse<PrimitiveType>(name, ignoreCase: true, out var p) && p != PrimitiveType.None
            ? PrimitiveMeshes.Get(p)
            : throw new AssetLoadException($"'{name}' is not a primitive; expected one of: {string.Join(", ", Enum.GetNames<PrimitiveType>().Skip(1))}");

    /// <summary>
    /// A texture asked for as a sprite gives one over the whole texture; a sprite file is
    /// <c>{ "texture": "UI/atlas.png", "rect": [x, y, w, h], "pivot": [0.5, 0.5], "pixelsPerUnit": 100,
    /// "border": [left, bottom, right, top] }</c> (the border keeps the edges of a sliced UI image).
    /// </summary>
    private static Sprite LoadSprite(AssetSource s)
    {
        if (s.Kind == AssetKinds.Texture)
        {
            var whole = s.Assets.LoadAsset<Texture2D>(s.Address);
            var t = whole.Result ?? throw whole.Error!;
            return new Sprite(t, new Rect(0, 0, t.Width, t.Height)) { Name = t.Name };
        }
        using var doc = JsonDocument.Parse(s.Text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("texture", out var texAddress) || texAddress.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"{s.DisplayPath}: a sprite file names its \"texture\"");
        var handle = s.Assets.LoadAsset<Texture2D>(texAddress.GetString()!);
        var texture = handle.Result ?? throw new InvalidDataException($"{s.DisplayPath}: texture: {handle.Error!.Message}", handle.Error);
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        if (root.TryGetProperty("rect", out var r))
        {
            var f = Floats(r, 4, s.DisplayPath, "rect");
            rect = new Rect(f[0], f[1], f[2], f[3]);
        }
        Vector2? pivot = null;
        if (root.TryGetProperty("pivot", out var p))
        {
            var f = Floats(p, 2, s.DisplayPath, "pivot");
            pivot = new Vector2(f[0], f[1]);
        }
        float ppu = root.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number ? u.GetSingle() : 100f;
        var border = Vector4.Zero;
        if (root.TryGetProperty("border", out var b))
        {
            var f = Floats(b, 4, s.DisplayPath, "border");
            border = new Vector4(f[0], f[1], f[2], f[3]);
        }
        return new Sprite(texture, rect, pivot, ppu) { Name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(s.FileName)), Border = border };
    }

    private static float[] Floats(JsonElement e, int count, string file, string field)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new InvalidDataException($"{file}: {field}: expected {count} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>A file that a model names beside itself, looked up by the address it has in the same folder.</summary>
    private static byte[]? SideFile(AssetSource model, string relative)
    {
        int slash = model.Address.LastIndexOf('/');
        var address = slash < 0 ? relative : model.Address[..(slash + 1)] + relative;
        return model.Assets.Contains(address) ? model.Assets.LoadAsset<byte[]>(address).Result : null;
    }
}
