/*
 * Turns the JSON of an animation clip into flat arrays of key times and values that can be sampled
 * without touching the JSON again. FromJson opens the document and hands its root to Read, which a
 * controller can also call for a clip held inline. Read takes the curves through ReadCurve, then
 * the events, and only then settles the length, because the length depends on both. KeyTime,
 * KeyValue and ReadValue accept the alternative spellings of a key and reduce them to floats. A
 * rejected value throws through AssetJson with the field's place in the file, so no half-read clip
 * is returned.
 */
using System.Text.Json;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Keyframed motion of an object and its descendants, with events. Loaded from JSON:
/// <code>
/// { "name": "Change", "length": 0.5, "loop": false,
///   "curves": [
///     { "path": "", "property": "localPosition", "keys": [[0, [0, 0, 0]], [0.5, [0, 1, 0]]] },
///     { "path": "Body/Head", "property": "localEulerAngles", "interpolation": "step",
///       "keys": [{ "time": 0, "value": [0, 0, 0] }, { "time": 0.25, "value": [0, 90, 0] }] },
///     { "path": "Icon", "property": "active", "keys": [[0, true], [0.3, false]] },
///     { "path": "Body", "property": "material._Color", "keys": [[0, "#FFFFFF"], [0.5, [1, 0, 0, 0.5]]] },
///     { "path": "Body", "property": "material._Cutoff", "keys": [[0, 0], [0.5, 1]] } ],
///   "events": [ { "time": 0.25, "function": "OnAnimHitAction" } ] }
/// </code>
/// Properties: "localPosition", "localEulerAngles", "localScale" (three numbers), "active" (true/false,
/// stepped), "material.NAME" (a colour or a number, given to the object's
/// <see cref="IMaterialPropertyTarget"/>), and for UI elements "color" (a colour, of the graphic),
/// "alpha" (a number, of the graphic or canvas group) and "anchoredPosition" (two numbers). Interpolation is "linear" (the default) or "step". Without
/// "length" the clip lasts until its last key or event. Keys of a curve must be in time order.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// The position of a curve matters: Animator.Sample uses the same index into the transforms,
    /// materials and faders of its ClipBinding, so the order must stay fixed once the clip is
    /// built.
    /// </summary>
    private readonly ClipCurve[] _curves;
    /// <summary>
    /// Kept sorted by time, since Animator.FireRange stops at the first event past its range and
    /// would miss later entries in an unsorted array.
    /// </summary>
    private readonly AnimationClipEvent[] _events;

    /// <summary>
    /// Stores the arrays without copying, sorting or checking them, so the caller must pass events
    /// in time order and leave the arrays alone afterwards. A clip that does not loop gets
    /// WrapMode.Default, which AnimationState.EffectiveWrap resolves through the owning animation
    /// and finally to Once.
    /// </summary>
    internal AnimationClip(string name, string path, float length, bool loop, ClipCurve[] curves, AnimationClipEvent[] events)
    {
        Name = name;
        Path = path;
        Length = length;
        Loop = loop;
        WrapMode = loop ? WrapMode.Loop : WrapMode.Default;
        _curves = curves;
        _events = events;
    }

    public string Name { get; }

    /// <summary>The file or address the clip came from.</summary>
    public string Path { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>
    /// What a legacy animation does past the clip's end (file key "wrapMode": "once", "loop", "pingPong",
    /// "clampForever"); a looping clip without one loops. The animator's states go by <see cref="Loop"/>.
    /// </summary>
    public WrapMode WrapMode { get; set; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationClipEvent> Events => _events;

    /// <summary>
    /// The array itself, for the per-frame loops in the engine; changing an element changes the
    /// clip for everyone who plays it.
    /// </summary>
    internal ClipCurve[] CurveArray => _curves;

    internal AnimationClipEvent[] EventArray => _events;

    /// <summary>
    /// The document is disposed on return, so Read has to turn everything it keeps into strings and
    /// floats; a JsonElement stored in the clip would fail when used later. The empty field means
    /// that error places start at the root of the file.
    /// </summary>
    public static AnimationClip FromJson(string json, string path)
    {
        var r = new AssetJson(path);
        using var doc = r.Parse(json);
        return Read(r, doc.RootElement, "", r.DefaultName);
    }

    /// <summary>Reads a clip object, at <paramref name="field"/> of a file (a controller may hold clips inline).</summary>
    internal static AnimationClip Read(AssetJson r, JsonElement root, string field, string defaultName)
    {
        r.CheckKeys(root, field, "name", "length", "loop", "wrapMode", "curves", "events");
        string name = r.String(root, "name", field, defaultName);
        bool loop = r.Bool(root, "loop", field, false);
        var curves = new List<ClipCurve>();
        var curvesEl = r.Array(root, "curves", field, required: false);
        if (curvesEl.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in curvesEl.EnumerateArray())
                curves.Add(ReadCurve(r, c, AssetJson.Join(field, $"curves[{i++}]")));
        }
        // The events are gathered in file order here and sorted only after the length is known.
        var events = new List<AnimationClipEvent>();
        var eventsEl = r.Array(root, "events", field, required: false);
        if (eventsEl.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var e in eventsEl.EnumerateArray())
            {
                string f = AssetJson.Join(field, $"events[{i++}]");
                r.Object(e, f);
                r.CheckKeys(e, f, "time", "function");
                float time = r.Float(e, "time", f, 0f);
                if (time < 0f)
                    throw r.Fail(f + ".time", "an event time cannot be negative");
                string function = r.String(e, "function", f);
                if (function.Length == 0)
                    throw r.Fail(f + ".function", "the operation name is empty");
                events.Add(new AnimationClipEvent(time, function));
            }
        }
        // Without a given length the clip runs to the latest key or event: curves ending at 0.5
        // and an event at 0.7 give 0.7. With neither, the length stays 0.
        float length = 0f;
        foreach (var c in curves)
            length = MathF.Max(length, c.LastKeyTime);
        foreach (var e in events)
            length = MathF.Max(length, e.Time);
        // A JSON null counts as no length. A given length may be shorter than the last key, which
        // merely leaves the later keys outside the clip.
        if (root.TryGetProperty("length", out var lengthEl) && lengthEl.ValueKind != JsonValueKind.Null)
        {
            float given = r.Number(lengthEl, AssetJson.Join(field, "length"));
            if (given < 0f)
                throw r.Fail(AssetJson.Join(field, "length"), "the length cannot be negative");
            foreach (var e in events)
            {
                // An event exactly at the end is accepted. One beyond it is refused because a
                // looping clip only scans each run up to its length and would never reach it.
                if (e.Time > given)
                    throw r.Fail(AssetJson.Join(field, "events"), $"the event '{e.Function}' at {e.Time} s lies after the clip's end ({given} s)");
            }
            length = given;
        }
        // Stable sort keeps events at the same time in file order.
        var sorted = events.Select((e, i) => (e, i)).OrderBy(x => x.e.Time).ThenBy(x => x.i).Select(x => x.e).ToArray();
        var clip = new AnimationClip(name, r.File, length, loop, curves.ToArray(), sorted);
        // Read after construction because "default" keeps the mode the constructor chose from the
        // loop flag. The two settings are independent: "loop": true with "wrapMode": "once" leaves
        // Loop true and WrapMode Once.
        string wrap = r.String(root, "wrapMode", field, "default");
        clip.WrapMode = wrap switch
        {
            "default" => clip.WrapMode,
            "once" => WrapMode.Once,
            "loop" => WrapMode.Loop,
            "pingPong" => WrapMode.PingPong,
            "clampForever" => WrapMode.ClampForever,
            _ => throw r.Fail(AssetJson.Join(field, "wrapMode"), $"'{wrap}' is not a wrap mode; expected once, loop, pingPong or clampForever"),
        };
        return clip;
    }

    /// <summary>
    /// Settles the property kind first, since the kind fixes how many floats each key takes and how
    /// its value is read, then fills the arrays in one pass over the keys.
    /// </summary>
    private static ClipCurve ReadCurve(AssetJson r, JsonElement c, string field)
    {
        r.Object(c, field);
        r.CheckKeys(c, field, "path", "property", "interpolation", "keys");
        // Outer slashes are dropped, so "/Body/Head/" and "Body/Head" name the same object.
        string path = r.String(c, "path", field, "").Trim('/');
        string property = r.String(c, "property", field);
        string interpolation = r.String(c, "interpolation", field, "linear");
        bool step = interpolation switch
        {
            "linear" => false,
            "step" => true,
            _ => throw r.Fail(field + ".interpolation", $"'{interpolation}' is not an interpolation; expected linear or step"),
        };
        var keys = r.Array(c, "keys", field, required: true);
        // The first key decides the kind of a material curve below, so an empty list has to be
        // refused before that.
        if (keys.GetArrayLength() == 0)
            throw r.Fail(field + ".keys", "a curve needs at least one key");

        ClipProperty kind;
        string? materialProperty = null;
        switch (property)
        {
            case "localPosition":
            case "position":
                kind = ClipProperty.LocalPosition;
                break;
            case "localEulerAngles":
            case "rotation":
                kind = ClipProperty.LocalEulerAngles;
                break;
            case "localScale":
            case "scale":
                kind = ClipProperty.LocalScale;
                break;
            case "active":
                kind = ClipProperty.Active;
                // Overrides even an explicit "linear". With keys true at 0 and false at 0.3,
                // interpolation would cross the animator's 0.5 threshold near 0.15 instead of
                // switching at 0.3.
                step = true;
                break;
            case "color":
                kind = ClipProperty.Color;
                break;
            case "alpha":
                kind = ClipProperty.Alpha;
                break;
            case "anchoredPosition":
                kind = ClipProperty.AnchoredPosition;
                break;
            default:
                // The length test refuses a bare "material.", which would leave no property name
                // after the prefix.
                if (!property.StartsWith("material.", StringComparison.Ordinal) || property.Length <= "material.".Length)
                    throw r.Fail(field + ".property", $"unknown property '{property}'; expected localPosition, localEulerAngles, localScale, active, color, alpha, anchoredPosition or material.NAME");
                materialProperty = property["material.".Length..];
                var first = KeyValue(r, keys[0], field + ".keys[0]");
                // The first key decides for the whole curve: a number makes it a float curve,
                // anything else a colour curve. A later number in a colour curve then fails in
                // ReadValue.
                kind = first.ValueKind == JsonValueKind.Number ? ClipProperty.MaterialFloat : ClipProperty.MaterialColor;
                break;
        }
        // The number of floats per key. AnchoredPosition falls under the three-float case although
        // the file gives two numbers; ReadValue fills the third with 0.
        int components = kind switch
        {
            ClipProperty.Active or ClipProperty.MaterialFloat or ClipProperty.Alpha => 1,
            ClipProperty.MaterialColor or ClipProperty.Color => 4,
            _ => 3,
        };
        int n = keys.GetArrayLength();
        var times = new float[n];
        // All keys share one array, key k starting at k * components: in a colour curve of three
        // keys the last one takes floats 8 to 11.
        var values = new float[n * components];
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kf = $"{field}.keys[{k}]";
            float time = KeyTime(r, key, kf);
            if (time < 0f)
                throw r.Fail(kf, "a key time cannot be negative");
            // Only going back in time is an error; two keys at the same time are accepted. The k >
            // 0 test keeps the first key from looking before the array.
            if (k > 0 && time < times[k - 1])
                throw r.Fail(kf, "keys must be in time order");
            times[k] = time;
            var v = KeyValue(r, key, kf);
            ReadValue(r, v, kind, values.AsSpan(k * components, components), kf + ".value");
            k++;
        }
        return new ClipCurve(path, kind, materialProperty, components, step, times, values);
    }

    /// <summary>
    /// An array key must have exactly two elements, so [0, 1, 2] fails here instead of being cut
    /// short. KeyValue applies the same test to the other half of the key.
    /// </summary>
    private static float KeyTime(AssetJson r, JsonElement key, string field) => key.ValueKind switch
    {
        JsonValueKind.Array when key.GetArrayLength() == 2 => r.Number(key[0], field + ".time"),
        JsonValueKind.Object => key.TryGetProperty("time", out var t) ? r.Number(t, field + ".time") : throw r.Fail(field + ".time", "is missing"),
        _ => throw r.Fail(field, "a key is [time, value] or {\"time\": t, \"value\": v}"),
    };

    /// <summary>
    /// The returned element still belongs to the open document, so it has to be read before
    /// FromJson returns.
    /// </summary>
    private static JsonElement KeyValue(AssetJson r, JsonElement key, string field) => key.ValueKind switch
    {
        JsonValueKind.Array when key.GetArrayLength() == 2 => key[1],
        JsonValueKind.Object => key.TryGetProperty("value", out var v) ? v : throw r.Fail(field + ".value", "is missing"),
        _ => throw r.Fail(field, "a key is [time, value] or {\"time\": t, \"value\": v}"),
    };

    /// <summary>
    /// dest is the slice of exactly one key, as long as the component count chosen in ReadCurve;
    /// each case must fill all of it and stay within it.
    /// </summary>
    private static void ReadValue(AssetJson r, JsonElement v, ClipProperty kind, Span<float> dest, string field)
    {
        switch (kind)
        {
            case ClipProperty.Active:
                dest[0] = v.ValueKind switch
                {
                    JsonValueKind.True => 1f,
                    JsonValueKind.False => 0f,
                    _ => throw r.Fail(field, $"expected true or false, got {AssetJson.Describe(v)}"),
                };
                return;
            case ClipProperty.MaterialFloat or ClipProperty.Alpha:
                dest[0] = r.Number(v, field);
                return;
            case ClipProperty.AnchoredPosition:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                    throw r.Fail(field, $"expected 2 numbers, got {AssetJson.Describe(v)}");
                dest[0] = r.Number(v[0], field);
                dest[1] = r.Number(v[1], field);
                dest[2] = 0f;
                return;
            case ClipProperty.MaterialColor or ClipProperty.Color:
                if (v.ValueKind == JsonValueKind.String)
                {
                    if (!Color.TryParseHex(v.GetString()!, out var col))
                        throw r.Fail(field, $"'{v.GetString()}' is not a colour; expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                    dest[0] = col.R;
                    dest[1] = col.G;
                    dest[2] = col.B;
                    dest[3] = col.A;
                    return;
                }
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
                    throw r.Fail(field, $"expected a colour (\"#RRGGBB\" or 3 to 4 numbers), got {AssetJson.Describe(v)}");
                // A missing fourth number means opaque: [1, 0, 0] is stored as 1, 0, 0, 1.
                for (int i = 0; i < 4; i++)
                    dest[i] = i < v.GetArrayLength() ? r.Number(v[i], field) : 1f;
                return;
            // Position, Euler angles and scale end up here, so a new property kind without its own
            // case would be read as three numbers.
            default:
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
                    throw r.Fail(field, $"expected 3 numbers, got {AssetJson.Describe(v)}");
                for (int i = 0; i < 3; i++)
                    dest[i] = r.Number(v[i], field);
                return;
        }
    }
}
