using System.Numerics;

namespace Moonfold.Engine.Inputs;

/// <summary>One finger on the screen in this frame. Positions are pixels, origin bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
