/*
 * Builds a controller from JSON text and rejects bad input while loading, so that names are
 * already resolved to array indexes in the result. FromJson reads the parameters first, then each
 * layer; a layer reads all its states before any transitions, because transitions look up states
 * and conditions look up parameters. One AssetJson reader is passed down through the private Read
 * methods together with a field path such as "layers[0].states[2]", which the error messages use.
 * Loading stops at the first problem, so no partly built controller is returned.
 */
using System.Reflection;
using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Animation;

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters and layers of states joined by
/// transitions. Loaded from JSON:
/// <code>
/// { "name": "Tip",
///   "parameters": [ { "name": "tChange", "type": "trigger" }, { "name": "Move", "type": "bool", "default": false },
///                   { "name": "Speed", "type": "float", "default": 1 } ],
///   "layers": [ {
///     "name": "Base Layer", "defaultState": "Idle",
///     "states": [
///       { "name": "Idle", "clip": "Animations/TipIdle", "speed": 1,
///         "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Move", "mode": "if" } ] } ] },
///       { "name": "Walk", "clip": { "length": 1, "loop": true, "curves": [] },
///         "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Move", "mode": "ifNot" } ] } ] },
///       { "name": "Change", "clip": "Animations/TipChange",
///         "behaviours": [ { "type": "AutoResetTrigger", "clearAtExit": ["tChange"] } ],
///         "transitions": [ { "to": "Idle", "exitTime": 1, "duration": 0.1 } ] } ],
///     "anyState": [ { "to": "Change", "conditions": [ { "parameter": "tChange", "mode": "if" } ], "canTransitionToSelf": false } ] } ] }
/// </code>
/// Parameter types: float, int, bool, trigger. Condition modes: if, ifNot (bools and triggers),
/// greater, less (numbers), equals, notEqual (ints), with "threshold". A clip is an address (loaded
/// through the asset resolver) or a clip object inline. The default state is the first unless named.
/// A transition needs a condition or an exit time; its "duration" is kept but switching is immediate.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Maps a parameter's name hash to its position in ParameterArray. It is filled once, in the
    /// constructor, so it stays right only while that array keeps its order.
    /// </summary>
    private readonly Dictionary<int, int> _parameterByHash = new();

    internal AnimatorController(string name, string path, AnimatorControllerParameter[] parameters, AnimatorLayer[] layers)
    {
        Name = name;
        Path = path;
        ParameterArray = parameters;
        LayerArray = layers;
        // TryAdd keeps the first entry if two names share a hash: the lower index wins and the
        // constructor does not throw. Conditions are not affected, since they store the index
        // found by name.
        for (int i = 0; i < parameters.Length; i++)
            _parameterByHash.TryAdd(parameters[i].NameHash, i);
    }

    public string Name { get; }

    public string Path { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => ParameterArray;

    /// <summary>
    /// The same array that Parameters exposes as a read-only list. Conditions hold indexes into it,
    /// so reordering it would make them test the wrong parameter.
    /// </summary>
    internal AnimatorControllerParameter[] ParameterArray { get; }

    public IReadOnlyList<AnimatorLayer> Layers => LayerArray;

    internal AnimatorLayer[] LayerArray { get; }

    /// <summary>Index of the parameter with the name hash, or -1.</summary>
    public int FindParameter(int hash) => _parameterByHash.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>
    /// Reads a controller file. Clip addresses are loaded through <paramref name="assets"/> (the current
    /// world's resolver when not given). Every problem throws an <see cref="AnimationAssetException"/>
    /// naming the file and the field.
    /// </summary>
    public static AnimatorController FromJson(string json, string path, IAssetResolver? assets = null)
    {
        var r = new AssetJson(path);
        // The JsonElements read below belong to this document and become unusable once it is
        // disposed at the return, so all reading has to finish inside this method and no element
        // may be kept in the result.
        using var doc = r.Parse(json);
        var root = doc.RootElement;
        r.CheckKeys(root, "", "name", "parameters", "layers");
        string name = r.String(root, "name", "", r.DefaultName);
        var parameters = ReadParameters(r, root);
        var layersEl = r.Array(root, "layers", "", required: true);
        if (layersEl.GetArrayLength() == 0)
            throw r.Fail("layers", "a controller needs at least one layer");
        var layers = new List<AnimatorLayer>();
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        int li = 0;
        foreach (var l in layersEl.EnumerateArray())
        {
            // The resolver may still be null here, when none was given and there is no current
            // world. That is an error only for a state whose clip is an address; inline clips and
            // states without a clip still load.
            var layer = ReadLayer(r, l, $"layers[{li}]", li, parameters, assets ?? World.CurrentOrNull?.Assets);
            // Names are compared after defaults are filled in, so a first layer called "Layer 1"
            // followed by an unnamed second layer is rejected as a duplicate.
            if (!layerNames.Add(layer.Name))
                throw r.Fail($"layers[{li}].name", $"a second layer named '{layer.Name}'");
            layers.Add(layer);
            li++;
        }
        return new AnimatorController(name, path, parameters, layers.ToArray());
    }

    /// <summary>
    /// Returns the parameters in file order, which gives the indexes that conditions store. A
    /// missing list yields an empty array, and then any condition fails because its parameter
    /// cannot be found.
    /// </summary>
    private static AnimatorControllerParameter[] ReadParameters(AssetJson r, JsonElement root)
    {
        var list = new List<AnimatorControllerParameter>();
        var el = r.Array(root, "parameters", "", required: false);
        if (el.ValueKind != JsonValueKind.Array)
            return [];
        int i = 0;
        foreach (var p in el.EnumerateArray())
        {
            string f = $"parameters[{i++}]";
            r.Object(p, f);
            r.CheckKeys(p, f, "name", "type", "default");
            string name = r.String(p, "name", f);
            string typeName = r.String(p, "type", f);
            // Type names match exactly, including case: "Float" is rejected.
            var type = typeName switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                _ => throw r.Fail(f + ".type", $"'{typeName}' is not a parameter type; expected float, int, bool or trigger"),
            };
            // Every parameter type keeps its default as a float, with 0 when none is given, so a
            // bool or trigger starts unset.
            float value = 0f;
            if (AssetJson.Optional(p, "default") is { } d)
            {
                // A true bool or trigger becomes 1 and false becomes 0, which fits the non-zero
                // test in AnimatorCondition.Holds. An int default must be a JSON number that fits
                // 32 bits: 3 is accepted, while 2.5 and "3" throw.
                value = type switch
                {
                    AnimatorParameterType.Bool or AnimatorParameterType.Trigger => r.Bool(p, "default", f, false) ? 1f : 0f,
                    AnimatorParameterType.Int => d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out int n) ? n : throw r.Fail(f + ".default", "expected a whole number"),
                    _ => r.Number(d, f + ".default"),
                };
            }
            if (list.Any(x => x.Name == name))
                throw r.Fail(f + ".name", $"a second parameter named '{name}'");
            list.Add(new AnimatorControllerParameter(name, type, value));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Reads one layer in three steps: states, then transitions, then the default state. The index
    /// supplies the fallback name, "Base Layer" for 0 and for example "Layer 2" for 2.
    /// </summary>
    private static AnimatorLayer ReadLayer(AssetJson r, JsonElement l, string f, int index, AnimatorControllerParameter[] parameters, IAssetResolver? assets)
    {
        r.Object(l, f);
        r.CheckKeys(l, f, "name", "defaultState", "states", "anyState");
        string name = r.String(l, "name", f, index == 0 ? "Base Layer" : $"Layer {index}");
        var statesEl = r.Array(l, "states", f, required: true);
        if (statesEl.GetArrayLength() == 0)
            throw r.Fail(f + ".states", "a layer needs at least one state");

        // States first, so that transitions can name states defined after them.
        var states = new List<AnimatorState>();
        // Runs parallel to states: elements[i] is the JSON of states[i]. Both lists are added to
        // together at the end of the loop, and the second pass depends on that to give each state
        // its own transitions.
        var elements = new List<JsonElement>();
        int si = 0;
        foreach (var s in statesEl.EnumerateArray())
        {
            string sf = $"{f}.states[{si++}]";
            r.Object(s, sf);
            r.CheckKeys(s, sf, "name", "clip", "speed", "tag", "behaviours", "transitions");
            string stateName = r.String(s, "name", sf);
            // Transitions and defaultState refer to a state by this bare name, so it must also be
            // unique in the layer. Two layers may use the same state name, because each lookup
            // searches one layer only.
            if (stateName.Length == 0 || stateName.Contains('.'))
                throw r.Fail(sf + ".name", "a state name must be non-empty and contain no '.'");
            if (states.Any(x => x.Name == stateName))
                throw r.Fail(sf + ".name", $"a second state named '{stateName}' in layer '{name}'");
            float speed = r.Float(s, "speed", sf, 1f);
            // Zero is allowed; only speeds below zero are refused.
            if (speed < 0f)
                throw r.Fail(sf + ".speed", "a state's speed cannot be negative");
            var clip = ReadClipRef(r, s, sf, assets);
            var state = new AnimatorState(stateName, name, clip, speed, r.String(s, "tag", sf, ""));
            state.Behaviours = ReadBehaviours(r, s, sf, assets);
            states.Add(state);
            elements.Add(s);
        }

        for (int i = 0; i < states.Count; i++)
        {
            string sf = $"{f}.states[{i}]";
            // The states list is complete and its order final by now. Each transition stores its
            // destination as an index into this list, which ToArray below keeps unchanged.
            states[i].TransitionArray = ReadTransitions(r, elements[i], "transitions", sf, states, parameters, anyState: false);
        }
        // Any-state transitions belong to the layer itself, so the key is read from the layer's
        // element and the field path has no state in it.
        var anyState = ReadTransitions(r, l, "anyState", f, states, parameters, anyState: true);

        // Index 0 always exists, because an empty states list was refused above. A name that is
        // given but unknown is an error and does not fall back to the first state.
        int defaultIndex = 0;
        if (AssetJson.Optional(l, "defaultState") is not null)
        {
            string def = r.String(l, "defaultState", f);
            defaultIndex = states.FindIndex(x => x.Name == def);
            if (defaultIndex < 0)
                throw r.Fail(f + ".defaultState", $"there is no state '{def}' in layer '{name}'");
        }
        return new AnimatorLayer(name, index, states.ToArray(), defaultIndex, anyState);
    }

    /// <summary>
    /// Returns null when the state has no clip, which is valid. An object is parsed in place, a
    /// string is loaded through the resolver, and any other JSON kind is an error.
    /// </summary>
    private static AnimationClip? ReadClipRef(AssetJson r, JsonElement s, string sf, IAssetResolver? assets)
    {
        if (AssetJson.Optional(s, "clip") is not { } c)
            return null;
        string f = sf + ".clip";
        if (c.ValueKind == JsonValueKind.Object)
            return AnimationClip.Read(r, c, f, "clip");
        if (c.ValueKind != JsonValueKind.String)
            throw r.Fail(f, $"expected a clip address or a clip object, got {AssetJson.Describe(c)}");
        string address = c.GetString()!;
        if (assets is null)
            throw r.Fail(f, $"cannot load the clip '{address}': no asset resolver is available");
        object? loaded;
        try
        {
            loaded = assets.Load(address, typeof(AnimationClip));
        }
        catch (Exception e)
        {
            // Whatever the resolver throws is wrapped, so the caller sees the file and field as
            // well as the address; the first exception is kept as the inner one.
            throw new AnimationAssetException(r.File, f, $"the clip '{address}' could not be loaded: {e.Message}", e);
        }
        // Covers both a null result and an asset of another type, which give the same message.
        return loaded as AnimationClip ?? throw r.Fail(f, $"there is no animation clip '{address}'");
    }

    /// <summary>
    /// Turns each behaviour entry into a type plus a list of member values converted at load time.
    /// No behaviour is created here; the spec carries what is needed to do so.
    /// </summary>
    private static StateBehaviourSpec[] ReadBehaviours(AssetJson r, JsonElement s, string sf, IAssetResolver? assets)
    {
        var el = r.Array(s, "behaviours", sf, required: false);
        if (el.ValueKind != JsonValueKind.Array)
            return [];
        var list = new List<StateBehaviourSpec>();
        // The converter needs a resolver even when there is none, so NoAssets stands in and
        // answers each load with null.
        var converter = new FieldConverter(assets ?? NoAssets.Instance);
        int i = 0;
        foreach (var b in el.EnumerateArray())
        {
            string bf = $"{sf}.behaviours[{i++}]";
            r.Object(b, bf);
            string typeName = r.String(b, "type", bf);
            var type = StateMachineBehaviourTypes.Find(typeName)
                ?? throw r.Fail(bf + ".type", $"unknown state behaviour type '{typeName}'");
            // GetConstructor with no argument types finds public constructors only, so a class
            // with just a private or parameterised one is refused while loading.
            if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
                throw r.Fail(bf + ".type", $"the state behaviour type '{typeName}' cannot be created (it needs a public constructor without arguments)");
            var values = new List<(MemberInfo, object?)>();
            foreach (var p in b.EnumerateObject())
            {
                // "type" has already chosen the class. Every other key must name a member of it,
                // so a behaviour member called exactly "type" cannot be set from JSON.
                if (p.Name == "type")
                    continue;
                string pf = $"{bf}.{p.Name}";
                var member = FieldConverter.FindMember(type, p.Name)
                    ?? throw r.Fail(pf, $"{type.Name} has no public field or property '{p.Name}'");
                // One converter serves all behaviours of the state, so its pending list is
                // compared with the count before this value. Growth means this value referred to a
                // scene object, which a controller cannot resolve.
                int refs = converter.PendingRefs.Count;
                try
                {
                    values.Add((member, converter.Convert(p.Value, FieldConverter.MemberType(member))));
                }
                catch (FieldValueException e)
                {
                    // Rethrown through the reader so that the message names the file and the exact
                    // member, for example "layers[0].states[1].behaviours[0].clearAtExit".
                    throw r.Fail(pf, e.Message);
                }
                if (converter.PendingRefs.Count != refs)
                    throw r.Fail(pf, "a state behaviour cannot refer to scene objects");
            }
            list.Add(new StateBehaviourSpec(type, values));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Serves both a state's own "transitions" and the layer's "anyState" list, with anyState
    /// switching on the extra rule. File order is kept, and a missing list gives an empty array.
    /// </summary>
    private static AnimatorTransition[] ReadTransitions(AssetJson r, JsonElement owner, string key, string of,
        List<AnimatorState> states, AnimatorControllerParameter[] parameters, bool anyState)
    {
        var el = r.Array(owner, key, of, required: false);
        if (el.ValueKind != JsonValueKind.Array)
            return [];
        var list = new List<AnimatorTransition>();
        int i = 0;
        foreach (var t in el.EnumerateArray())
        {
            string tf = $"{AssetJson.Join(of, key)}[{i++}]";
            r.Object(t, tf);
            r.CheckKeys(t, tf, "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
            string to = r.String(t, "to", tf);
            // Only this layer's states are searched, so a transition cannot lead into another
            // layer.
            int dest = states.FindIndex(x => x.Name == to);
            if (dest < 0)
                throw r.Fail(tf + ".to", $"there is no state '{to}' in this layer");
            var conditions = new List<AnimatorCondition>();
            var condEl = r.Array(t, "conditions", tf, required: false);
            if (condEl.ValueKind == JsonValueKind.Array)
            {
                int ci = 0;
                foreach (var c in condEl.EnumerateArray())
                    conditions.Add(ReadCondition(r, c, $"{tf}.conditions[{ci++}]", parameters));
            }
            // Presence is recorded apart from the value, because an exitTime of 0 counts as an
            // exit time while a missing one also reads as 0.
            bool hasExit = AssetJson.Optional(t, "exitTime") is not null;
            float exitTime = r.Float(t, "exitTime", tf, 0f);
            if (exitTime < 0f)
                throw r.Fail(tf + ".exitTime", "the exit time cannot be negative");
            float duration = r.Float(t, "duration", tf, 0f);
            if (duration < 0f)
                throw r.Fail(tf + ".duration", "the duration cannot be negative");
            // Without this check, a transition with neither would have nothing to say when it may
            // be taken.
            if (!hasExit && conditions.Count == 0)
                throw r.Fail(tf, "a transition needs at least one condition or an exit time");
            // Together with the check above, this means each any-state transition has at least one
            // condition.
            if (anyState && hasExit)
                throw r.Fail(tf + ".exitTime", "an any-state transition cannot have an exit time");
            bool toSelf = r.Bool(t, "canTransitionToSelf", tf, false);
            list.Add(new AnimatorTransition(dest, conditions.ToArray(), hasExit, exitTime, duration, toSelf));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Resolves the parameter by name and checks that the mode suits its type, so Holds can compare
    /// plain floats without knowing the type.
    /// </summary>
    private static AnimatorCondition ReadCondition(AssetJson r, JsonElement c, string cf, AnimatorControllerParameter[] parameters)
    {
        r.Object(c, cf);
        r.CheckKeys(c, cf, "parameter", "mode", "threshold");
        string pname = r.String(c, "parameter", cf);
        int pi = Array.FindIndex(parameters, p => p.Name == pname);
        if (pi < 0)
            throw r.Fail(cf + ".parameter", $"there is no parameter '{pname}'");
        var p = parameters[pi];
        // Bools and triggers may leave the mode out and get "if". For numbers the fallback is an
        // empty string, which the switch below reports as missing.
        string modeName = r.String(c, "mode", cf, p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger ? "if" : "");
        var mode = modeName switch
        {
            "if" => AnimatorConditionMode.If,
            "ifNot" => AnimatorConditionMode.IfNot,
            "greater" => AnimatorConditionMode.Greater,
            "less" => AnimatorConditionMode.Less,
            "equals" => AnimatorConditionMode.Equals,
            "notEqual" => AnimatorConditionMode.NotEqual,
            "" => throw r.Fail(cf + ".mode", "is missing"),
            _ => throw r.Fail(cf + ".mode", $"'{modeName}' is not a condition mode; expected if, ifNot, greater, less, equals or notEqual"),
        };
        // A trigger accepts only "if". Floats take only greater and less, leaving exact comparison
        // to ints, which fall into the last arm.
        bool fits = p.Type switch
        {
            AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        if (!fits)
            throw r.Fail(cf + ".mode", $"'{modeName}' does not apply to the {p.Type.ToString().ToLowerInvariant()} parameter '{pname}'");
        // Optional for every mode, with 0 as the fallback: "greater" without a threshold holds for
        // values above 0.
        float threshold = r.Float(c, "threshold", cf, 0f);
        return new AnimatorCondition(p, pi, mode, threshold);
    }

    /// <summary>
    /// Stands in for a missing resolver while behaviour members are converted. It has no state, so
    /// one shared instance is enough.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public static readonly NoAssets Instance = new();

        public object? Load(string address, Type type) => null;
    }
}
