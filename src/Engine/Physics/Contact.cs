using Moonfold.Engine.Core;

namespace Moonfold.Engine.Physics;

/// <summary>A contact as seen by one side: its own collider and the other one.</summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The receiver's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider touched; it may already be destroyed when an exit is reported.</summary>
    public Collider OtherCollider { get; }

    /// <summary>The object touched (reads as null once destroyed).</summary>
    public GameObject? Other => OtherCollider.IsDestroyed ? null : OtherCollider.GameObject;

    public override string ToString() => $"{Collider.Name} touching {OtherCollider.Name}";
}
