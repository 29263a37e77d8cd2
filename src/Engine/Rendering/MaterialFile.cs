/*
 * Turns a JSON object into a Material by applying its entries in file order to a new one. Parse
 * takes text and hands the root element to Read, which also accepts an element parsed elsewhere.
 * The value readers throw on a wrong shape, and Read rethrows those errors as InvalidDataException
 * with the source and entry name in front. Unknown entries are errors, so a misspelt name is
 * reported instead of ignored.
 */
using System.Numerics;
using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// Reads materials from JSON: <c>{"name": "Grass", "shader": "Lit", "renderQueue": 2000, "color": [r, g, b, a],
/// "mainTexture": "Textures/Grass.png", "mainTextureOffset": [0, 0], "mainTextureScale": [4, 4],
/// "colors": {"_SkyColor": "#3366CC"}, "floats": {"_SunSize": 0.04}, "vectors": {"_Origin": [0, 0, 0, 0]},
/// "textures": {"_DetailTex": "Textures/Noise.png"}}</c>. Textures are loaded through the asset resolver.
/// </summary>
public static class MaterialFile
{
    public static Material Parse(string json, string source, IAssetResolver? assets)
    {
        try
        {
            // The document is disposed on return, which is fine because Read converts the values
            // and the material keeps no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Read(doc.RootElement, source, assets);
        }
        catch (JsonException e)
        {
            // Covers only malformed JSON; the InvalidDataException that Read throws passes through
            // with its own message.
            throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e);
        }
    }

    public static Material Read(JsonElement e, string source, IAssetResolver? assets)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: a material must be a JSON object.");
        // The file name serves until a "name" entry replaces it: "Materials/Grass.json" gives
        // "Grass".
        var m = new Material { Name = Path.GetFileNameWithoutExtension(source) };
        // Later entries overwrite earlier ones. "color" and a "_Color" inside "colors" write the
        // same property, so whichever comes last in the file wins.
        foreach (var p in e.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name":
                        // A JSON null keeps the current name.
                        m.Name = p.Value.GetString() ?? m.Name;
                        break;
                    case "shader":
                        // A JSON null becomes an empty string, which the Shader setter rejects, so
                        // it is reported as an error and does not fall back to the default shader.
                        m.Shader = p.Value.GetString() ?? "";
                        break;
                    case "renderQueue":
                        // Throws for a number that is no 32-bit integer, such as 2000.5.
                        m.RenderQueue = p.Value.GetInt32();
                        break;
                    case "color":
                        m.Color = ReadColor(p.Value);
                        break;
                    case "mainTexture":
                        m.MainTexture = LoadTexture(p.Value, assets);
                        break;
                    case "mainTextureOffset":
                        m.MainTextureOffset = ReadVector2(p.Value);
                        break;
                    case "mainTextureScale":
                        m.MainTextureScale = ReadVector2(p.Value);
                        break;
                    case "colors":
                        foreach (var c in p.Value.EnumerateObject())
                            m.SetColor(c.Name, ReadColor(c.Value));
                        break;
                    case "floats":
                        foreach (var f in p.Value.EnumerateObject())
                            m.SetFloat(f.Name, f.Value.GetSingle());
                        break;
                    case "vectors":
                        foreach (var v in p.Value.EnumerateObject())
                            m.SetVector(v.Name, ReadVector4(v.Value));
                        break;
                    case "textures":
                        foreach (var t in p.Value.EnumerateObject())
                            m.SetTexture(t.Name, LoadTexture(t.Value, assets));
                        break;
                    default:
                        throw new InvalidDataException($"unknown entry '{p.Name}'; expected name, shader, renderQueue, color, mainTexture, mainTextureOffset, mainTextureScale, colors, floats, vectors or textures");
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or InvalidDataException)
            {
                // JsonElement getters throw InvalidOperationException for a wrong kind and
                // FormatException for a number that does not fit; the Shader setter throws
                // ArgumentException. The prefix names the top-level entry, so a bad value inside
                // "floats" reads "source: floats: ...". Other exception types, for example from
                // the asset resolver, pass unchanged.
                throw new InvalidDataException($"{source}: {p.Name}: {ex.Message}", ex);
            }
        }
        return m;
    }

    public static Color ReadColor(JsonElement e)
    {
        // Strings are read as hex colours, anything else must be an array. Three numbers get alpha
        // 1, so [1, 0, 0] becomes (1, 0, 0, 1); components are not range-checked here.
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw new FormatException($"'{e.GetString()}' is not a colour");
        var f = Floats(e);
        if (f.Length is < 3 or > 4)
            throw new FormatException("a colour is [r, g, b] or [r, g, b, a]");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    public static Vector2 ReadVector2(JsonElement e)
    {
        var f = Floats(e);
        return f.Length == 2 ? new Vector2(f[0], f[1]) : throw new FormatException("expected [x, y]");
    }

    public static Vector4 ReadVector4(JsonElement e)
    {
        var f = Floats(e);
        return f.Length == 4 ? new Vector4(f[0], f[1], f[2], f[3]) : throw new FormatException("expected [x, y, z, w]");
    }

    private static float[] Floats(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw new FormatException($"expected an array of numbers, got {e.ValueKind}");
        // An element that is no number makes GetSingle throw InvalidOperationException. The length
        // is left to the callers, which each expect a different one.
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    private static Texture? LoadTexture(JsonElement e, IAssetResolver? assets)
    {
        // Checked before the resolver, so an explicit null works without one; the caller then
        // stores a null texture under that name.
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        var address = e.GetString() ?? "";
        if (assets is null)
            throw new InvalidDataException($"cannot load the texture '{address}' without an asset resolver");
        // The resolver is asked for a concrete type, so the address decides between a render
        // texture and an ordinary 2D one.
        var type = AssetKinds.FromPath(address) == AssetKinds.RenderTexture ? typeof(RenderTexture) : typeof(Texture2D);
        // A null result and an asset that is no Texture both end in the same error.
        return assets.Load(address, type) as Texture
            ?? throw new InvalidDataException($"there is no texture '{address}'");
    }
}
