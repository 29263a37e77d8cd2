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

/// <summary>Engine.Collider: the shapes ray casts hit.</summary>
[LuaClass("Collider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Collider))]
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
