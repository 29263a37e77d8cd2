using Moonfold.Engine.Core;

namespace Moonfold.Engine.Physics;

/// <summary>
/// Marks an object moved by its transform (projectiles, thrown things, moving pieces) whose colliders
/// (on its object and its children) are tested for contacts against every other collider each fixed
/// step. Colliders without a body are scenery: they are touched but never test against each other.
/// </summary>
public sealed class KinematicBody : Behaviour
{
    private PhysicsScene? _scene;

    protected internal override void OnEnable()
    {
        _scene = PhysicsScene.Of(GameObject.World);
        _scene.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        _scene?.RemoveBody(this);
        _scene = null;
    }
}
