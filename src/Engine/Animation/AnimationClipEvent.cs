using Moonfold.Engine.Core;

namespace Moonfold.Engine.Animation;

/// <summary>An event of a clip: at <see cref="Time"/> seconds the operation <see cref="Function"/> (no arguments) is called on the animated object's components.</summary>
public readonly record struct AnimationClipEvent(float Time, string Function);
