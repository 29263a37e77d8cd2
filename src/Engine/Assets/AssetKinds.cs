namespace Moonfold.Engine.Assets;

/// <summary>
/// The kinds of content file and the file endings that give them. The content builder writes each
/// file's kind into the catalogue; the asset system picks the loader for a kind when a load asks for
/// any type.
/// </summary>
public static class AssetKinds
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Mesh = "mesh";
    public const string Material = "material";
    public const string Profile = "profile";
    public const string Mixer = "mixer";
    public const string Controller = "controller";
    public const string Clip = "clip";
    public const string RenderTexture = "rendertexture";

    /// <summary>Endings checked longest first, so "x.scene.json" is a scene and not text.</summary>
    private static readonly (string Ending, string Kind)[] s_defaults =
    [
        (".scene.json", Scene),
        (".template.json", Template),
        (".sprite.json", Sprite),
        (".material.json", Material),
        (".profile.json", Profile),
        (".mixer.json", Mixer),
        (".controller.json", Controller),
        (".clip.json", Clip),
        (".rendertexture.json", RenderTexture),
        (".png", Texture),
        (".wav", Audio),
        (".ogg", Audio),
        (".ttf", Font),
        (".gltf", Mesh),
        (".glb", Mesh),
        (".lua", Text),
        (".txt", Text),
        (".json", Text),
        (".md", Text),
        (".csv", Text),
        (".xml", Text),
        (".bytes", Bytes),
    ];

    /// <summary>The kind of a file by its name; <paramref name="extra"/> endings (from the content manifest) come first.</summary>
    public static string FromPath(string path, IReadOnlyDictionary<string, string>? extra = null)
    {
        if (extra is not null)
        {
            foreach (var (ending, kind) in extra.OrderByDescending(p => p.Key.Length))
            {
                if (path.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                    return kind;
            }
        }
        foreach (var (ending, kind) in s_defaults)
        {
            if (path.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
                return kind;
        }
        return Bytes;
    }
}
