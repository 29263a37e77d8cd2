/*
 * Holds a set of post-processing effects and builds one from JSON text. Parse walks the top-level
 * entries, creates a fresh effect for each effect entry, has ReadEffect fill it member by member,
 * and stores it through AddSettings, which keeps one effect per concrete type. The lookups then
 * scan that list by type. PostProcessVolume calls Clone to get a private copy that it can change
 * without touching the shared profile. Bad input surfaces as InvalidDataException naming the
 * source.
 */
using System.Text.Json;
using Moonfold.Engine.App;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// A set of post-processing effects, an asset read from JSON:
/// <c>{"name": "Forest", "depthOfField": {"active": true, "focusDistance": 8, "aperture": 4, "focalLength": 50},
/// "colorGrading": {"tint": [1, 0.95, 0.9], "saturation": 10, "contrast": 5, "postExposure": 0},
/// "vignette": {"intensity": 0.3, "smoothness": 0.4, "color": "#000000"}}</c>. Missing effects are absent.
/// </summary>
public sealed class PostProcessProfile
{
    /// <summary>
    /// At most one entry per runtime type, kept so by AddSettings; Clone may append directly
    /// because its source list already obeys this.
    /// </summary>
    private readonly List<PostProcessEffectSettings> _settings = new();

    public string Name { get; set; } = "Profile";

    public IReadOnlyList<PostProcessEffectSettings> Settings => _settings;

    /// <summary>
    /// Returns the effect even when its Active switch is off, so callers must check that
    /// themselves; null means the profile has no such effect.
    /// </summary>
    public T? GetSetting<T>() where T : PostProcessEffectSettings
    {
        // A plain loop: the renderer asks for three kinds every frame, and LINQ would allocate each time.
        foreach (var s in _settings)
        {
            if (s is T t)
                return t;
        }
        return null;
    }

    /// <summary>Whether any effect of the profile is active.</summary>
    public bool AnyActive
    {
        get
        {
            foreach (var s in _settings)
            {
                if (s.Active)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// When this returns false, settings is null in spite of its non-nullable type; the
    /// null-forgiving operator only quiets the compiler.
    /// </summary>
    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        settings = GetSetting<T>()!;
        return settings is not null;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => GetSetting<T>() is not null;

    /// <summary>Adds an effect, replacing one of the same kind.</summary>
    public T AddSettings<T>(T settings) where T : PostProcessEffectSettings
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Compares runtime types, not T, so an effect passed through a base-typed variable still
        // replaces its own kind and nothing else. The replacement goes to the end of the list.
        _settings.RemoveAll(s => s.GetType() == settings.GetType());
        _settings.Add(settings);
        return settings;
    }

    /// <summary>
    /// Matches with "is", which is wider than the exact test in AddSettings: a base type as T
    /// removes every effect derived from it.
    /// </summary>
    public void RemoveSettings<T>() where T : PostProcessEffectSettings => _settings.RemoveAll(s => s is T);

    /// <summary>A profile of the same name with copies of every effect: changing one leaves the other as it was.</summary>
    public PostProcessProfile Clone()
    {
        var copy = new PostProcessProfile { Name = Name };
        foreach (var s in _settings)
            copy._settings.Add(s.Clone());
        return copy;
    }

    /// <summary>
    /// The source is used for error messages and the default name; nothing is read from it here.
    /// </summary>
    public static PostProcessProfile Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON: {e.Message}", e);
        }
        // The elements read below belong to the document, so every value must be taken out before
        // it is disposed. The setter lambdas meet this because ReadEffect runs them at once.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{source}: a profile must be a JSON object.");
            // Two extensions are stripped: "PostProcessing/Forest.profile.json" becomes
            // "Forest.profile", then "Forest". A "name" entry overrides this, while a JSON null
            // there keeps it.
            var profile = new PostProcessProfile { Name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(source)) };
            foreach (var p in root.EnumerateObject())
            {
                // The try sits inside the loop so that the message can name the entry at fault. A
                // value of the wrong JSON kind raises InvalidOperationException, and the catch
                // turns it into the same exception type as the other format errors.
                try
                {
                    switch (p.Name)
                    {
                        case "name":
                            profile.Name = p.Value.GetString() ?? profile.Name;
                            break;
                        case "depthOfField":
                            // Members missing from the JSON keep the defaults of the new effect.
                            // If the entry occurs twice, the later one replaces the earlier whole;
                            // the two are not merged.
                            profile.AddSettings(ReadEffect(p.Value, new DepthOfField(), (d, k, v) => k switch
                            {
                                "focusDistance" => Set(() => d.FocusDistance = v.GetSingle()),
                                "aperture" => Set(() => d.Aperture = v.GetSingle()),
                                "focalLength" => Set(() => d.FocalLength = v.GetSingle()),
                                "maxBlur" => Set(() => d.MaxBlur = v.GetSingle()),
                                _ => false,
                            }));
                            break;
                        case "colorGrading":
                            profile.AddSettings(ReadEffect(p.Value, new ColorGrading(), (c, k, v) => k switch
                            {
                                "tint" => Set(() => c.Tint = MaterialFile.ReadColor(v)),
                                "saturation" => Set(() => c.Saturation = v.GetSingle()),
                                "contrast" => Set(() => c.Contrast = v.GetSingle()),
                                "postExposure" => Set(() => c.PostExposure = v.GetSingle()),
                                _ => false,
                            }));
                            break;
                        case "vignette":
                            profile.AddSettings(ReadEffect(p.Value, new Vignette(), (g, k, v) => k switch
                            {
                                "color" => Set(() => g.Color = MaterialFile.ReadColor(v)),
                                "intensity" => Set(() => g.Intensity = v.GetSingle()),
                                "smoothness" => Set(() => g.Smoothness = v.GetSingle()),
                                _ => false,
                            }));
                            break;
                        default:
                            throw new InvalidDataException($"unknown entry; expected name, depthOfField, colorGrading or vignette");
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
                {
                    throw new InvalidDataException($"{source}: {p.Name}: {e.Message}", e);
                }
            }
            return profile;
        }
    }

    /// <summary>
    /// Turns an assignment into an expression that yields true, so each arm of the switch
    /// expressions in Parse can both store a value and report that the key was known.
    /// </summary>
    private static bool Set(Action a)
    {
        a();
        return true;
    }

    /// <summary>
    /// Handles the "active" switch common to all effects and passes other keys to the callback,
    /// which returns false for a key it doesn't know. That false becomes an error, so a misspelt
    /// setting is reported rather than ignored.
    /// </summary>
    private static T ReadEffect<T>(JsonElement e, T effect, Func<T, string, JsonElement, bool> member) where T : PostProcessEffectSettings
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("expected an object");
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "active")
                effect.Active = p.Value.GetBoolean();
            else if (!member(effect, p.Name, p.Value))
                throw new InvalidDataException($"{typeof(T).Name} has no setting '{p.Name}'");
        }
        return effect;
    }

    public override string ToString() => Name;
}
