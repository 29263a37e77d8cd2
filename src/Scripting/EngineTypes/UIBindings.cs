using System.Numerics;
using Moonfold.Engine.UI;

namespace Moonfold.Scripting.EngineTypes;

// The UI toolkit as scripts see it: the bases (UI behaviours, graphics, maskable graphics, selectables,
// mesh effects), the graphics and controls, their events, and the pointer event record.

/// <summary>Engine.UIBehaviour: the base of the UI toolkit's components.</summary>
[LuaClass("UIBehaviour", LuaClassForm.Component, Namespace = "Engine", Target = typeof(UIBehaviour))]
[LuaExpose("RectTransform")]
public static class UIBehaviourBinding
{
}

/// <summary>Engine.Canvas: the root of a user interface.</summary>
[LuaClass("Canvas", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Canvas))]
[LuaExpose("RenderMode", "WorldCamera", "PlaneDistance", "SortingOrder", "OverrideSorting", "ScaleFactor", "IsRootCanvas",
    "RootCanvas", "WorldToScreen")]
public static class CanvasBinding
{
}

/// <summary>Engine.CanvasScaler: the canvas's scale from the screen size and a reference resolution.</summary>
[LuaClass("CanvasScaler", LuaClassForm.Component, Namespace = "Engine", Target = typeof(CanvasScaler))]
[LuaExpose("UiScaleMode", "ReferenceResolution", "ScreenMatchMode", "MatchWidthOrHeight", "ScaleFactor")]
public static class CanvasScalerBinding
{
}

/// <summary>Engine.CanvasGroup: alpha, input and pointer hits of everything below.</summary>
[LuaClass("CanvasGroup", LuaClassForm.Component, Namespace = "Engine", Target = typeof(CanvasGroup))]
[LuaExpose("Alpha", "Interactable", "BlocksRaycasts", "IgnoreParentGroups")]
public static class CanvasGroupBinding
{
}

/// <summary>Engine.Graphic: colour, alpha, pointer hits, material and tint fades of anything a canvas draws.</summary>
[LuaClass("Graphic", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Graphic))]
[LuaExpose("Color", "Alpha", "RaycastTarget", "Material", "Canvas", "Depth", "CrossFadeColor", "CrossFadeAlpha", "SetVerticesDirty",
    "SetAllDirty")]
public static class GraphicBinding
{
}

/// <summary>Engine.MaskableGraphic: a graphic that masks clip.</summary>
[LuaClass("MaskableGraphic", LuaClassForm.Component, Namespace = "Engine", Target = typeof(MaskableGraphic))]
[LuaExpose("Maskable")]
public static class MaskableGraphicBinding
{
}

/// <summary>Engine.Image: a sprite in a rectangle, simple, sliced, tiled or filled.</summary>
[LuaClass("Image", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Image))]
[LuaExpose("Sprite", "ImageType", "PreserveAspect", "FillCenter", "FillMethod", "FillAmount", "FillClockwise", "FillOrigin",
    "AlphaHitTestMinimumThreshold", "SetNativeSize")]
public static class ImageBinding
{
}

/// <summary>Engine.Text: a UI text (its string is Value).</summary>
[LuaClass("Text", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Text))]
[LuaExpose("Value", "Font", "FontSize", "LineSpacing", "Alignment", "HorizontalOverflow", "VerticalOverflow", "SupportRichText",
    "PreferredWidth", "PreferredHeight")]
public static class TextBinding
{
}

/// <summary>Engine.BaseMeshEffect: the base of the effects that add to a graphic's geometry.</summary>
[LuaClass("BaseMeshEffect", LuaClassForm.Component, Namespace = "Engine", Target = typeof(BaseMeshEffect))]
public static class BaseMeshEffectBinding
{
}

/// <summary>Engine.Shadow: a copy of the graphic behind it.</summary>
[LuaClass("Shadow", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Shadow))]
[LuaExpose("EffectColor", "EffectDistance", "UseGraphicAlpha")]
public static class ShadowBinding
{
}

/// <summary>Engine.Outline: four shadow copies round the graphic.</summary>
[LuaClass("Outline", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Outline))]
public static class OutlineBinding
{
}

/// <summary>Engine.Mask: clips what lies below to its graphic's rectangle.</summary>
[LuaClass("Mask", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Mask))]
[LuaExpose("ShowMaskGraphic")]
public static class MaskBinding
{
}

/// <summary>Engine.Selectable: the base of the controls.</summary>
[LuaClass("Selectable", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Selectable))]
[LuaExpose("Interactable", "Transition", "TargetGraphic", "Navigation", "CurrentSelectionState", "IsInteractable", "Select",
    "IsSelected")]
public static class SelectableBinding
{
}

/// <summary>Engine.Button.</summary>
[LuaClass("Button", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Button))]
[LuaExpose("OnClick")]
public static class ButtonBinding
{
}

/// <summary>Engine.Toggle: on or off, optionally in a group.</summary>
[LuaClass("Toggle", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Toggle))]
[LuaExpose("IsOn", "Group", "Graphic", "OnValueChanged", "SetIsOnWithoutNotify")]
public static class ToggleBinding
{
}

/// <summary>Engine.ToggleGroup.</summary>
[LuaClass("ToggleGroup", LuaClassForm.Component, Namespace = "Engine", Target = typeof(ToggleGroup))]
[LuaExpose("AllowSwitchOff", "AnyTogglesOn", "FirstActiveToggle", "SetAllTogglesOff")]
public static class ToggleGroupBinding
{
}

/// <summary>Engine.Slider: a value between a minimum and a maximum.</summary>
[LuaClass("Slider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Slider))]
[LuaExpose("Value", "MinValue", "MaxValue", "WholeNumbers", "NormalizedValue", "Direction", "FillRect", "HandleRect", "OnValueChanged",
    "SetValueWithoutNotify")]
public static class SliderBinding
{
}

/// <summary>Engine.Scrollbar.</summary>
[LuaClass("Scrollbar", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Scrollbar))]
[LuaExpose("Value", "Size", "NumberOfSteps", "Direction", "OnValueChanged", "SetValueWithoutNotify")]
public static class ScrollbarBinding
{
}

/// <summary>Engine.ScrollRect: a scroll view.</summary>
[LuaClass("ScrollRect", LuaClassForm.Component, Namespace = "Engine", Target = typeof(ScrollRect))]
[LuaExpose("Content", "Viewport", "Horizontal", "Vertical", "MovementType", "Elasticity", "Inertia", "DecelerationRate",
    "ScrollSensitivity", "Velocity", "NormalizedPosition", "HorizontalNormalizedPosition", "VerticalNormalizedPosition",
    "HorizontalScrollbar", "VerticalScrollbar", "OnValueChanged")]
public static class ScrollRectBinding
{
}

/// <summary>Engine.Dropdown: a list of options, one chosen (from 0).</summary>
[LuaClass("Dropdown", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Dropdown))]
[LuaExpose("Value", "CaptionText", "CaptionImage", "OnValueChanged", "SetValueWithoutNotify", "ClearOptions", "RefreshShownValue",
    "Show", "Hide", "IsExpanded")]
public static class DropdownBinding
{
    /// <summary>Appends options by their texts (a sequence of strings).</summary>
    [LuaMember]
    public static void AddOptions(this Dropdown self, List<string> options) => self.AddOptions(options);

    [LuaMember]
    public static int OptionCount(this Dropdown self) => self.Options.Count;

    /// <summary>The text of option <paramref name="index"/> (from 0).</summary>
    [LuaMember]
    public static string OptionText(this Dropdown self, int index) =>
        index >= 0 && index < self.Options.Count ? self.Options[index].Text : "";
}

/// <summary>Engine.InputField: a text the player edits.</summary>
[LuaClass("InputField", LuaClassForm.Component, Namespace = "Engine", Target = typeof(InputField))]
[LuaExpose("Text", "TextComponent", "Placeholder", "CharacterLimit", "ContentType", "LineType", "CharacterValidation", "IsPassword",
    "ReadOnly", "IsFocused", "CaretPosition", "SelectionAnchorPosition", "SelectedText", "OnValueChanged", "OnEndEdit", "OnSubmitted",
    "OnValidateInput", "SetTextWithoutNotify", "ActivateInputField", "DeactivateInputField", "SelectAll")]
public static class InputFieldBinding
{
}

/// <summary>Engine.LayoutElement: sizes for the layout group above.</summary>
[LuaClass("LayoutElement", LuaClassForm.Component, Namespace = "Engine", Target = typeof(LayoutElement))]
[LuaExpose("IgnoreLayout", "MinWidth", "MinHeight", "PreferredWidth", "PreferredHeight", "FlexibleWidth", "FlexibleHeight")]
public static class LayoutElementBinding
{
}

/// <summary>Engine.ButtonClickedEvent: a button's click listeners.</summary>
[LuaClass("ButtonClickedEvent", LuaClassForm.Component, Namespace = "Engine", Target = typeof(ButtonClickedEvent))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class ButtonClickedEventBinding
{
}

/// <summary>Engine.BoolEvent: listeners of a toggle's state.</summary>
[LuaClass("BoolEvent", LuaClassForm.Component, Namespace = "Engine", Target = typeof(BoolEvent))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class BoolEventBinding
{
}

/// <summary>Engine.FloatEvent: listeners of a slider's or scrollbar's value.</summary>
[LuaClass("FloatEvent", LuaClassForm.Component, Namespace = "Engine", Target = typeof(FloatEvent))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class FloatEventBinding
{
}

/// <summary>Engine.IntEvent: listeners of a dropdown's chosen index.</summary>
[LuaClass("IntEvent", LuaClassForm.Component, Namespace = "Engine", Target = typeof(IntEvent))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class IntEventBinding
{
}

/// <summary>Engine.StringEvent: listeners of an input field's text.</summary>
[LuaClass("StringEvent", LuaClassForm.Component, Namespace = "Engine", Target = typeof(StringEvent))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class StringEventBinding
{
}

/// <summary>Engine.Vector2Event: listeners of a scroll view's position.</summary>
[LuaClass("Vector2Event", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Vector2Event))]
[LuaExpose("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "ListenerCount")]
public static class Vector2EventBinding
{
}

/// <summary>Engine.BaseEventData: an event of the event system.</summary>
[LuaClass("BaseEventData", LuaClassForm.Component, Namespace = "Engine", Target = typeof(BaseEventData))]
[LuaExpose("Used", "Use", "SelectedObject")]
public static class BaseEventDataBinding
{
}

/// <summary>
/// Engine.PointerEventData: the record of one pointer (screen position and press position in pixels from
/// the bottom left, movement, button, click count, the objects it is over, pressed and drags, and the
/// world position of the element under it).
/// </summary>
[LuaClass("PointerEventData", LuaClassForm.Component, Namespace = "Engine", Target = typeof(PointerEventData))]
[LuaExpose("PointerId", "Button", "Position", "Delta", "PressPosition", "ScrollDelta", "ClickCount", "ClickTime", "PointerEnter",
    "PointerPress", "RawPointerPress", "PointerDrag", "EligibleForClick", "Dragging", "IsPointerMoving", "IsScrolling", "WorldPosition",
    "CurrentObject", "PressEventCamera", "EnterEventCamera")]
public static class PointerEventDataBinding
{
    /// <summary>The world position of the element that was under the pointer when it was pressed.</summary>
    [LuaMember]
    public static Vector3 PressWorldPosition(this PointerEventData self) => self.PointerPressRaycast.WorldPosition;

    /// <summary>The object under the pointer when it was pressed.</summary>
    [LuaMember]
    public static Engine.Core.GameObject? PressObject(this PointerEventData self) => self.PointerPressRaycast.GameObject;
}

/// <summary>Engine.EventSystem: the world's UI event system.</summary>
[LuaClass("EventSystem", LuaClassForm.Component, Namespace = "Engine", Target = typeof(EventSystem))]
[LuaExpose("Current", "CurrentSelectedGameObject", "SetSelectedGameObject", "IsPointerOverGameObject", "PixelDragThreshold",
    "MousePointer", "MoveFocus")]
public static class EventSystemBinding
{
}
