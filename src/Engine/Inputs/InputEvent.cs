/*
 * Carries one raw input event from a source to the recorder and the input system, and converts it
 * to and from JSON. One struct serves all kinds: Kind decides which other properties have meaning,
 * and the factory methods fill just those. WriteJson emits the properties that belong to the kind,
 * and FromJson picks a factory by "type", so the two must be changed together. Values of the wrong
 * JSON type, unknown names and missing properties end in a FormatException, which the replay
 * parser catches and reports with the line number.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Moonfold.Engine.Inputs;

/// <summary>
/// One raw input event as a backend reports it. Positions are screen pixels with the origin at the
/// bottom left. Events serialise to one JSON object each (the input-script format):
/// {"type": "mouseMove", "x": 10, "y": 20}, {"type": "mouseButton", "button": 0, "down": true},
/// {"type": "wheel", "x": 0, "y": 1}, {"type": "key", "key": "Space", "down": true},
/// {"type": "text", "text": "a"}, {"type": "touch", "finger": 0, "phase": "began", "x": 10, "y": 20}
/// (phases "began", "moved", "ended", "canceled").
/// </summary>
public readonly record struct InputEvent
{
    /// <summary>
    /// MouseMove is the enum's zero value, so a default InputEvent is a mouse move to (0, 0), not
    /// an empty event.
    /// </summary>
    public InputEventKind Kind { get; init; }

    /// <summary>Position (mouse, touch) or scroll amount (wheel).</summary>
    public Vector2 Position { get; init; }

    /// <summary>Button, key code or finger id.</summary>
    public int Code { get; init; }

    /// <summary>Pressed (true) or released, for buttons and keys.</summary>
    public bool Down { get; init; }

    /// <summary>Began, Moved, Ended or Canceled, for touches.</summary>
    public TouchPhase Phase { get; init; }

    /// <summary>
    /// Typed characters for text events; null for the other factories' events.
    /// </summary>
    public string? Text { get; init; }

    public static InputEvent MouseMove(Vector2 position) => new() { Kind = InputEventKind.MouseMove, Position = position };

    /// <summary>
    /// The button is not checked here; the input system ignores codes outside 0 to 31 when it
    /// applies the event.
    /// </summary>
    public static InputEvent MouseButton(MouseButton button, bool down) => new() { Kind = InputEventKind.MouseButton, Code = (int)button, Down = down };

    /// <summary>
    /// The amount is relative and travels in Position. The input system sums it, so two events of
    /// (0, 1) in one frame scroll by (0, 2).
    /// </summary>
    public static InputEvent Wheel(Vector2 delta) => new() { Kind = InputEventKind.Wheel, Position = delta };

    public static InputEvent Key(KeyCode key, bool down) => new() { Kind = InputEventKind.Key, Code = (int)key, Down = down };

    public static InputEvent TextInput(string text) => new() { Kind = InputEventKind.Text, Text = text };

    public static InputEvent Touch(int finger, TouchPhase phase, Vector2 position)
    {
        // The input system sets Stationary itself at each frame start on touches that carry over,
        // and FromJson has no word for it.
        if (phase == TouchPhase.Stationary)
            throw new ArgumentException("A touch event begins, moves, ends or cancels a touch; stationary is a state, not an event.", nameof(phase));
        return new() { Kind = InputEventKind.Touch, Code = finger, Phase = phase, Position = position };
    }

    /// <summary>
    /// Writes one whole object as a value, so the caller must have the writer where a value may
    /// stand, as the recorder does after the "event" property name.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        switch (Kind)
        {
            case InputEventKind.MouseMove:
                w.WriteString("type", "mouseMove");
                WritePosition(w);
                break;
            case InputEventKind.MouseButton:
                w.WriteString("type", "mouseButton");
                w.WriteNumber("button", Code);
                w.WriteBoolean("down", Down);
                break;
            case InputEventKind.Wheel:
                w.WriteString("type", "wheel");
                WritePosition(w);
                break;
            case InputEventKind.Key:
                w.WriteString("type", "key");
                // Named keys are stored by member name, so renaming a KeyCode member stops
                // existing scripts that use the old name from loading.
                if (Enum.IsDefined((KeyCode)Code))
                    w.WriteString("key", ((KeyCode)Code).ToString());
                else
                    w.WriteNumber("key", Code);
                w.WriteBoolean("down", Down);
                break;
            case InputEventKind.Text:
                w.WriteString("type", "text");
                // Null becomes an empty string because FromJson accepts only a JSON string here; a
                // JSON null would be refused.
                w.WriteString("text", Text ?? "");
                break;
            case InputEventKind.Touch:
                w.WriteString("type", "touch");
                w.WriteNumber("finger", Code);
                // The lowercased member name is the file format: Began gives "began", which must
                // match the words FromJson accepts.
                w.WriteString("phase", Phase.ToString().ToLowerInvariant());
                WritePosition(w);
                break;
        }
        w.WriteEndObject();
    }

    private void WritePosition(Utf8JsonWriter w)
    {
        w.WriteNumber("x", Position.X);
        w.WriteNumber("y", Position.Y);
    }

    /// <summary>Reads an event object; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static InputEvent FromJson(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException("An input event must be a JSON object.");
        // Properties are looked up by name, so their order is free and unknown ones are ignored.
        // The type itself is case-sensitive: "MouseMove" is refused.
        string type = GetString(e, "type");
        switch (type)
        {
            case "mouseMove":
                return MouseMove(GetPosition(e));
            case "mouseButton":
                return MouseButton(GetButton(e), GetBool(e, "down"));
            case "wheel":
                return Wheel(GetPosition(e));
            case "key":
                return Key(GetKey(e), GetBool(e, "down"));
            case "text":
                return TextInput(GetString(e, "text"));
            case "touch":
                string phase = GetString(e, "phase");
                // Both spellings of canceled are read, though only "canceled" is written.
                // "stationary" falls to the last arm, so it fails as a FormatException before
                // Touch could throw an ArgumentException, which the replay parser does not catch.
                var p = phase switch
                {
                    "began" => TouchPhase.Began,
                    "moved" => TouchPhase.Moved,
                    "ended" => TouchPhase.Ended,
                    "canceled" or "cancelled" => TouchPhase.Canceled,
                    _ => throw new FormatException($"Unknown touch phase '{phase}', expected one of: began, moved, ended, canceled."),
                };
                int finger = GetInt(e, "finger");
                if (finger < 0)
                    throw new FormatException($"\"finger\" must be 0 or more, not {finger}.");
                return Touch(finger, p, GetPosition(e));
            default:
                throw new FormatException($"Unknown input event type '{type}', expected one of: mouseMove, mouseButton, wheel, key, text, touch.");
        }
    }

    /// <summary>
    /// Needs e to be an object, which FromJson checks first, since TryGetProperty throws
    /// InvalidOperationException on other kinds. A property set to null counts as found and then
    /// fails the caller's kind check.
    /// </summary>
    private static JsonElement Get(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v : throw new FormatException($"The input event has no \"{name}\".");

    private static string GetString(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"\"{name}\" must be a string.");
    }

    private static int GetInt(JsonElement e, string name)
    {
        var v = Get(e, name);
        // The kind is tested first because TryGetInt32 throws on a non-number. For 1.5 or
        // 3000000000 it returns false, so both are reported as not an integer.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{name}\" must be an integer.");
    }

    private static bool GetBool(JsonElement e, string name)
    {
        var v = Get(e, name);
        // Only the JSON literals pass; 1 and "true" are refused.
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new FormatException($"\"{name}\" must be true or false.");
    }

    private static float GetFloat(JsonElement e, string name)
    {
        var v = Get(e, name);
        return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new FormatException($"\"{name}\" must be a number.");
    }

    private static Vector2 GetPosition(JsonElement e) => new(GetFloat(e, "x"), GetFloat(e, "y"));

    // Only the buttons and keys a device reports are taken: any other number would be dropped or
    // misread by the input state without a word.
    private static MouseButton GetButton(JsonElement e)
    {
        int button = GetInt(e, "button");
        // Casting any int to the enum succeeds, so IsDefined does the checking: 4 passes, 5 throws
        // with "expected 0 to 4". That range is right only while the members run from 0 without
        // gaps.
        return Enum.IsDefined((MouseButton)button)
            ? (MouseButton)button
            : throw new FormatException($"Unknown mouse button {button}, expected 0 to {(int)Enum.GetValues<MouseButton>().Max()}.");
    }

    /// <summary>
    /// Accepts a key as a number or as a member name in any case, so "space" and "Space" give the
    /// same key. The number must be a defined member other than None.
    /// </summary>
    private static KeyCode GetKey(JsonElement e)
    {
        var v = Get(e, "key");
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int code) && code != (int)KeyCode.None && Enum.IsDefined((KeyCode)code))
            return (KeyCode)code;
        // Enum.TryParse also takes digits in a string and would turn "9999" into an undefined key,
        // so strings that parse as an integer are turned away.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<KeyCode>(v.GetString(), ignoreCase: true, out var key)
            && !int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return key;
        // The raw text keeps its quotes, so the message tells the string "32" from the number 32.
        throw new FormatException($"Unknown key {v.GetRawText()}.");
    }
}
