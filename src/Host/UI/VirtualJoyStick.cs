using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// The on-screen pad: a stick whose knob follows the finger (or the mouse, which drives it the same
/// way), four direction buttons, submit and cancel buttons that scripts poll, and save and load buttons
/// that call script callbacks. The input value is the finger's offset from where it pressed, over the
/// background's radius, cut to length 1: no dead zone, no steps, no keyboard. Whether the pad shows at
/// all is the player's input mode ("UseJoyStick"), which the scripts act on.
/// </summary>
/// <remarks>
/// The submit and cancel pulses belong to the frame of the click: the click arrives in the pointer
/// step, and every script step of that frame (updates, coroutines, late updates) reads true, the next
/// frame false, whatever order the components run in.
/// </remarks>
[LuaClass("VirtualJoyStick", LuaClassForm.Component)]
public sealed class VirtualJoyStick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
#pragma warning disable IDE1006 // fields keep the names script authors know them by
    [LuaMember] public Image? bg;
    [LuaMember] public Image? knob;
    [LuaMember] public Button? btnSubmit;
    [LuaMember] public Button? btnCancel;
    [LuaMember] public Button? btnSave;
    [LuaMember] public Button? btnLoad;
    [LuaMember] public Button? btnUp;
    [LuaMember] public Button? btnDown;
    [LuaMember] public Button? btnLeft;
    [LuaMember] public Button? btnRight;

    private Vector2 touchPosition;
    private Vector2 inputVector;
    private Vector2 initialTouchPosition;
    private bool isDragging;
    private float bgRadius;
    private bool isSubmitPressed;
    private bool isCancelPressed;
    private Util.VoidDelegateXArgs? saveCallback;
    private Util.VoidDelegateXArgs? loadCallback;
#pragma warning restore IDE1006

    // The frames the pulses were set in.
    private int _submitFrame = -1, _cancelFrame = -1;

    /// <summary>The background's radius in its own units, known from the first frame.</summary>
    public float Radius => bgRadius;

    [LuaMember]
    public Vector2 GetInput() => inputVector;

    [LuaMember]
    public float GetInputX() => inputVector.X;

    [LuaMember]
    public float GetInputY() => inputVector.Y;

    [LuaMember]
    public bool GetSubmit() => Pulse(ref isSubmitPressed, _submitFrame);

    [LuaMember]
    public bool GetCancel() => Pulse(ref isCancelPressed, _cancelFrame);

    [LuaMember]
    public bool IsDragging() => isDragging;

    /// <summary>The save button's callback, called with no arguments; replaces the one before.</summary>
    [LuaMember]
    public void SetSaveCallback(Util.VoidDelegateXArgs? cb) => saveCallback = cb;

    /// <summary>The load button's callback, called with no arguments; replaces the one before.</summary>
    [LuaMember]
    public void SetLoadCallback(Util.VoidDelegateXArgs? cb) => loadCallback = cb;

    /// <summary>A press on the pad: the stick's origin is where the finger lands, the knob starts centred.</summary>
    [LuaMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        isDragging = true;
        initialTouchPosition = ToBackground(eventData);
        Knob(Vector2.Zero);
        inputVector = Vector2.Zero;
        // Every move of the finger counts from the first pixel: the event system's drag threshold would
        // otherwise be a dead zone of its own.
        eventData.UseDragThreshold = false;
    }

    [LuaMember]
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!isDragging)
            return;
        touchPosition = ToBackground(eventData);
        var v = bgRadius > 0f ? (touchPosition - initialTouchPosition) / bgRadius : Vector2.Zero;
        if (v.Length() > 1f)
            v = Vector2.Normalize(v);
        inputVector = v;
        Knob(v * bgRadius);
    }

    [LuaMember]
    public void OnPointerUp(PointerEventData eventData)
    {
        isDragging = false;
        ResetKnob();
    }

    protected override void Start()
    {
        if (bg is null || knob is null)
            throw new InvalidOperationException($"VirtualJoyStick '{GameObject.GetPath()}' needs its bg and knob images.");
        bgRadius = bg.RectTransform.Size.X * 0.5f;
        btnSubmit?.OnClick.AddListener(OnSubmitClick);
        btnCancel?.OnClick.AddListener(OnCancelClick);
        btnSave?.OnClick.AddListener(OnSaveClick);
        btnLoad?.OnClick.AddListener(OnLoadClick);
        SetupDirectionButton(btnUp, Vector2.UnitY);
        SetupDirectionButton(btnDown, -Vector2.UnitY);
        SetupDirectionButton(btnLeft, -Vector2.UnitX);
        SetupDirectionButton(btnRight, Vector2.UnitX);
        ResetKnob();
    }

    protected override void OnDisable() => ResetKnob();

    // A direction button sets the input while held and zeroes it on release; it never moves the knob.
    private void SetupDirectionButton(Button? button, Vector2 direction)
    {
        if (button is null)
            return;
        var trigger = button.GetComponent<EventTrigger>() ?? button.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => inputVector = direction);
        trigger.Add(EventTriggerType.PointerUp, _ => inputVector = Vector2.Zero);
    }

    private void ResetKnob()
    {
        Knob(Vector2.Zero);
        inputVector = Vector2.Zero;
    }

    private void Knob(Vector2 anchored)
    {
        if (knob is not null)
            knob.RectTransform.AnchoredPosition = anchored;
    }

    private Vector2 ToBackground(PointerEventData eventData)
    {
        if (bg is null)
            return Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(bg.RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
        return local;
    }

    private int Frame => GameObject.World.Clock.FrameCount;

    // A pulse reads true only in the frame it was set in; reading it later also clears it.
    private bool Pulse(ref bool flag, int frame)
    {
        if (flag && frame != Frame)
            flag = false;
        return flag;
    }

    private void OnSubmitClick()
    {
        isSubmitPressed = true;
        _submitFrame = Frame;
    }

    private void OnCancelClick()
    {
        isCancelPressed = true;
        _cancelFrame = Frame;
    }

    private void OnSaveClick() => saveCallback?.Invoke([]);

    private void OnLoadClick() => loadCallback?.Invoke([]);

    // Pulses of an earlier frame are cleared once per frame even when nobody reads them.
    protected override void Update()
    {
        Pulse(ref isSubmitPressed, _submitFrame);
        Pulse(ref isCancelPressed, _cancelFrame);
    }
}
