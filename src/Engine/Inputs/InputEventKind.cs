namespace Moonfold.Engine.Inputs;

/// <summary>Kinds of raw input events.</summary>
public enum InputEventKind
{
    MouseMove,
    MouseButton,
    Wheel,
    Key,
    Text,
    Touch,
}
