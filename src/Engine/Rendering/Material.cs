/*
 * Holds the state a draw needs from a material: a checked shader name, an optional draw order and
 * property values kept by name in one dictionary per kind. The main colour and main texture
 * members are shortcuts into those same dictionaries, so setting Color and setting "_Color" change
 * one entry. Reading a missing name gives a neutral default, while the TryGet methods tell a
 * missing value from a stored one. Copies get dictionaries of their own but point to the same
 * textures.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// A shader (by name, see <see cref="ShaderNames"/>) and its named properties: colours, floats,
/// vectors and textures with their offset and scale. Renderers share materials; a renderer's
/// <see cref="Renderer.Material"/> makes a private copy the first time it is read.
/// Scene data can give a material inline: <c>{"shader": "Lit", "color": [1, 0, 0], "mainTexture": "Textures/Grass.png"}</c>;
/// equal inline materials of one load are one instance, so their objects draw in one batch.
/// </summary>
[SharedWhenEqual]
public sealed class Material
{
    /// <summary>
    /// Names compare ordinally, so "_Color" and "_color" are two entries. The kinds are stored
    /// apart, so one name can hold a colour and a float at once.
    /// </summary>
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Offset and scale share one entry that can exist before, or without, a texture under the same
    /// name.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> _textureTransforms = new(StringComparer.Ordinal);
    private string _shader = ShaderNames.Lit;
    /// <summary>
    /// Null means no order was set, and the shader's default applies.
    /// </summary>
    private int? _renderQueue;

    public Material()
    {
        // Stored rather than left to the getter's default, so HasProperty and TryGetColor find the
        // main colour on a new material.
        _colors[ShaderNames.ColorProperty] = Color.White;
    }

    public Material(string shader)
        : this()
    {
        // Goes through the property, so an unknown name throws here too.
        Shader = shader;
    }

    /// <summary>A copy of another material's shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The fields are copied directly: the name was checked when the source took it, and a null
        // queue stays null, so the copy still follows its shader's default. Reading
        // source.RenderQueue instead would freeze that default in the copy.
        _shader = source._shader;
        _renderQueue = source._renderQueue;
        Name = source.Name;
        foreach (var kv in source._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors)
            _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures)
            _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms)
            _textureTransforms[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "Material";

    public string Shader
    {
        get => _shader;
        set
        {
            // Both checks run before the assignment, so a rejected name leaves the previous shader
            // in place.
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (!ShaderNames.IsKnown(value))
                throw new ArgumentException($"Invalid shader '{value}', expected one of: Lit, Unlit, Transparent, Skybox, GuideMask.", nameof(value));
            _shader = value;
        }
    }

    /// <summary>Draw order: below 2500 opaque, from 2500 transparent (sorted back to front).</summary>
    public int RenderQueue
    {
        // Worked out on each read, so changing the shader also changes the order until one is set
        // explicitly. After that the set value stays, whatever the shader.
        get => _renderQueue ?? ShaderNames.DefaultRenderQueue(_shader);
        set => _renderQueue = value;
    }

    /// <summary>
    /// Follows the queue, not the shader's name: a "Transparent" material with its queue set to
    /// 2000 counts as opaque here.
    /// </summary>
    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>The main colour ("_Color").</summary>
    public Color Color
    {
        get => GetColor(ShaderNames.ColorProperty);
        set => SetColor(ShaderNames.ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(ShaderNames.MainTextureProperty);
        set => SetTexture(ShaderNames.MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(ShaderNames.MainTextureProperty);
        set => SetTextureOffset(ShaderNames.MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(ShaderNames.MainTextureProperty);
        set => SetTextureScale(ShaderNames.MainTextureProperty, value);
    }

    /// <summary>
    /// A texture entry set to null still counts, but a name with only an offset or scale does not.
    /// </summary>
    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    /// <summary>
    /// Integers live in the float dictionary and the cast drops the fraction: 2.9 reads as 2, -2.9
    /// as -2. Beyond 16,777,216 not all integers fit a float, so 16,777,217 comes back as
    /// 16,777,216.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    /// <summary>
    /// The pair is replaced as a whole, so the current scale is read back to keep it. On an
    /// untouched name, offset (0.5, 0) stores scale (1, 1) with it.
    /// </summary>
    public void SetTextureOffset(string name, Vector2 offset) => _textureTransforms[name] = (offset, GetTextureScale(name));

    public void SetTextureScale(string name, Vector2 scale) => _textureTransforms[name] = (GetTextureOffset(name), scale);

    /// <summary>Copies the properties (not the shader) of another material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        // Copying first keeps this working when other is this same material, whose values the
        // Clear calls would otherwise wipe before they were read. It also makes a null argument
        // throw before anything is cleared. Name and render queue stay as they are, like the
        // shader.
        var copy = new Material(other);
        _colors.Clear();
        _floats.Clear();
        _vectors.Clear();
        _textures.Clear();
        _textureTransforms.Clear();
        foreach (var kv in copy._colors)
            _colors[kv.Key] = kv.Value;
        foreach (var kv in copy._floats)
            _floats[kv.Key] = kv.Value;
        foreach (var kv in copy._vectors)
            _vectors[kv.Key] = kv.Value;
        foreach (var kv in copy._textures)
            _textures[kv.Key] = kv.Value;
        foreach (var kv in copy._textureTransforms)
            _textureTransforms[kv.Key] = kv.Value;
    }

    public override string ToString() => $"{Name} ({_shader})";
}
