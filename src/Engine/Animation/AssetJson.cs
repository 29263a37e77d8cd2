/*
 * Wraps System.Text.Json for animation asset files and reports bad input as an
 * AnimationAssetException that names the file and the dotted path of the field. Parse comes first
 * and hands out a document whose root is an object. The typed readers then take entries out of its
 * elements, with the caller passing the path of the enclosing object as the field. They treat an
 * entry set to null like a missing one.
 */
using System.Text.Json;

namespace Moonfold.Engine.Animation;

/// <summary>Small readers for animation asset files that report the file and the field of every problem.</summary>
internal sealed class AssetJson(string file)
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string File { get; } = file;

    /// <summary>
    /// The caller owns the returned document and must dispose it when done; its elements cannot be
    /// read after that.
    /// </summary>
    public JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            var doc = JsonDocument.Parse(json, s_options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller never receives this document, so it has to be disposed before the
                // throw.
                doc.Dispose();
                throw Fail("", "expected a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            // The parser counts lines and bytes from 0, so both get 1 added for the message.
            throw Fail("", $"not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write the throw inside ?? and
    /// ?: expressions.
    /// </summary>
    public AnimationAssetException Fail(string field, string problem) => new(File, field, problem);

    /// <summary>
    /// Names are compared case-sensitively, so a misspelt setting is an error instead of being
    /// silently ignored.
    /// </summary>
    public void CheckKeys(JsonElement obj, string field, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(Join(field, p.Name), $"unknown entry; expected one of: {string.Join(", ", allowed)}");
        }
    }

    /// <summary>The file's name without its folders and asset endings ("Hero" for "Animations/Hero.controller.json").</summary>
    public string DefaultName
    {
        get
        {
            string name = System.IO.Path.GetFileName(File);
            // The order matters: "Hero.controller.json" first loses ".json", which leaves
            // ".controller" at the end for the next pass to remove.
            foreach (var ending in new[] { ".json", ".controller", ".clip" })
            {
                if (name.EndsWith(ending, StringComparison.Ordinal))
                    name = name[..^ending.Length];
            }
            return name;
        }
    }

    public static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    public static JsonElement? Optional(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    /// <summary>
    /// Without a fallback the entry is required. A value of the wrong kind throws even when there
    /// is a fallback.
    /// </summary>
    public string String(JsonElement obj, string name, string field, string? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw Fail(Join(field, name), "is missing");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(Join(field, name), $"expected a string, got {Describe(v)}");
    }

    public float Float(JsonElement obj, string name, string field, float fallback)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        return Number(v, Join(field, name));
    }

    public float Number(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Fail(field, $"expected a number, got {Describe(v)}");
        // A number too large for a float, such as 1e50, can come back as infinity, which the next
        // line turns into an error.
        float f = v.GetSingle();
        return float.IsFinite(f) ? f : throw Fail(field, "expected a finite number");
    }

    public bool Bool(JsonElement obj, string name, string field, bool fallback)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(Join(field, name), $"expected true or false, got {Describe(v)}"),
        };
    }

    public JsonElement Array(JsonElement obj, string name, string field, bool required)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required)
                throw Fail(Join(field, name), "is missing");
            // The default element has the kind Undefined and throws when enumerated, so callers
            // must check ValueKind first for an optional array.
            return default;
        }
        return v.ValueKind == JsonValueKind.Array ? v : throw Fail(Join(field, name), $"expected an array, got {Describe(v)}");
    }

    public JsonElement Object(JsonElement v, string field) =>
        v.ValueKind == JsonValueKind.Object ? v : throw Fail(field, $"expected an object, got {Describe(v)}");

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"string \"{e.GetString()}\"",
        JsonValueKind.Number => $"number {e.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
