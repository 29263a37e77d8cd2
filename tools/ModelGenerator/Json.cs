/*
 * Builds the JSON trees for model parts, groups and materials, and writes any such tree to disk. V
 * turns every vector and colour into a rounded array, and Write is the last step for a finished
 * tree.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moonfold.ModelGenerator;

/// <summary>Small builders for the scene-data JSON the models are written in.</summary>
internal static class Json
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    /// <summary>
    /// Four decimals keep float noise out of the files: 0.123456 becomes 0.1235.
    /// </summary>
    public static JsonArray V(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values)
            a.Add(MathF.Round(v, 4));
        return a;
    }

    public static JsonObject Lit(float r, float g, float b) => new() { ["shader"] = "Lit", ["color"] = V(r, g, b) };

    /// <summary>A part: a mesh (a primitive name, or a generated mesh address) with its material.</summary>
    public static JsonObject Part(string name, string mesh, JsonObject material, float[] position, float[] scale, float[]? rotation = null)
    {
        var filter = new JsonObject { ["type"] = "MeshFilter" };
        // A slash marks the name as a mesh address; without one it is taken as a primitive.
        if (mesh.Contains('/', StringComparison.Ordinal))
            filter["sharedMesh"] = mesh;
        else
            filter["primitive"] = mesh;
        // The material is cloned because a JSON node can have only one parent; this lets one
        // material serve several parts.
        var o = new JsonObject
        {
            ["name"] = name,
            ["position"] = V(position),
            ["scale"] = V(scale),
            ["components"] = new JsonArray(filter, new JsonObject { ["type"] = "MeshRenderer", ["sharedMaterial"] = material.DeepClone() }),
        };
        if (rotation is not null)
            o["rotation"] = V(rotation);
        return o;
    }

    /// <summary>An empty object that groups parts (a pivot for animation).</summary>
    public static JsonObject Group(string name, float[] position, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["position"] = V(position),
        ["children"] = new JsonArray(children),
    };

    public static void Write(string path, JsonNode node, string? comment = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Line ends are made "\n" so the output is the same on each platform. A comment must be a
        // single line, since only its start gets the slashes.
        var text = node.ToJsonString(s_options).Replace("\r\n", "\n", StringComparison.Ordinal);
        if (comment is not null)
            text = "// " + comment + "\n" + text;
        File.WriteAllText(path, text + "\n");
    }
}
