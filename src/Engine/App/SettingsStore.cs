using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.App;

/// <summary>
/// Persistent key-value settings (int, float, string) kept in one JSON file. Changes stay in memory
/// until <see cref="Save"/>; a save writes a temporary file beside the real one and renames it over,
/// so a process killed mid-save leaves either the old file or the new one, never a torn one.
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

    internal string TempPath => FilePath + ".tmp";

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
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        WriteTemp(bytes);
        File.Move(TempPath, FilePath, overwrite: true);
        _dirty = false;
    }

    /// <summary>The first half of a save: the complete temporary file, flushed to disk.</summary>
    internal void WriteTemp(byte[] bytes)
    {
        using var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1)
                    continue;
                var (kind, value) = entry.First();
                if (value is null)
                    continue;
                switch (kind)
                {
                    case "int": _values[key] = value.GetValue<int>(); break;
                    case "float": _values[key] = value.GetValue<float>(); break;
                    case "string": _values[key] = value.GetValue<string>(); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next save.
            string aside = FilePath + ".bad";
            File.Copy(FilePath, aside, overwrite: true);
            Log.Error($"Settings file {FilePath} is unreadable ({e.Message}); starting from defaults, the file is kept as {aside}.");
            _values.Clear();
        }
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}")));
}
