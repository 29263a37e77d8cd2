namespace Moonfold.Engine.Scenes;

/// <summary>
/// Inline values of this type that are equal member for member share one instance among everything one
/// scene or template load builds, so equal data written on many objects is one object at run time
/// (materials: one draw batch instead of one per object). For types whose members do not depend on the
/// order they are set in, and whose users copy before changing a shared instance.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharedWhenEqualAttribute : Attribute;
