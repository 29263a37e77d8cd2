namespace Moonfold.Engine.Inputs;

/// <summary>Mouse buttons by the numbers scripts use (0 is the primary button).</summary>
public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
    Side = 3,
    Extra = 4,
}
