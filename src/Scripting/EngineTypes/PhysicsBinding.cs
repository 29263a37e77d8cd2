using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>
/// Engine.Physics: ray casts and overlaps. A hit comes back as an Engine.RaycastHit handle, or nil
/// when nothing is hit; the length is unlimited and the mask the default ray-cast layers unless given.
/// </summary>
[LuaClass("Physics", LuaClassForm.StaticLibrary, Namespace = "Engine")]
public static class PhysicsBinding
{
    [LuaMember]
    public static RaycastResult? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsQueries.Raycast(new Ray(origin, direction), out var hit, maxDistance, layerMask) ? new RaycastResult(hit) : null;

    /// <summary>A ray cast against one named layer only.</summary>
    [LuaMember]
    public static RaycastResult? RaycastLayer(Vector3 origin, Vector3 direction, string layerName, float maxDistance = float.PositiveInfinity) =>
        PhysicsQueries.Raycast(new Ray(origin, direction), out var hit, maxDistance, layerName) ? new RaycastResult(hit) : null;

    [LuaMember]
    public static RaycastResult[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        PhysicsQueries.RaycastAll(new Ray(origin, direction), maxDistance, layerMask).Select(h => new RaycastResult(h)).ToArray();

    [LuaMember]
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers) =>
        PhysicsQueries.OverlapSphere(center, radius, layerMask);

    [LuaMember]
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllLayers) =>
        PhysicsQueries.OverlapBox(center, halfExtents, orientation, layerMask);

    /// <summary>The first hit under a screen position, along the main camera's ray, or nil.</summary>
    [LuaMember]
    public static RaycastResult? RaycastFromScreen(Vector2 screenPosition, float maxDistance = float.PositiveInfinity)
    {
        var camera = Camera.Main;
        if (camera is null)
            return null;
        var ray = camera.ScreenPointToRay(screenPosition);
        return Raycast(ray.Origin, ray.Direction, maxDistance);
    }

    /// <summary>The acceleration of gravity on rigid bodies that use it.</summary>
    [LuaMember]
    public static Vector3 Gravity
    {
        get => PhysicsScene.Of(World.Current).Gravity;
        set => PhysicsScene.Of(World.Current).Gravity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentException("Gravity must be finite.", nameof(value));
    }

    [LuaMember]
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    [LuaMember]
    public static int GetMask(string[] names) => Layers.GetMask(names);

    [LuaMember]
    public static int DefaultRaycastLayers() => Layers.DefaultRaycastLayers;
}

/// <summary>A ray-cast hit as scripts see it.</summary>
public sealed class RaycastResult
{
    public RaycastResult(RaycastHit hit)
    {
        Point = hit.Point;
        Normal = hit.Normal;
        Distance = hit.Distance;
        Collider = hit.Collider;
    }

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float Distance { get; }

    public Collider? Collider { get; }

    public GameObject? GameObject => Collider is { IsDestroyed: false } c ? c.GameObject : null;

    public Transform? Transform => GameObject?.Transform;
}

/// <summary>Engine.RaycastHit: point, normal, distance and what was hit.</summary>
[LuaClass("RaycastHit", LuaClassForm.Component, Namespace = "Engine", Target = typeof(RaycastResult))]
[LuaExpose("Point", "Normal", "Distance", "Collider", "GameObject", "Transform")]
public static class RaycastHitBinding
{
}

/// <summary>Engine.Collider: the shapes ray casts hit and bodies touch, with their surface's friction and bounciness.</summary>
[LuaClass("Collider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Collider))]
[LuaExpose("Friction", "Bounciness")]
public static class ColliderBinding
{
}

[LuaClass("BoxCollider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(BoxCollider))]
[LuaExpose("Center", "Size")]
public static class BoxColliderBinding
{
}

[LuaClass("SphereCollider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(SphereCollider))]
[LuaExpose("Center", "Radius")]
public static class SphereColliderBinding
{
}

[LuaClass("CapsuleCollider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(CapsuleCollider))]
[LuaExpose("Center", "Radius", "Height", "Direction")]
public static class CapsuleColliderBinding
{
}

[LuaClass("MeshCollider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(MeshCollider))]
[LuaExpose("TriangleCount")]
public static class MeshColliderBinding
{
}

/// <summary>Engine.KinematicBody: marks an object whose colliders report contacts.</summary>
[LuaClass("KinematicBody", LuaClassForm.Component, Namespace = "Engine", Target = typeof(KinematicBody))]
public static class KinematicBodyBinding
{
}

/// <summary>Engine.Rigidbody: a body moved by the physics scene's dynamics (registered on first use).</summary>
[LuaClass("Rigidbody", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Rigidbody))]
[LuaExpose("Mass", "Drag", "AngularDrag", "UseGravity", "IsKinematic", "Constraints", "SleepThreshold", "MaxAngularVelocity",
    "Velocity", "AngularVelocity", "Position", "Rotation", "AddForce", "AddRelativeForce", "AddTorque", "AddRelativeTorque",
    "AddForceAtPosition", "GetPointVelocity", "MovePosition", "MoveRotation", "IsSleeping", "Sleep", "WakeUp")]
public static class RigidbodyBinding
{
}

/// <summary>Engine.CharacterController: an upright capsule moved by sliding moves (registered on first use).</summary>
[LuaClass("CharacterController", LuaClassForm.Component, Namespace = "Engine", Target = typeof(CharacterController))]
[LuaExpose("Center", "Radius", "Height", "SlopeLimit", "StepOffset", "SkinWidth", "IsGrounded", "CollisionFlags", "Velocity",
    "GroundNormal", "Move", "SimpleMove")]
public static class CharacterControllerBinding
{
}
