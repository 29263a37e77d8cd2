namespace Moonfold.Engine.Animation;

/// <summary>
/// One clip of a <see cref="LegacyAnimation"/> with its own playback: enabled flag, weight, speed, time,
/// wrap mode, blend mode and layer. Play, cross-fade and blend set these; a script may set them directly.
/// </summary>
public sealed class AnimationState
{
    private float _weight;
    private WrapMode _wrapMode;

    internal AnimationState(LegacyAnimation owner, AnimationClip clip, string name)
    {
        Owner = owner;
        Clip = clip;
        Name = name;
        _wrapMode = clip.WrapMode;
    }

    internal LegacyAnimation Owner { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds of the clip.</summary>
    public float Length => Clip.Length;

    /// <summary>Whether the state plays (its time advances and it has a part in the pose).</summary>
    public bool Enabled { get; set; }

    /// <summary>Its share of the pose, 0 to 1 (within its layer; more than 1 in all is scaled down).</summary>
    public float Weight
    {
        get => _weight;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A weight is a finite number from 0.");
            _weight = value;
            FadeRate = 0f;
        }
    }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds played since the start (beyond the length for looping clips).</summary>
    public float Time { get; set; }

    /// <summary>Time in runs of the clip (0.5 is half way through the first run).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The state's wrap mode; Default follows the animation's.</summary>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set => _wrapMode = value;
    }

    public AnimationBlendMode BlendMode { get; set; }

    /// <summary>Higher layers take their weight first; lower ones share what is left.</summary>
    public int Layer { get; set; }

    /// <summary>The wrap mode in force: the state's, else the animation's, else Once.</summary>
    internal WrapMode EffectiveWrap => _wrapMode != WrapMode.Default ? _wrapMode
        : Owner.WrapMode != WrapMode.Default ? Owner.WrapMode : WrapMode.Once;

    // Fading: the weight moves towards FadeTarget at FadeRate per second; StopAtZero stops the state
    // when a fade-out reaches nothing.
    internal float FadeTarget;
    internal float FadeRate;
    internal bool StopAtZero;

    // Queued clones wait in the queue until their turn, then play; they leave the animation once stopped.
    /// <summary>A copy made by a queued play; it leaves the animation once it stops.</summary>
    public bool IsQueuedClone { get; internal set; }
    internal bool Waiting;
    internal QueueMode Queue;
    internal PlayMode QueuePlayMode;
    internal float QueueFade;
    internal float PrevTime;
    internal bool Started;

    // Set while the state has fired no event since it started: its first step includes the clip's start.
    internal bool FreshStart = true;

    /// <summary>The clip time to sample for the state's time under its wrap mode.</summary>
    internal float ClipTime
    {
        get
        {
            float len = Length;
            if (len <= 0f)
                return 0f;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                    float t = Time % len;
                    return t < 0f ? t + len : t;
                case WrapMode.PingPong:
                    float p = Time % (2f * len);
                    if (p < 0f)
                        p += 2f * len;
                    return p <= len ? p : 2f * len - p;
                default:
                    return Math.Clamp(Time, 0f, len);
            }
        }
    }

    internal void Fade(float target, float length, bool stopAtZero)
    {
        if (length <= 0f)
        {
            _weight = target;
            FadeRate = 0f;
        }
        else
        {
            FadeTarget = target;
            FadeRate = MathF.Abs(target - _weight) / length;
            if (FadeRate == 0f)
                _weight = target;
        }
        StopAtZero = stopAtZero && target == 0f;
    }

    internal void StepFade(float dt)
    {
        if (FadeRate <= 0f)
            return;
        float step = FadeRate * dt;
        if (MathF.Abs(FadeTarget - _weight) <= step)
        {
            _weight = FadeTarget;
            FadeRate = 0f;
        }
        else
        {
            _weight += MathF.Sign(FadeTarget - _weight) * step;
        }
    }

    internal void Stop()
    {
        Enabled = false;
        Time = 0f;
        PrevTime = 0f;
        FreshStart = true;
        FadeRate = 0f;
        StopAtZero = false;
    }

    public override string ToString() => $"{Name} ({Clip.Name})";
}
