/*
 * Plays a controller's states layer by layer and writes the sampled clip values onto the object's
 * hierarchy. Step runs CheckTransitions and then Advance for each layer; a transition goes through
 * Fire to SwitchState, while Advance moves the time, calls Sample and FireEvents and notifies the
 * state's behaviours. The layers share the parameter values, and the binding and receiver caches
 * are filled on first use. Callbacks may play another state, swap the controller or disable the
 * animator at almost any point, so _version is raised at each such change and compared after
 * calling out. Build must have run for the current controller before states are entered.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters set by name or hash, one playing
/// state per layer, transitions, clip sampling of the object and its descendants, animation events
/// (operations called by name on the object's components) and state enter/exit notifications.
/// Enabling the animator starts every layer from its default state; a disabled animator does not
/// advance. Parameter values are kept across disabling. Transitions switch states at once (no
/// blending); when several layers animate the same property, the later layer wins. It advances on
/// game time (or real time, see <see cref="UpdateMode"/>) after the tweens, in <see cref="FrameStep.Animators"/>.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// One float per controller parameter, at the parameter's index; bools and triggers are held as
    /// 0 or 1 and integers as floats.
    /// </summary>
    private float[] _values = [];
    /// <summary>
    /// Runs parallel to the controller's LayerArray, so both are replaced together in Build.
    /// </summary>
    private LayerRuntime[] _layers = [];
    /// <summary>
    /// Filled when a clip is first sampled, so the hierarchy is searched once per clip and not on
    /// each step. Entries go on Build, on Rebind, or when one of their targets is found destroyed.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    /// <summary>
    /// Depends on the object and not on the controller, so Build leaves it in place; only Rebind
    /// drops it.
    /// </summary>
    private AnimationEventReceivers? _receivers;
    /// <summary>
    /// Keys that have already been warned about. Build clears it, so a new controller can report
    /// the same names again.
    /// </summary>
    private HashSet<int>? _warned;
    /// <summary>
    /// Raised by Build and whenever a state is entered. Code that calls out keeps the old number
    /// and gives up if it has changed, since its layer and state may then be out of date.
    /// </summary>
    private int _version;

    internal int ServiceSlot = -1;

    private sealed class LayerRuntime
    {
        public int State;
        /// <summary>
        /// Seconds in the state, not wrapped by looping. Normalized counts runs in the same way:
        /// 2.5 is half way through the third run.
        /// </summary>
        public float Time;
        /// <summary>
        /// The normalised time before the last Advance; ExitReached compares it with Normalized to
        /// see whether an exit time was passed.
        /// </summary>
        public float PrevNormalized;
        public float Normalized;
        /// <summary>
        /// Set on entering a state and cleared by its first Advance, so that an event lying exactly
        /// at the starting time still fires.
        /// </summary>
        public bool Fresh;
        /// <summary>
        /// Whether the current state has had its enter notification; SwitchState sends an exit only
        /// if it has.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// Indexed by state, then by behaviour. The instances are made for this animator and layer,
        /// so whatever they remember is not shared with other animators.
        /// </summary>
        public StateMachineBehaviour[][] Behaviours = [];
    }

    /// <summary>The state machine to run; setting it starts over from the default states.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller))
                return;
            // Build also puts the parameters back to their defaults, and the old states get no
            // exit notification. When the animator is not running, OnEnable enters the states
            // later.
            _controller = value;
            Build();
            if (Running)
                EnterDefaultStates();
        }
    }

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Game time (the default), or real time for what animates while the game is paused.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>
    /// Without a controller the index is not checked and the name is empty; with one, an index out
    /// of range throws.
    /// </summary>
    public string GetLayerName(int layer) => _controller?.LayerArray[CheckLayer(layer)].Name ?? "";

    public int GetLayerIndex(string name)
    {
        if (_controller is null)
            return -1;
        return Array.FindIndex(_controller.LayerArray, l => l.Name == name);
    }

    /// <summary>The hash used for parameter and state names everywhere (scripts included): 32-bit FNV-1a of the UTF-16 text.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // Each UTF-16 unit is mixed in whole, not byte by byte, so a tool that computes hashes
            // ahead of time must do the same. "a" gives 0xE40C292C, which is -468965076 as an int.
            uint h = 2166136261;
            foreach (char c in name)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    protected internal override void OnEnable()
    {
        // Registering comes first because an enter callback may disable the animator at once;
        // OnDisable then finds it registered and can take it out.
        AnimatorService.Of(GameObject.World).Register(this);
        EnterDefaultStates();
    }

    protected internal override void OnDisable()
    {
        // No exit notification is sent, and the layers keep their last state until the next enable
        // starts over.
        GameObject.World.GetService<AnimatorService>()?.Unregister(this);
    }

    /// <summary>Forgets the objects found for the clips (after the hierarchy changed) and starts over from the default states.</summary>
    public void Rebind()
    {
        // Parameter values survive a rebind, unlike a change of controller.
        _bindings.Clear();
        _receivers = null;
        if (Running)
            EnterDefaultStates();
    }

    // ---- States -------------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (_controller is null)
            return default;
        var rt = _layers[CheckLayer(layer)];
        var state = _controller.LayerArray[layer].StateArray[rt.State];
        return new AnimatorStateInfo(state, rt.Normalized, state.Speed * Speed);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        PlayCore(stateNameHash, null, layer, normalizedTime);

    /// <summary>
    /// Switches a layer to a state (short name or "Layer.State") at a normalised time, at once, with exit
    /// and enter notifications. Layer -1 takes the first layer that has the state; a normalised time of
    /// negative infinity means from the start.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        PlayCore(StringToHash(stateName), stateName, layer, normalizedTime);
    }

    /// <summary>
    /// Both Play forms end here. An unknown state logs one warning and changes nothing, whereas a
    /// layer index that is too high throws.
    /// </summary>
    private void PlayCore(int hash, string? name, int layer, float normalizedTime)
    {
        if (_controller is null)
        {
            WarnOnce(0, "has no controller to play");
            return;
        }
        int li = -1, si = -1;
        if (layer >= 0)
        {
            li = CheckLayer(layer);
            si = _controller.LayerArray[li].FindState(hash);
        }
        else
        {
            // Stops at the first layer that has the state. After a failed search li holds the last
            // layer tried, so it means something only when si is not negative.
            for (int i = 0; i < _controller.LayerArray.Length && si < 0; i++)
            {
                si = _controller.LayerArray[i].FindState(hash);
                li = i;
            }
        }
        if (si < 0)
        {
            // The key is altered because a parameter and a state of the same name have the same
            // hash; otherwise a warning about one would silence the other.
            WarnOnce(hash ^ 0x5A5A5A5A, $"has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'{(layer >= 0 ? $" in layer {layer}" : "")}");
            return;
        }
        // NaN and both infinities become 0, as do negative times; values above 1 are kept and
        // start in a later run.
        float nt = float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f;
        if (!Running)
        {
            // Enabling starts from the default states anyway; keep the choice visible until then.
            var rt = _layers[li];
            rt.State = si;
            rt.Normalized = rt.PrevNormalized = nt;
            rt.Time = nt * _controller.LayerArray[li].StateArray[si].RunLength;
            rt.Fresh = true;
            rt.Entered = false;
            return;
        }
        SwitchState(li, si, nt);
    }

    private int CheckLayer(int layer)
    {
        if (layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"The animator has {_layers.Length} layer(s).");
        return layer;
    }

    private void Build()
    {
        _bindings.Clear();
        _warned = null;
        // Raised even when the controller is set to null, so that callers in the middle of a
        // callback notice the change.
        _version++;
        if (_controller is null)
        {
            _values = [];
            _layers = [];
            return;
        }
        var ps = _controller.ParameterArray;
        _values = new float[ps.Length];
        for (int i = 0; i < ps.Length; i++)
            _values[i] = ps[i].DefaultValue;
        _layers = new LayerRuntime[_controller.LayerArray.Length];
        for (int l = 0; l < _layers.Length; l++)
        {
            var states = _controller.LayerArray[l].StateArray;
            // The default state is set already here, so state queries have a valid index before
            // the animator is first enabled.
            var rt = new LayerRuntime
            {
                State = _controller.LayerArray[l].DefaultStateIndex,
                Behaviours = new StateMachineBehaviour[states.Length][],
            };
            for (int s = 0; s < states.Length; s++)
            {
                var specs = states[s].Behaviours;
                var made = new StateMachineBehaviour[specs.Length];
                for (int b = 0; b < specs.Length; b++)
                    made[b] = specs[b].Create();
                rt.Behaviours[s] = made;
            }
            _layers[l] = rt;
        }
    }

    private void EnterDefaultStates()
    {
        if (_controller is null)
            return;
        var controller = _controller;
        for (int l = 0; l < _layers.Length; l++)
        {
            var rt = _layers[l];
            rt.State = controller.LayerArray[l].DefaultStateIndex;
            rt.Time = rt.Normalized = rt.PrevNormalized = 0f;
            rt.Fresh = true;
            rt.Entered = true;
            // Raised for each layer before its callback. If the callback switches states, rebinds
            // or disables the animator, the loop ends instead of working on top of that change.
            _version++;
            int v = _version;
            NotifyEnter(l);
            if (v != _version || !Running || !ReferenceEquals(controller, _controller))
                return;
        }
    }

    private void SwitchState(int layer, int state, float normalizedTime)
    {
        var controller = _controller!;
        var rt = _layers[layer];
        _version++;
        int v = _version;
        if (rt.Entered)
        {
            // Must come before the new state is stored, because Notify picks the behaviours by
            // rt.State. If an exit callback switches states itself, its choice stands and this
            // switch is dropped.
            NotifyExit(layer);
            if (v != _version || !ReferenceEquals(controller, _controller))
                return;
        }
        rt.State = state;
        rt.Normalized = rt.PrevNormalized = normalizedTime;
        // Converts runs to seconds: 0.5 in a state with a run length of 2 starts at 1 second.
        rt.Time = normalizedTime * controller.LayerArray[layer].StateArray[state].RunLength;
        rt.Fresh = true;
        rt.Entered = true;
        NotifyEnter(layer);
    }

    private void NotifyEnter(int layer) => Notify(layer, 0);

    private void NotifyExit(int layer) => Notify(layer, 1);

    /// <summary>
    /// Kind 0 is enter, 1 is exit and anything else is update. The list and the info are taken
    /// once, so later behaviours are told of the same state even if an earlier one switches it.
    /// Each call has its own catch, so one failing behaviour does not keep the rest from being
    /// notified.
    /// </summary>
    private void Notify(int layer, int kind)
    {
        var rt = _layers[layer];
        var list = rt.Behaviours[rt.State];
        if (list.Length == 0)
            return;
        var info = GetCurrentAnimatorStateInfo(layer);
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                switch (kind)
                {
                    case 0: list[i].OnStateEnter(this, info, layer); break;
                    case 1: list[i].OnStateExit(this, info, layer); break;
                    default: list[i].OnStateUpdate(this, info, layer); break;
                }
            }
            catch (Exception e)
            {
                World.LogComponentException(e, this, $"{list[i].GetType().Name} ({(kind == 0 ? "enter" : kind == 1 ? "exit" : "update")})");
            }
        }
    }

    // ---- Stepping -----------------------------------------------------------------------------

    /// <summary>One animation step: per layer, transitions, then time, clip sampling, events and updates.</summary>
    internal void Step(float dt)
    {
        // Kept to notice a swap made by a callback: the layer index would then refer to another
        // controller's layers. A mere change of state does not end the loop.
        var controller = _controller;
        if (controller is null || !Running)
            return;
        for (int l = 0; l < _layers.Length; l++)
        {
            // Transitions look at the time reached in the previous step. A state entered here is
            // advanced by the full dt in the same step.
            CheckTransitions(l);
            if (!Running || !ReferenceEquals(controller, _controller))
                return;
            Advance(l, dt);
            if (!Running || !ReferenceEquals(controller, _controller))
                return;
        }
    }

    private void CheckTransitions(int l)
    {
        var layer = _controller!.LayerArray[l];
        var rt = _layers[l];
        var any = layer.AnyStateArray;
        // Any-state transitions come before the state's own and are judged by their conditions
        // alone. At most one transition fires per layer and step, the first match in order.
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && t.DestinationIndex == rt.State)
                continue;
            if (ConditionsHold(t))
            {
                Fire(l, t);
                return;
            }
        }
        var state = layer.StateArray[rt.State];
        var own = state.TransitionArray;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (ExitReached(t, rt, state) && ConditionsHold(t))
            {
                Fire(l, t);
                return;
            }
        }
    }

    private static bool ExitReached(AnimatorTransition t, LayerRuntime rt, AnimatorState state)
    {
        if (!t.HasExitTime)
            return true;
        float e = t.ExitTime;
        // Compared with the total time, so an exit time of 2.5 in a looping state means half way
        // through the third run. A state that does not loop keeps counting past 1, so the test
        // stays true once reached.
        if (!state.Loops || e >= 1f)
            return rt.Normalized >= e;
        // A looping state offers an exit time below 1 once per run: when the last step passed it.
        float a = rt.PrevNormalized - e, b = rt.Normalized - e;
        // With exit time 0.75, a step from 1.7 to 1.8 gives a = 0.95 and b = 1.05; the floor rises
        // from 0 to 1 and the exit is offered. From 1.8 to 1.9 it stays at 1, so the next offer
        // comes in the following run.
        return b >= 0f && (a < 0f || MathF.Floor(b) > MathF.Floor(a));
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        // A transition without conditions holds. Triggers are only read here, so one whose other
        // conditions fail stays set for a later step.
        var cs = t.ConditionArray;
        for (int i = 0; i < cs.Length; i++)
        {
            if (!cs[i].Holds(_values[cs[i].ParameterIndex]))
                return false;
        }
        return true;
    }

    private void Fire(int l, AnimatorTransition t)
    {
        // The triggers a transition used are spent when it fires.
        var cs = t.ConditionArray;
        // Cleared before the switch, so a trigger set again by an exit or enter callback is kept.
        // The values are shared by the layers, so a later layer no longer sees this trigger in the
        // same step.
        for (int i = 0; i < cs.Length; i++)
        {
            if (cs[i].Parameter.Type == AnimatorParameterType.Trigger)
                _values[cs[i].ParameterIndex] = 0f;
        }
        SwitchState(l, t.DestinationIndex, 0f);
    }

    private void Advance(int l, float dt)
    {
        var controller = _controller!;
        var rt = _layers[l];
        int stateIndex = rt.State;
        var state = controller.LayerArray[l].StateArray[stateIndex];
        float prev = rt.Time;
        // Playing backwards stops at 0 and does not wrap round to the end, even for a looping
        // clip.
        rt.Time = MathF.Max(0f, rt.Time + dt * state.Speed * Speed);
        rt.PrevNormalized = rt.Normalized;
        rt.Normalized = rt.Time / state.RunLength;
        bool fresh = rt.Fresh;
        // Cleared before any callback runs; clearing it later would wipe the flag of a state
        // entered by that callback.
        rt.Fresh = false;
        int v = _version;
        if (state.Clip is { } clip)
        {
            // At 1.3 s a looping clip of 0.5 s is sampled near 0.3, and one that does not loop is
            // held at 0.5.
            Sample(clip, clip.Loop && clip.Length > 0f ? rt.Time % clip.Length : MathF.Min(rt.Time, clip.Length));
            // Sampling can already end the step: an "active" curve may switch off the animator's
            // own object.
            if (!Running || v != _version)
                return;
            // Events fire after sampling, so the operations they call find the object in its new
            // pose.
            if (clip.EventArray.Length > 0 && !FireEvents(clip, prev, rt.Time, fresh, v))
                return;
        }
        // States without a clip get here as well, so their behaviours are still updated.
        if (rt.Behaviours[stateIndex].Length > 0)
            Notify(l, 2);
    }

    private void Sample(AnimationClip clip, float time)
    {
        if (!_bindings.TryGetValue(clip, out var binding))
        {
            binding = new ClipBinding(clip, Transform);
            _bindings[clip] = binding;
        }
        var curves = clip.CurveArray;
        for (int i = 0; i < curves.Length; i++)
        {
            var target = binding.Transforms[i];
            if (target is null)
                continue;
            // The local binding stays in use for the remaining curves, so the targets that still
            // exist are driven in this step too.
            if (target.IsDestroyed)
            {
                // A child was replaced (a model swap, say): look the clip's objects up again next step.
                _bindings.Remove(clip);
                continue;
            }
            var c = curves[i];
            var v = c.Evaluate(time);
            switch (c.Property)
            {
                case ClipProperty.LocalPosition:
                    target.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.LocalEulerAngles:
                    target.LocalRotation = MathUtil.Euler(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.LocalScale:
                    target.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case ClipProperty.Active:
                    target.GameObject.SetActive(v.X >= 0.5f);
                    break;
                case ClipProperty.MaterialColor:
                    binding.Materials[i]?.SetColor(c.MaterialProperty!, new Color(v.X, v.Y, v.Z, v.W));
                    break;
                case ClipProperty.MaterialFloat:
                    binding.Materials[i]?.SetFloat(c.MaterialProperty!, v.X);
                    break;
                // When no live graphic was found for the curve, no case matches and the curve has
                // no effect; AnchoredPosition does the same on a transform that is not a
                // RectTransform.
                case ClipProperty.Color when binding.Faders[i] is Graphic { IsDestroyed: false } g:
                    g.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case ClipProperty.Alpha:
                    switch (binding.Faders[i])
                    {
                        case Graphic { IsDestroyed: false } g:
                            g.Alpha = v.X;
                            break;
                        case CanvasGroup { IsDestroyed: false } group:
                            group.Alpha = v.X;
                            break;
                    }
                    break;
                case ClipProperty.AnchoredPosition when target is RectTransform rt:
                    rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
            }
        }
    }

    /// <summary>Fires the events passed between two state times; false when a callback changed the state or stopped the animator.</summary>
    private bool FireEvents(AnimationClip clip, float from, float to, bool inclusiveStart, int version)
    {
        float len = clip.Length;
        if (!clip.Loop || len <= 0f)
            return FireRange(clip.EventArray, from, to, inclusiveStart, version);
        // Splits the step into runs, each with times local to the clip. For a length of 0.5, a
        // step from 0.4 to 0.6 covers 0.4 to 0.5 in run 0 and 0 to 0.1 in run 1.
        int c0 = (int)MathF.Floor(from / len);
        int c1 = (int)MathF.Floor(to / len);
        // A huge step over a short loop fires a few runs' worth, not thousands.
        if (c1 - c0 > 4)
        {
            // Keeps the last four whole runs and the current one. For a length of 0.5, a step from
            // 0 to 10.25 has c1 = 20, so firing starts with run 16 at 8 s.
            c0 = c1 - 4;
            from = c0 * len;
            inclusiveStart = true;
        }
        for (int c = c0; c <= c1; c++)
        {
            float a = c == c0 ? from - c * len : 0f;
            float b = c == c1 ? to - c * len : len;
            // Later runs include their start, since the run before ends at len and does not cover
            // time 0 of the next.
            if (!FireRange(clip.EventArray, a, b, c == c0 ? inclusiveStart : true, version))
                return false;
        }
        return true;
    }

    private bool FireRange(AnimationClipEvent[] events, float from, float to, bool inclusiveStart, int version)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            // Relies on the events being in time order. Nothing fires when time runs backwards,
            // because no event can lie both after from and before to.
            if (t > to)
                break;
            // The start is normally left out because the previous step already included it as its
            // end; otherwise an event exactly on the boundary would fire twice.
            if (t < from || (t == from && !inclusiveStart))
                continue;
            (_receivers ??= new AnimationEventReceivers(GameObject)).Invoke(events[i].Function);
            // The remaining events belong to a state that is no longer playing, so they are
            // dropped.
            if (!Running || version != _version)
                return false;
        }
        return true;
    }

    private void WarnOnce(int key, string problem)
    {
        // The key alone decides, not the text: a parameter first used with one wrong type and then
        // with another is reported only the first time.
        _warned ??= new HashSet<int>();
        if (_warned.Add(key))
            Log.Warning($"The animator on '{GameObject.GetPath()}' {problem}.");
    }
}
