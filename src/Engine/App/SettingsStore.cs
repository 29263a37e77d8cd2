using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>
/// Persistent key-value settings (int, float, string) kept in one JSON file. Changes stay in memory
/// until <see cref="Save"/>; a save writes a temporary file and renames it over the real one
/// (<see cref="KillSafeFile"/>), so a process killed mid-save leaves either the old file or the new one,
/// never a torn one.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string folder)
    {
        Folder = folder;
        Load();
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    internal string TempPath => KillSafeFile.TempPathFor(Folder, FilePath);

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    private void Set(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the settings if anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty && File.Exists(FilePath))
            return;
        Directory.CreateDirectory(Folder);
        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = FloatNode(f) },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        KillSafeFile.Replace(FilePath, TempPath, bytes);
        _dirty = false;
    }

    // JSON numbers cannot be NaN or infinite; those values a script may hold are kept as these strings.
    private const string kNaN = "NaN";
    private const string kInfinity = "Infinity";
    private const string kNegativeInfinity = "-Infinity";

    private static JsonValue FloatNode(float f) =>
        float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(float.IsNaN(f) ? kNaN : f > 0 ? kInfinity : kNegativeInfinity);

    private static float ReadFloat(JsonNode value)
    {
        if (value.GetValueKind() != JsonValueKind.String)
            return value.GetValue<float>(); // a number beyond the float range reads as an infinity
        return value.GetValue<string>() switch
        {
            kNaN => float.NaN,
            kInfinity => float.PositiveInfinity,
            kNegativeInfinity => float.NegativeInfinity,
            var other => throw new FormatException($"'{other}' is not a float"),
        };
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {FilePath} could not be read ({e.Message}); starting from defaults.");
            return;
        }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            // Enumerating the object is where a repeated key shows (ArgumentException).
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                    continue;
                var (kind, value) = entry.First();
                if (value is null)
                    continue;
                switch (kind)
                {
                    case "int": values[key] = value.GetValue<int>(); break;
                    case "float": values[key] = ReadFloat(value); break;
                    case "string": values[key] = value.GetValue<string>(); break;
                }
            }
            foreach (var (key, value) in values)
                _values[key] = value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            KeepAside(e.Message);
        }
    }

    /// <summary>Keeps an unreadable file for inspection rather than overwrite it on the next save.</summary>
    private void KeepAside(string problem)
    {
        string aside = FilePath + ".bad";
        try
        {
            File.Copy(FilePath, aside, overwrite: true);
            Log.Error($"Settings file {FilePath} is unreadable ({problem}); starting from defaults, the file is kept as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {FilePath} is unreadable ({problem}); starting from defaults, and it could not be kept as {aside}: {e.Message}");
        }
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}
