using System.Text.Json;

namespace Moonfold.Engine.Audio;

/// <summary>
/// An audio mixer asset: a tree of groups with volumes in decibels, and exposed parameters that
/// scripts and components set by name (<see cref="SetFloat"/>). Stored as JSON:
/// <code>
/// {
///   "groups": [
///     { "name": "Master", "volume": 0 },
///     { "name": "Music", "parent": "Master", "volume": -6 },
///     { "name": "ExtraSound", "parent": "Master" }
///   ],
///   "exposed": { "ExtraSoundVolume": "ExtraSound", "MusicVolume": "Music" }
/// }
/// </code>
/// Each exposed parameter drives the volume of one group. Volumes are clamped to -80..20 dB.
/// </summary>
public sealed class AudioMixer
{
    public const float MaxVolume = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    private AudioMixer(string name) => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The first group, the one the others hang from.</summary>
    public AudioMixerGroup Master => _groups[0];

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>A mixer with one "Master" group and nothing exposed.</summary>
    public static AudioMixer CreateDefault(string name = "Mixer")
    {
        var m = new AudioMixer(name);
        m._groups.Add(new AudioMixerGroup(m, "Master", null, 0f));
        return m;
    }

    /// <summary>Reads a mixer asset; errors name the mixer and what is wrong.</summary>
    public static AudioMixer Parse(string json, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Build(doc.RootElement, name);
        }
        catch (JsonException e)
        {
            throw new FormatException($"The audio mixer '{name}' is not valid JSON: {e.Message}", e);
        }
    }

    private static AudioMixer Build(JsonElement root, string name)
    {
        FormatException Bad(string why) => new($"The audio mixer '{name}': {why}.");
        if (root.ValueKind != JsonValueKind.Object)
            throw Bad("the file must hold a JSON object");
        var m = new AudioMixer(root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name);
        if (!root.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Array || groups.GetArrayLength() == 0)
            throw Bad("\"groups\" must be a non-empty array");
        foreach (var g in groups.EnumerateArray())
        {
            if (g.ValueKind != JsonValueKind.Object || !g.TryGetProperty("name", out var gn) || gn.ValueKind != JsonValueKind.String || gn.GetString()!.Length == 0)
                throw Bad("every group needs a \"name\"");
            string groupName = gn.GetString()!;
            if (m.FindGroup(groupName) is not null)
                throw Bad($"the group \"{groupName}\" appears twice");
            AudioMixerGroup? parent = null;
            if (g.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                parent = p.ValueKind == JsonValueKind.String ? m.FindGroup(p.GetString()!) : null;
                if (parent is null)
                    throw Bad($"the parent {p.GetRawText()} of group \"{groupName}\" is not a group listed before it");
            }
            else if (m._groups.Count > 0)
            {
                parent = m._groups[0];
            }
            float volume = 0f;
            if (g.TryGetProperty("volume", out var v))
            {
                if (v.ValueKind != JsonValueKind.Number)
                    throw Bad($"the volume of group \"{groupName}\" must be a number of decibels");
                volume = Clamp(v.GetSingle());
            }
            m._groups.Add(new AudioMixerGroup(m, groupName, parent, volume));
        }
        if (root.TryGetProperty("exposed", out var exposed))
        {
            if (exposed.ValueKind != JsonValueKind.Object)
                throw Bad("\"exposed\" must map parameter names to group names");
            foreach (var e in exposed.EnumerateObject())
            {
                var group = e.Value.ValueKind == JsonValueKind.String ? m.FindGroup(e.Value.GetString()!) : null;
                if (group is null)
                    throw Bad($"the exposed parameter \"{e.Name}\" names no group ({e.Value.GetRawText()})");
                m._exposed[e.Name] = group;
            }
        }
        return m;
    }

    /// <summary>Adds a group (for mixers built in code).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volume = 0f)
    {
        if (FindGroup(name) is not null)
            throw new ArgumentException($"The mixer '{Name}' already has a group \"{name}\".", nameof(name));
        var g = new AudioMixerGroup(this, name, parent ?? Master, Clamp(volume));
        _groups.Add(g);
        return g;
    }

    /// <summary>Exposes a group's volume under a parameter name.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (!ReferenceEquals(group.Mixer, this))
            throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>A group by name or by "Master/Child" path.</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
    {
        foreach (var g in _groups)
        {
            if (g.Name == nameOrPath || g.Path == nameOrPath)
                return g;
        }
        return null;
    }

    /// <summary>Sets an exposed parameter in decibels; false when no parameter has that name.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var g) || float.IsNaN(value))
            return false;
        g.Volume = Clamp(value);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (_exposed.TryGetValue(name, out var g))
        {
            value = g.Volume;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Puts an exposed parameter back to the asset's value.</summary>
    public bool ClearFloat(string name)
    {
        if (!_exposed.TryGetValue(name, out var g))
            return false;
        g.Volume = g.BaseVolume;
        return true;
    }

    private static float Clamp(float db) => Math.Clamp(db, Decibels.Silence, MaxVolume);

    public override string ToString() => $"AudioMixer {Name}";
}
