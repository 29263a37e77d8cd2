namespace Moonfold.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about contacts of the colliders on their object (and,
/// on a <see cref="KinematicBody"/>'s object, of the body's child colliders). Called in the fixed step,
/// once when two colliders start touching and once when they part (or one of them is disabled or
/// destroyed). Disabled components are not called.
/// </summary>
public interface IContactHandler
{
    void OnContactEnter(Contact contact);

    void OnContactExit(Contact contact);
}
