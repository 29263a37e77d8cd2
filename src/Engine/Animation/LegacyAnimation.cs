using Moonfold.Engine.Core;

namespace Moonfold.Engine.Animation;

/// <summary>
/// Plays clips on an object without a state machine: one <see cref="AnimationState"/> per clip, played,
/// cross-faded, blended or queued by name. Each frame (at the animators' step) the enabled states
/// advance and their weighted poses mix: higher layers take their weight first, the states of a layer
/// share it (scaled down when they add up to more than 1), whatever weight is left keeps the pose the
/// object had when the clip first moved it, and additive states then add their change from their first
/// key. Positions, rotations (as quaternions) and scales blend; other properties (active, materials, UI
/// colours) take the value of the heaviest state. The clips' events call their operations on the
/// object's components as the playing states pass them (a state at weight 0 fires none). Scene data: <c>"clip"</c> (played at start when
/// <see cref="PlayAutomatically"/>), <c>"clips"</c>, <c>"wrapMode"</c>.
/// </summary>
public sealed partial class LegacyAnimation : Behaviour
{
    // Room for a few queued copies beside the clips, so that queuing one does not grow the list mid-game.
    private readonly List<AnimationState> _states = new(8);
    private readonly Dictionary<AnimationClip, ClipChannels> _clipChannels = new();
    private readonly Dictionary<(Transform, ClipProperty), int> _channelIndex = new();
    private readonly List<Channel> _channels = new();
    private readonly List<AnimationState> _order = new(8);
    // Queued copies that stopped, kept for the next queued play of their clip: a looping show queues
    // one every few seconds, and each would otherwise be garbage.
    private readonly List<AnimationState> _spareClones = new();
    private AnimationClip? _clip;
    private AnimationClip[] _clips = [];
    private bool _built;
    private AnimationEventReceivers? _receivers;

    internal int ServiceSlot = -1;

    private static readonly Comparison<AnimationState> s_lightToHeavy = (a, b) =>
    {
        int l = a.Layer.CompareTo(b.Layer);
        return l != 0 ? l : a.Weight.CompareTo(b.Weight);
    };

    private static readonly Comparison<AnimationState> s_topLayerFirst = (a, b) => b.Layer.CompareTo(a.Layer);

    /// <summary>The default clip: <see cref="Play()"/> plays it, and it plays at start when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && _built && GetState(value.Name) is null)
                AddClip(value, value.Name);
        }
    }

    /// <summary>The clips of the animation (scene data); each becomes a state named after its clip.</summary>
    public AnimationClip[] Clips
    {
        get => _states.Where(s => !s.IsQueuedClone).Select(s => s.Clip).Distinct().ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _clips = value;
            if (_built)
            {
                foreach (var c in value)
                {
                    if (c is not null && GetState(c.Name) is null)
                        AddClip(c, c.Name);
                }
            }
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip and state leave it at Default.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Whether any state plays.</summary>
    public bool IsPlaying()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Enabled)
                return true;
        }
        return false;
    }

    /// <summary>Whether the named state (or a queued copy of it) plays.</summary>
    public bool IsPlaying(string name)
    {
        Build();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Enabled && (s.Name == name || s.IsQueuedClone && IsCloneOf(s, name)))
                return true;
        }
        return false;
    }

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? GetState(string name)
    {
        Build();
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
                return _states[i];
        }
        return null;
    }

    /// <summary>The states, queued copies included, in the order they were added.</summary>
    public IReadOnlyList<AnimationState> States
    {
        get
        {
            Build();
            return _states;
        }
    }

    public int GetClipCount() => Clips.Length;

    /// <summary>Adds a clip as a state of the given name (the clip's own name when omitted); an existing state of that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Build();
        name ??= clip.Name;
        if (name.Length == 0)
            throw new ArgumentException("A state needs a name.", nameof(name));
        _states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(this, clip, name);
        _states.Add(state);
        // The clip's objects are found now rather than at its first play, which may be mid-game.
        if (_built && GameObject is not null)
            Channels(clip);
        return state;
    }

    /// <summary>Removes the named state; false when there is none.</summary>
    public bool RemoveClip(string name)
    {
        Build();
        return _states.RemoveAll(s => s.Name == name) > 0;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>Plays the named state at full weight and stops the others of its layer (or all); it does not rewind a state already playing.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = Find(name);
        PlayCore(state, mode);
        return true;
    }

    /// <summary>Fades the named state in over <paramref name="fadeLength"/> seconds and the others of its layer (or all) out, stopping them at nothing.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer) =>
        CrossFadeCore(Find(name), CheckFade(fadeLength), mode);

    /// <summary>Fades the named state towards <paramref name="targetWeight"/>, leaving the others alone.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        if (!float.IsFinite(targetWeight) || targetWeight < 0f)
            throw new ArgumentOutOfRangeException(nameof(targetWeight), targetWeight, "A weight is a finite number from 0.");
        var state = Find(name);
        state.Enabled = true;
        state.Fade(targetWeight, CheckFade(fadeLength), stopAtZero: false);
    }

    /// <summary>Plays a copy of the named state after the others of its layer finish (or now); the copy goes once it stops.</summary>
    public AnimationState PlayQueued(string name, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(Find(name), 0f, queue, mode);

    /// <summary>Like <see cref="PlayQueued"/>, cross-fading into the copy over the last <paramref name="fadeLength"/> seconds of the others.</summary>
    public AnimationState CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queue = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer) =>
        Enqueue(Find(name), CheckFade(fadeLength), queue, mode);

    /// <summary>Stops every state (rewinding it) and drops queued copies.</summary>
    public void Stop()
    {
        Build();
        foreach (var s in _states)
            s.Stop();
        DropStoppedClones(all: true);
    }

    /// <summary>Stops and rewinds the named state.</summary>
    public void Stop(string name) => Find(name).Stop();

    public void Rewind()
    {
        Build();
        foreach (var s in _states)
            s.Time = 0f;
    }

    public void Rewind(string name) => Find(name).Time = 0f;

    /// <summary>Puts the pose of the playing states on the object now, without advancing time.</summary>
    public void Sample()
    {
        Build();
        Evaluate();
    }

    protected internal override void Awake() => Build();

    protected internal override void OnEnable() => LegacyAnimationService.Of(GameObject.World).Register(this);

    protected internal override void OnDisable() => GameObject.World.GetService<LegacyAnimationService>()?.Unregister(this);

    protected internal override void Start()
    {
        if (PlayAutomatically && _clip is not null && !IsPlaying())
            Play(_clip.Name);
    }

    private void Build()
    {
        if (_built)
            return;
        _built = true;
        foreach (var c in _clips)
        {
            if (c is not null && GetState(c.Name) is null)
                AddClip(c, c.Name);
        }
        if (_clip is not null && GetState(_clip.Name) is null)
            AddClip(_clip, _clip.Name);
        foreach (var s in _states)
            Channels(s.Clip);
    }

    private AnimationState Find(string name) =>
        GetState(name) ?? throw new ArgumentException($"The animation on '{GameObject.GetPath()}' has no clip named '{name}'.", nameof(name));

    private static float CheckFade(float fadeLength) =>
        float.IsFinite(fadeLength) && fadeLength >= 0f ? fadeLength
            : throw new ArgumentOutOfRangeException(nameof(fadeLength), fadeLength, "A fade length is a finite number of seconds from 0.");

    private const string kCloneSuffix = " - Queued Clone";
    private const int kCloneSuffixLength = 15;

    private const int kSpareClones = 8;

    private static string QueuedName(string name) => name + kCloneSuffix;

    private AnimationState NewClone(AnimationState source) => new(this, source.Clip, QueuedName(source.Name)) { IsQueuedClone = true };

    // Without making the copy's name: the check runs every frame in a script's IsPlaying.
    private static bool IsCloneOf(AnimationState s, string name) =>
        s.Name.Length == name.Length + kCloneSuffixLength && s.Name.StartsWith(name, StringComparison.Ordinal) && s.Name.EndsWith(kCloneSuffix, StringComparison.Ordinal);

    private void DropStoppedClones(bool all)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var s = _states[i];
            if (!s.IsQueuedClone || !(all || s is { Started: true, Enabled: false }))
                continue;
            _states.RemoveAt(i);
            if (_spareClones.Count < kSpareClones)
                _spareClones.Add(s);
        }
    }

    private void PlayCore(AnimationState state, PlayMode mode)
    {
        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state) && !s.Waiting && (mode == PlayMode.StopAll || s.Layer == state.Layer))
                s.Stop();
        }
        state.Enabled = true;
        state.Weight = 1f;
        state.StopAtZero = false;
    }

    private void CrossFadeCore(AnimationState state, float fadeLength, PlayMode mode)
    {
        foreach (var s in _states)
        {
            if (!ReferenceEquals(s, state) && s.Enabled && !s.Waiting && (mode == PlayMode.StopAll || s.Layer == state.Layer))
                s.Fade(0f, fadeLength, stopAtZero: true);
        }
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Time = 0f;
            if (fadeLength > 0f)
                state.Weight = 0f;
        }
        state.Fade(1f, fadeLength, stopAtZero: false);
        if (fadeLength <= 0f)
        {
            foreach (var s in _states)
            {
                if (s.StopAtZero && s.Weight == 0f)
                    s.Stop();
            }
        }
    }

    private AnimationState Enqueue(AnimationState source, float fadeLength, QueueMode queue, PlayMode mode)
    {
        AnimationState? copy = null;
        for (int i = 0; i < _spareClones.Count && copy is null; i++)
        {
            if (ReferenceEquals(_spareClones[i].Clip, source.Clip) && IsCloneOf(_spareClones[i], source.Name))
            {
                copy = _spareClones[i];
                _spareClones.RemoveAt(i);
            }
        }
        if (copy is null)
        {
            copy = NewClone(source);
            // A looping copy is still fading out when the next copy of its state fades in (a hop, then the
            // sway again): copies come two at a time, so the second is made with the first, not mid-play.
            if (_spareClones.Count < kSpareClones)
                _spareClones.Add(NewClone(source));
        }
        copy.Stop();
        copy.Weight = 0f;
        copy.WrapMode = source.WrapMode;
        copy.BlendMode = source.BlendMode;
        copy.Layer = source.Layer;
        copy.Speed = source.Speed;
        copy.Waiting = true;
        copy.Started = false;
        copy.Queue = queue;
        copy.QueuePlayMode = mode;
        copy.QueueFade = fadeLength;
        _states.Add(copy);
        if (queue == QueueMode.PlayNow)
            BeginQueued(copy);
        return copy;
    }

    private void BeginQueued(AnimationState q)
    {
        q.Waiting = false;
        q.Started = true;
        if (q.QueueFade > 0f)
            CrossFadeCore(q, q.QueueFade, q.QueuePlayMode);
        else
            PlayCore(q, q.QueuePlayMode);
    }

    // A queued copy waiting for the others of its layer starts once each of them is at the end of its
    // run (a looping one at the end of the run it is in), less the copy's fade.
    private void StartDueQueued()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var q = _states[i];
            if (!q.Waiting)
                continue;
            bool due = true;
            for (int j = 0; j < _states.Count && due; j++)
            {
                var s = _states[j];
                if (s.Enabled && !s.Waiting && !s.StopAtZero && s.Layer == q.Layer)
                    due = RunEnds(s, q.QueueFade);
            }
            if (due)
                BeginQueued(q);
        }
    }

    private static bool RunEnds(AnimationState s, float fade)
    {
        float len = s.Length;
        if (len <= 0f)
            return true;
        var wrap = s.EffectiveWrap;
        if (wrap is WrapMode.Loop or WrapMode.PingPong)
        {
            if (MathF.Floor(s.PrevTime / len) != MathF.Floor(s.Time / len))
                return true;
            return fade > 0f && len - s.Time % len <= fade;
        }
        return s.Time >= len - fade;
    }

    /// <summary>Advances the playing states by <paramref name="dt"/> seconds and puts their pose on the object.</summary>
    internal void Step(float dt)
    {
        if (_states.Count == 0)
            return;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled)
                continue;
            s.PrevTime = s.Time;
            s.Time += dt * s.Speed;
            s.StepFade(dt);
        }
        StartDueQueued();
        Evaluate();
        FireEvents();
        bool dropClones = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled)
                continue;
            if (s.StopAtZero && s.Weight == 0f && s.FadeRate == 0f)
                s.Stop();
            else if (s.EffectiveWrap == WrapMode.Once && (s.Speed >= 0f ? s.Time >= s.Length : s.Time <= 0f))
                s.Stop();
        }
        for (int i = 0; i < _states.Count; i++)
            dropClones |= _states[i] is { IsQueuedClone: true, Started: true, Enabled: false };
        if (dropClones)
            DropStoppedClones(all: false);
    }

    // Events between each playing state's previous time and its time now, in clip time: a looping
    // clip fires the end of the run it left and the start of the new one, a ping-pong one what it
    // passed in whichever direction. The first step of a state includes its start.
    private void FireEvents()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            var events = s.Clip.EventArray;
            if (events.Length == 0 || !s.Enabled || s.Weight <= 0f || s.Waiting)
                continue;
            float len = s.Length;
            bool first = s.FreshStart;
            s.FreshStart = false;
            float now = s.ClipTime;
            float before = ClipTimeAt(s, s.PrevTime);
            if (s.EffectiveWrap == WrapMode.Loop && len > 0f && MathF.Floor(s.PrevTime / len) != MathF.Floor(s.Time / len))
            {
                Fire(events, before, len, first);
                Fire(events, 0f, now, true);
            }
            else if (now >= before)
            {
                Fire(events, before, now, first);
            }
            else
            {
                Fire(events, now, before, false);
            }
            if (!Running)
                return;
        }
    }

    private static float ClipTimeAt(AnimationState s, float time)
    {
        float kept = s.Time;
        s.Time = time;
        float t = s.ClipTime;
        s.Time = kept;
        return t;
    }

    private void Fire(AnimationClipEvent[] events, float from, float to, bool inclusiveStart)
    {
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].Time;
            if (t > to)
                break;
            if (t < from || (t == from && !inclusiveStart))
                continue;
            (_receivers ??= new AnimationEventReceivers(GameObject)).Invoke(events[i].Function);
        }
    }
}
