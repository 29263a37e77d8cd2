namespace Moonfold.Engine.UI;

/// <summary>A control that can have the keyboard focus.</summary>
public abstract class Selectable : UIBehaviour
{
}
