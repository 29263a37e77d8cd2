/*
 * Checks how animation controllers and clips are read from JSON. The two theories feed in faulty
 * text and expect an AnimationAssetException that names the file and the path to the faulty field.
 * The last test reads a good clip, then a controller that refers to it by address. The small
 * resolvers at the end stand in for asset loading: one finds nothing, the other knows a single
 * clip.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;

namespace Moonfold.Engine.Tests;

public class AnimationAssetTests
{
    /// <summary>
    /// Each row pairs a JSON text with the start of its error, where indexes count from zero. A
    /// transition from "A" to "A" is legal, so those rows fail on their conditions alone. The layer
    /// without a name is reported as 'Base Layer', its default. In the key order row, time 0.5
    /// follows 1, so the second key, keys[1], is blamed.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { """{ "layers": [] }""", "Bad.json: layers: a controller needs at least one layer" },
        { """{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "B", "exitTime": 1 } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].transitions[0].to: there is no state 'B' in this layer" },
        { """{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "Nope" } ] } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].transitions[0].conditions[0].parameter: there is no parameter 'Nope'" },
        { """{ "parameters": [ { "name": "T", "type": "trigger" } ], "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A", "conditions": [ { "parameter": "T", "mode": "greater" } ] } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].transitions[0].conditions[0].mode: 'greater' does not apply to the trigger parameter 'T'" },
        { """{ "layers": [ { "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].transitions[0]: a transition needs at least one condition or an exit time" },
        { """{ "layers": [ { "states": [ { "name": "A", "behaviours": [ { "type": "NoSuchBehaviour" } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].behaviours[0].type: unknown state behaviour type 'NoSuchBehaviour'" },
        { """{ "layers": [ { "states": [ { "name": "A", "behaviours": [ { "type": "ClearTriggersOnEnter", "names": 3 } ] } ] } ] }""",
          "Bad.json: layers[0].states[0].behaviours[0].names: expected an array, got number 3" },
        { """{ "layers": [ { "defaultState": "Z", "states": [ { "name": "A" } ] } ] }""",
          "Bad.json: layers[0].defaultState: there is no state 'Z' in layer 'Base Layer'" },
        { """{ "layers": [ { "states": [ { "name": "A", "clip": "Missing/Clip" } ] } ] }""",
          "Bad.json: layers[0].states[0].clip: there is no animation clip 'Missing/Clip'" },
        { """{ "layers": [ { "states": [ { "name": "A", "clip": { "curves": [ { "property": "localPosition", "keys": [[1, [0, 0, 0]], [0.5, [0, 0, 0]]] } ] } } ] } ] }""",
          "Bad.json: layers[0].states[0].clip.curves[0].keys[1]: keys must be in time order" },
        { """{ "layers": [ { "states": [ { "name": "A", "speed": "fast" } ] } ] }""",
          "Bad.json: layers[0].states[0].speed: expected a number, got string \"fast\"" },
        { """{ "layers": [ { "stats": [] } ] }""",
          "Bad.json: layers[0].stats: unknown entry; expected one of: name, defaultState, states, anyState" },
        { "{ not json", "Bad.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void BadControllerFilesNameTheFileAndTheField(string json, string expected)
    {
        // NoClips answers null for every address, which is what makes the 'Missing/Clip' row fail.
        var e = Assert.Throws<AnimationAssetException>(() => AnimatorController.FromJson(json, "Bad.json", new NoClips()));
        // Only the start is compared, so whatever detail follows the expected text is not pinned.
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>
    /// Values are checked against the property they animate: a scale needs three numbers, so [1, 1]
    /// fails, and a colour needs valid hex digits. The event at 2 s fails only because the clip
    /// states a length of 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "curves": [ { "property": "localScale", "keys": [[0, [1, 1]]] } ] }""", "Clip.json: curves[0].keys[0].value: expected 3 numbers, got an array")]
    [InlineData("""{ "curves": [ { "property": "size", "keys": [[0, 1]] } ] }""", "Clip.json: curves[0].property: unknown property 'size'")]
    [InlineData("""{ "curves": [ { "property": "material._Color", "keys": [[0, "#GG0000"]] } ] }""", "Clip.json: curves[0].keys[0].value: '#GG0000' is not a colour")]
    [InlineData("""{ "length": 1, "events": [ { "time": 2, "function": "OnEnd" } ] }""", "Clip.json: events: the event 'OnEnd' at 2 s lies after the clip's end (1 s)")]
    [InlineData("""{ "events": [ { "time": 0.5 } ] }""", "Clip.json: events[0].function: is missing")]
    public void BadClipFilesNameTheFileAndTheField(string json, string expected)
    {
        var e = Assert.Throws<AnimationAssetException>(() => AnimationClip.FromJson(json, "Clip.json"));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void ClipAddressesLoadThroughTheResolverAndLengthDefaultsToTheLastKey()
    {
        // This text uses the looser forms the reader accepts: slashes around the path, "scale" as
        // a property name, keys as objects where other rows use [time, value] pairs, and events
        // out of time order.
        var clip = AnimationClip.FromJson("""
            { "name": "Wave", "loop": true, "curves": [ { "path": "/Arm/", "property": "scale", "keys": [ { "time": 0, "value": [1, 1, 1] }, { "time": 0.75, "value": [2, 2, 2] } ] } ],
              "events": [ { "time": 0.5, "function": "B" }, { "time": 0.25, "function": "A" } ] }
            """, "Anim/Wave.clip.json");
        // No length is given, so it comes from the last key at 0.75.
        Assert.Equal(0.75f, clip.Length);
        Assert.Equal("Arm", clip.Curves[0].Path);
        // Events are sorted by time, so "A" at 0.25 comes before "B" at 0.5, the reverse of the
        // file.
        Assert.Equal(["A", "B"], clip.Events.Select(e => e.Function));

        // A string in "clip" is an address for the resolver, whereas an object there is read as an
        // inline clip.
        var controller = AnimatorController.FromJson("""{ "layers": [ { "states": [ { "name": "Wave", "clip": "Anim/Wave" } ] } ] }""", "C.json", new OneClip(clip));
        // The state must hold the very instance that the resolver returned, not a copy.
        Assert.Same(clip, controller.Layers[0].States[0].Clip);
        // With neither a layer name nor a default state given, the layer becomes "Base Layer" and
        // its only state the default.
        Assert.Equal("Base Layer.Wave", controller.Layers[0].DefaultState.FullPath);
    }

    private sealed class NoClips : IAssetResolver
    {
        /// <summary>
        /// Null means that nothing was found; the reader turns it into its own error.
        /// </summary>
        public object? Load(string address, Type type) => null;
    }

    private sealed class OneClip(AnimationClip clip) : IAssetResolver
    {
        /// <summary>
        /// The type is compared too, so the test passes only if the controller asks for an
        /// AnimationClip under exactly the address in the JSON.
        /// </summary>
        public object? Load(string address, Type type) => address == "Anim/Wave" && type == typeof(AnimationClip) ? clip : null;
    }
}
