namespace Moonfold.Engine.UI;

/// <summary>A control that reports a click (pointer or Enter) through <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public ButtonClickedEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
            Press();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Show the press for a moment, as a click would.
        if (IsActiveAndEnabled && IsInteractable())
        {
            DoStateTransition(SelectionState.Pressed, true);
            DoStateTransition(CurrentSelectionState, false);
        }
    }

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
