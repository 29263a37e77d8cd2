using Moonfold.Engine.Core;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// Forwards the pointer events of its UI element (click, enter, exit, up, down) to script callbacks,
/// each with this element's object and the pointer event record, and turns a press held for
/// <see cref="longPressThreshold"/> seconds of game time into one long press. Each handler calls its
/// callback first and changes the press state after it; a press ends with the pointer's up or exit.
/// </summary>
// Scripts know both the callback fields and the handlers by name: onPointerDown and OnPointerDown.
#pragma warning disable CA1708
[LuaClass("UIEvent", LuaClassForm.Component)]
public sealed class UIEvent : Behaviour, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler, IPointerDownHandler
{
#pragma warning disable IDE1006 // fields keep the names script authors know them by
    [LuaMember] public Util.VoidDelegate? onClick;
    [LuaMember] public Util.VoidDelegate? onPointerEnter;
    [LuaMember] public Util.VoidDelegate? onPointerExit;
    [LuaMember] public Util.VoidDelegate? onPointerUp;
    [LuaMember] public Util.VoidDelegate? onPointerDown;
    [LuaMember] public Util.VoidDelegate? onLongPress;
    [LuaMember] public float longPressThreshold = 0.5f;

    private bool isPressed;
    private float pressTime;
#pragma warning restore IDE1006

    /// <summary>Whether a press is being timed.</summary>
    public bool IsPressed => isPressed;

    /// <summary>The game time the current press has lasted.</summary>
    public float PressTime => pressTime;

    [LuaMember]
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(GameObject, eventData);

    [LuaMember]
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(GameObject, eventData);

    [LuaMember]
    public void OnPointerExit(PointerEventData eventData)
    {
        onPointerExit?.Invoke(GameObject, eventData);
        EndPress();
    }

    [LuaMember]
    public void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(GameObject, eventData);
        EndPress();
    }

    [LuaMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(GameObject, eventData);
        isPressed = true;
        pressTime = 0f;
    }

    private void EndPress()
    {
        isPressed = false;
        pressTime = 0f;
    }

    protected override void Update()
    {
        if (!isPressed)
            return;
        pressTime += GameObject.World.Clock.FrameDeltaTime;
        if (pressTime < longPressThreshold)
            return;
        onLongPress?.Invoke(GameObject, null);
        EndPress();
    }
}
#pragma warning restore CA1708
