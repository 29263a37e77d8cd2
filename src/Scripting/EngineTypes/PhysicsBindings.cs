using System.Numerics;
using Moonfold.Engine;

namespace Moonfold.Scripting.EngineTypes;

/// <summary>Engine.Collider.</summary>
[LuaClass("Collider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(Collider))]
public static class ColliderBinding
{
}

/// <summary>Engine.BoxCollider.</summary>
[LuaClass("BoxCollider", LuaClassForm.Component, Namespace = "Engine", Target = typeof(BoxCollider))]
[LuaExpose("Center", "Size")]
public static class BoxColliderBinding
{
}

/// <summary>Engine.Physics: ray casts and overlaps against the current world's colliders.</summary>
[LuaClass("Physics", LuaClassForm.StaticLibrary, Namespace = "Engine", Target = typeof(Physics))]
[LuaExpose("OverlapSphere")]
public static class PhysicsBinding
{
    /// <summary>The first hit along a ray as a table {collider, gameObject, point, normal, distance}, or nil.</summary>
    [LuaMember]
    public static Dictionary<string, object?>? Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (!Physics.Raycast(origin, direction, out var hit, maxDistance))
            return null;
        return new Dictionary<string, object?>
        {
            ["collider"] = hit.Collider,
            ["gameObject"] = hit.GameObject,
            ["point"] = hit.Point,
            ["normal"] = hit.Normal,
            ["distance"] = hit.Distance,
        };
    }

    /// <summary>The first hit under a screen position of the main camera, as Raycast gives it, or nil.</summary>
    [LuaMember]
    public static Dictionary<string, object?>? RaycastFromScreen(Vector2 screenPosition, float maxDistance = float.PositiveInfinity)
    {
        var camera = Camera.Main;
        if (camera is null)
            return null;
        var ray = camera.ScreenPointToRay(screenPosition);
        return Raycast(ray.Origin, ray.Direction, maxDistance);
    }
}
