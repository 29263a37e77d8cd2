using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,

    /// <summary>Tints the target graphic with the state's colour, fading over the fade duration.</summary>
    ColorTint,
}

/// <summary>The states a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Whether the keyboard can reach a control.</summary>
public enum NavigationMode
{
    /// <summary>Neither Tab nor the arrows give it the focus.</summary>
    None,

    /// <summary>Tab reaches it in hierarchy order; the arrows reach the nearest control in their direction.</summary>
    Automatic,
}

/// <summary>The tint of each state, a multiplier over them and how long a change of tint fades.</summary>
public sealed class ColorBlock
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public float ColorMultiplier { get; set; } = 1f;

    /// <summary>Seconds, on unscaled time.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// Base of the controls: a control is interactable (and the canvas groups above let it be), shows
/// normal, highlighted (pointer over it), pressed, selected (keyboard focus) or disabled by tinting its
/// target graphic, takes the focus when pressed, and moves the focus to the nearest control when an
/// arrow is pressed on it.
/// </summary>
public abstract class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _groupsAllow = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = new();
    private SelectionState _shown = SelectionState.Normal;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value && IsSelected)
                EventSystem.Of(GameObject.World).SetSelectedGameObject(null);
            OnInteractableChanged();
            EvaluateAndTransition(false);
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? new ColorBlock();
            EvaluateAndTransition(true);
        }
    }

    /// <summary>The graphic the state tints (usually the control's background).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            EvaluateAndTransition(true);
        }
    }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    /// <summary>Whether Tab and the arrows can give it the focus.</summary>
    public bool Navigable => Navigation != NavigationMode.None;

    /// <summary>The state as it stands now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable())
                return SelectionState.Disabled;
            if (IsPointerDown)
                return SelectionState.Pressed;
            if (HasSelection)
                return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public bool IsSelected => EventSystem.Of(GameObject.World).CurrentSelectedGameObject == GameObject;

    /// <summary>Whether it takes input: interactable itself, and every canvas group above lets it.</summary>
    public bool IsInteractable() => _interactable && GroupsAllowInteraction;

    /// <summary>Gives this control the keyboard focus.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Of(GameObject.World);
        if (es.AlreadySelecting)
            return;
        es.SetSelectedGameObject(GameObject);
    }

    protected virtual void OnInteractableChanged()
    {
    }

    /// <summary>Shows the state if it changed (or always, with <paramref name="force"/>).</summary>
    protected void EvaluateAndTransition(bool force)
    {
        if (IsDestroyed || !IsActiveAndEnabled)
            return;
        var state = CurrentSelectionState;
        if (!force && state == _shown)
            return;
        bool instant = force;
        _shown = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || _targetGraphic is null)
            return;
        var tint = _colors.For(state) * _colors.ColorMultiplier;
        _targetGraphic.CrossFadeColor(tint, instant ? 0f : _colors.FadeDuration, true, true);
    }

    /// <summary>Looks again at the canvas groups above (they may have turned input off or on).</summary>
    internal void RefreshGroups()
    {
        bool allow = GroupsAllowInteraction;
        if (allow == _groupsAllow)
            return;
        _groupsAllow = allow;
        if (!allow && IsSelected)
            EventSystem.Of(GameObject.World).SetSelectedGameObject(null);
        EvaluateAndTransition(false);
    }

    protected internal override void Awake()
    {
        base.Awake();
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        Service.MarkStructureDirty();
        EventSystem.Of(GameObject.World);
        if (IsSelected)
            HasSelection = true;
        _shown = CurrentSelectionState;
        DoStateTransition(_shown, true);
    }

    protected internal override void OnDisable()
    {
        Service.MarkStructureDirty();
        IsPointerInside = false;
        IsPointerDown = false;
        HasSelection = false;
        _shown = SelectionState.Normal;
        DoStateTransition(SelectionState.Normal, true);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        if (IsInteractable() && Navigable)
            Select();
        IsPointerDown = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
            return;
        IsPointerDown = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransition(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransition(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransition(false);
    }

    /// <summary>An arrow on the focused control: the focus goes to the nearest control in that direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveVector);
        if (next is null)
            return;
        next.Select();
        eventData.Use();
    }

    /// <summary>The control that takes input lying most nearly in a direction from this one on screen.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        if (direction == Vector2.Zero)
            return null;
        var here = ScreenCentre(this);
        Selectable? best = null;
        float bestScore = 0f;
        var all = Service.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (ReferenceEquals(s, this) || !s.IsActiveAndEnabled || !s.IsInteractable() || !s.Navigable)
                continue;
            var d = ScreenCentre(s) - here;
            float along = Vector2.Dot(direction, d);
            if (along <= 0f)
                continue;
            float score = along / d.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static Vector2 ScreenCentre(Selectable s) =>
        RectTransformUtility.ScreenRect(s.RectTransform, s.InCanvas?.EventCamera).Center;
}
