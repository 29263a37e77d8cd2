namespace Moonfold.Engine.UI;

/// <summary>How a toggle shows its check mark changing.</summary>
public enum ToggleTransition
{
    None,

    /// <summary>The check mark fades in and out.</summary>
    Fade,
}

/// <summary>
/// A control that is on or off, flipped by a click or Enter, showing a check mark graphic while on and
/// reporting each change through <see cref="OnValueChanged"/>. In a toggle group at most one is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public BoolEvent OnValueChanged { get; set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleTransition ToggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value))
                return;
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled)
            {
                _group.Register(this);
                if (_isOn)
                    _group.NotifyToggleOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without reporting it.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        // A group that must keep one toggle on keeps this one on.
        if (!value && _group is { IsActiveAndEnabled: true, AllowSwitchOff: false } g && IsActiveAndEnabled && !g.AnyOtherOn(this))
            return;
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } group && IsActiveAndEnabled && value)
            group.NotifyToggleOn(this, notify);
        PlayEffect(ToggleTransition == ToggleTransition.None);
        if (notify)
            OnValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant) =>
        Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
            IsOn = !IsOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.Register(this);
            if (_isOn)
                _group.NotifyToggleOn(this, false);
        }
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }
}

/// <summary>Toggles of which at most one is on; unless switching off is allowed, exactly one.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns the others off, reporting each change.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsOn)
                continue;
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
                return true;
        }
        return false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
                return true;
        }
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
                return t;
        }
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (notify)
                t.IsOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    protected internal override void Start()
    {
        // A group that must keep one on starts with one on.
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
            _toggles[0].IsOn = true;
    }
}
