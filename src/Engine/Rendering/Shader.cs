namespace Moonfold.Engine.Rendering;

/// <summary>
/// A built-in shader as an object: found by name (<see cref="Find"/>), with the draw order it gives a
/// material. Materials name their shader; this is how scripts look one up and check it exists.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal)
    {
        [ShaderNames.Lit] = new(ShaderNames.Lit),
        [ShaderNames.Unlit] = new(ShaderNames.Unlit),
        [ShaderNames.Transparent] = new(ShaderNames.Transparent),
        [ShaderNames.Skybox] = new(ShaderNames.Skybox),
        [ShaderNames.GuideMask] = new(ShaderNames.GuideMask),
    };

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The default render queue of materials using it (opaque 2000, transparent 3000, sky 1000).</summary>
    public int RenderQueue => ShaderNames.DefaultRenderQueue(Name);

    /// <summary>The shader of that exact name, or null for a name no shader has.</summary>
    public static Shader? Find(string name) => name is not null && s_builtIn.TryGetValue(name, out var s) ? s : null;

    /// <summary>The names of every shader.</summary>
    public static IEnumerable<string> Names => s_builtIn.Keys;

    public override string ToString() => Name;
}
