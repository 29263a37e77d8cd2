/*
 * Writes the animation clips and controllers for units and pieces as JSON files. WriteAll is the
 * entry point: it composes each clip from Curve calls wrapped by Clip, adds an end event to the
 * click clips through Also, and saves them with Json.Write. The controllers come last and refer to
 * the clips by path, so the names in both places have to agree.
 */
using System.Text.Json.Nodes;
using static Moonfold.ModelGenerator.Json;

namespace Moonfold.ModelGenerator;

/// <summary>
/// Idle and click clips with their controllers. Clips move the "Body" or "Top" pivot, never the model's
/// root, which belongs to the block (its rest pose, spin and bob).
/// </summary>
internal static class Animations
{
    public static void WriteAll(string folder)
    {
        // The first and last keys of each curve are equal, so the loop restarts without a jump.
        // The arms mirror each other: the same angles with opposite signs.
        Write(Path.Combine(folder, "UnitIdle.clip.json"), Clip(2.4f, true,
            Curve("Body", "localScale", (0, [1, 1, 1]), (1.2f, [1.04f, 0.95f, 1.04f]), (2.4f, [1, 1, 1])),
            Curve("Body/Top", "localEulerAngles", (0, [0, 0, 0]), (0.6f, [0, 0, 7]), (1.8f, [0, 0, -7]), (2.4f, [0, 0, 0])),
            Curve("Body/Arm L", "localEulerAngles", (0, [0, 0, -25]), (1.2f, [0, 0, -38]), (2.4f, [0, 0, -25])),
            Curve("Body/Arm R", "localEulerAngles", (0, [0, 0, 25]), (1.2f, [0, 0, 38]), (2.4f, [0, 0, 25])),
            // A blink near the end of every cycle.
            Curve("Body/Eyes", "localScale", (0, [1, 1, 1]), (2.0f, [1, 1, 1]), (2.07f, [1, 0.12f, 1]), (2.14f, [1, 1, 1]), (2.4f, [1, 1, 1]))));
        // The body squashes until 0.12 s while its position and turn hold still, peaks at 0.4 s
        // halfway round, and lands at 0.68 s. The turn ends at 360 degrees, the same pose as 0, so
        // going back to idle shows no spin. The event time equals the clip length, 0.9; change
        // both together.
        Write(Path.Combine(folder, "UnitClick.clip.json"), Clip(0.9f, false,
            Curve("Body", "localPosition", (0, [0, 0, 0]), (0.12f, [0, 0, 0]), (0.4f, [0, 0.55f, 0]), (0.68f, [0, 0, 0]), (0.9f, [0, 0, 0])),
            Curve("Body", "localScale", (0, [1, 1, 1]), (0.12f, [1.16f, 0.8f, 1.16f]), (0.4f, [0.9f, 1.12f, 0.9f]), (0.7f, [1.14f, 0.84f, 1.14f]), (0.9f, [1, 1, 1])),
            Curve("Body", "localEulerAngles", (0, [0, 0, 0]), (0.12f, [0, 0, 0]), (0.4f, [0, 180, 0]), (0.68f, [0, 360, 0]), (0.9f, [0, 360, 0])),
            Curve("Body/Arm L", "localEulerAngles", (0, [0, 0, -25]), (0.3f, [0, 0, -120]), (0.7f, [0, 0, -25])),
            Curve("Body/Arm R", "localEulerAngles", (0, [0, 0, 25]), (0.3f, [0, 0, 120]), (0.7f, [0, 0, 25])),
            Curve("Body/Eyes", "localScale", (0, [1, 1, 1]), (0.12f, [1, 0.3f, 1]), (0.3f, [1.1f, 1.2f, 1]), (0.9f, [1, 1, 1])))
            .Also(c => c["events"] = new JsonArray(new JsonObject { ["time"] = 0.9f, ["function"] = "OnClickFinished" })));
        // The curve paths start at "Top" here, while the unit clips reach it as "Body/Top". The
        // sway peaks at a quarter and three quarters of the 3 s cycle, and the stretch peaks in
        // the middle.
        Write(Path.Combine(folder, "PieceIdle.clip.json"), Clip(3f, true,
            Curve("Top", "localEulerAngles", (0, [0, 0, 0]), (0.75f, [0, 0, 3]), (2.25f, [0, 0, -3]), (3f, [0, 0, 0])),
            Curve("Top", "localScale", (0, [1, 1, 1]), (1.5f, [1.03f, 1.05f, 1.03f]), (3f, [1, 1, 1]))));
        // Again a full turn that finishes in the starting pose, with the event at the clip's
        // length of 0.7 s.
        Write(Path.Combine(folder, "PieceClick.clip.json"), Clip(0.7f, false,
            Curve("Top", "localScale", (0, [1, 1, 1]), (0.1f, [1.2f, 0.75f, 1.2f]), (0.35f, [0.9f, 1.25f, 0.9f]), (0.7f, [1, 1, 1])),
            Curve("Top", "localEulerAngles", (0, [0, 0, 0]), (0.35f, [0, 180, 0]), (0.7f, [0, 360, 0])))
            .Also(c => c["events"] = new JsonArray(new JsonObject { ["time"] = 0.7f, ["function"] = "OnClickFinished" })));
        // Controller turns the clip names into "Models/Animations/<name>.clip.json", so a clip
        // file renamed above must be renamed here too.
        Write(Path.Combine(folder, "Unit.controller.json"), Controller("Unit", "UnitIdle", "UnitClick"));
        Write(Path.Combine(folder, "Piece.controller.json"), Controller("Piece", "PieceIdle", "PieceClick"));
    }

    /// <summary>
    /// Changes the object in place and returns that same object, which lets a clip gain its events
    /// inside the call that writes it.
    /// </summary>
    internal static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }

    /// <summary>
    /// A JSON node can have only one parent, so every curve passed in must be newly built and not
    /// already part of another clip.
    /// </summary>
    internal static JsonObject Clip(float length, bool loop, params JsonObject[] curves) => new()
    {
        ["length"] = length,
        ["loop"] = loop,
        ["curves"] = new JsonArray(curves),
    };

    /// <summary>
    /// Each key becomes a pair of time and value array: (2.07f, [1, 0.12f, 1]) is written as [2.07,
    /// [1, 0.12, 1]]. Keys keep the order given and are not sorted, so list them by rising time.
    /// </summary>
    internal static JsonObject Curve(string path, string property, params (float Time, float[] Value)[] keys)
    {
        var k = new JsonArray();
        foreach (var (time, value) in keys)
            k.Add(new JsonArray(MathF.Round(time, 4), V(value)));
        return new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = k };
    }

    // Idle by default; the trigger "Click" plays the reaction once from any state, then back to idle.
    private static JsonObject Controller(string name, string idle, string click) => new()
    {
        ["name"] = name,
        // "Resurrect" is set on a unit reborn after a fall in battle: it hops as if clicked.
        ["parameters"] = new JsonArray(
            new JsonObject { ["name"] = "Click", ["type"] = "trigger" },
            new JsonObject { ["name"] = "Resurrect", ["type"] = "trigger" }),
        ["layers"] = new JsonArray(new JsonObject
        {
            ["name"] = "Base Layer",
            ["defaultState"] = "Idle",
            ["states"] = new JsonArray(
                new JsonObject { ["name"] = "Idle", ["clip"] = "Models/Animations/" + idle + ".clip.json" },
                new JsonObject
                {
                    ["name"] = "Click", ["clip"] = "Models/Animations/" + click + ".clip.json",
                    ["transitions"] = new JsonArray(new JsonObject { ["to"] = "Idle", ["exitTime"] = 1 }),
                }),
            ["anyState"] = new JsonArray(
                new JsonObject
                {
                    ["to"] = "Click",
                    ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "Click", ["mode"] = "if" }),
                    ["canTransitionToSelf"] = false,
                },
                new JsonObject
                {
                    ["to"] = "Click",
                    ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "Resurrect", ["mode"] = "if" }),
                    ["canTransitionToSelf"] = false,
                }),
        }),
    };
}
