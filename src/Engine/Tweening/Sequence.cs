namespace Moonfold.Engine.Tweening;

/// <summary>
/// A timeline of tweens, pauses and callbacks. Appended items follow one another; joined and inserted
/// ones overlap. The sequence's own ease shapes its whole timeline (its default is linear, so the
/// children's own eases show as written); its delay comes before the timeline and is not eased. A
/// sequence cannot be changed once it has started.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastAppendStart;

    private readonly struct Item(Tween tween, float start)
    {
        public Tween Tween { get; } = tween;
        public float Start { get; } = start;
        public float End => Start + Tween.Delay + Tween.Duration;
    }

    internal Sequence(TweenService? service)
        : base(service, 0f)
    {
        SetEaseCore(Ease.Linear);
    }

    public int ItemCount => _items.Count;

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween, append: true);

    /// <summary>Adds a tween that starts together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween, append: false);

    /// <summary>Adds a tween at a time of the timeline; the sequence lasts at least until it ends.</summary>
    public Sequence Insert(float atTime, Tween tween) => Insert(atTime, tween, append: false);

    /// <summary>Adds a pause after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckSeconds(seconds, nameof(seconds));
        EnsureNotStarted("content");
        _lastAppendStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Moves everything later by a pause at the start of the timeline (inside the eased part).</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckSeconds(seconds, nameof(seconds));
        EnsureNotStarted("content");
        for (int i = 0; i < _items.Count; i++)
            _items[i] = new Item(_items[i].Tween, _items[i].Start + seconds);
        _lastAppendStart += seconds;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls an action when the playhead reaches the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new CallbackTween();
        call.SetCompleteCore(callback);
        return Insert(atTime, call, append: false);
    }

    private Sequence Insert(float atTime, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckSeconds(atTime, nameof(atTime));
        EnsureNotStarted("content");
        if (ReferenceEquals(tween, this))
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Parent is not null)
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (!tween.IsActive)
            throw new ArgumentException("The tween has been killed.", nameof(tween));
        if (tween.Started || tween.Elapsed > 0f)
            throw new ArgumentException("The tween has already started; add tweens to a sequence when they are created.", nameof(tween));
        tween.Parent = this;
        var item = new Item(tween, atTime);
        _items.Add(item);
        if (append)
            _lastAppendStart = atTime;
        Duration = MathF.Max(Duration, item.End);
        return this;
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(float p, float eased)
    {
        float t = p >= 1f ? Duration : eased * Duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var child = item.Tween;
            if (!child.IsActive)
                continue;
            if (t < item.Start || (child.IsComplete && t >= item.End))
                continue;
            child.Goto(t - item.Start);
            // A completion or callback may have killed the sequence.
            if (!IsActive)
                return;
        }
    }

    internal override bool HasDeadTarget()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i].Tween.HasDeadTarget())
                return true;
        }
        return false;
    }

    internal override void ResetProgress()
    {
        base.ResetProgress();
        for (int i = 0; i < _items.Count; i++)
            _items[i].Tween.ResetProgress();
    }

    /// <summary>A zero-length item that runs an action when reached.</summary>
    private sealed class CallbackTween() : Tween(null, 0f)
    {
        private protected override void Startup()
        {
        }

        private protected override void Apply(float p, float eased)
        {
        }
    }
}
