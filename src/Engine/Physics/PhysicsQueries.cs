/*
 * Static shortcuts that pass ray casts and overlap queries to the physics scene of the current
 * world. They hold no state: the scene is looked up through World.Current on each call, so results
 * follow a change of world. Ray casts use the default ray-cast layers unless told otherwise, while
 * overlap queries and CheckSphere start from all layers.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Physics;

/// <summary>Ray casts and overlap queries against the current world's colliders.</summary>
public static class PhysicsQueries
{
    public static PhysicsScene Scene => PhysicsScene.Of(World.Current);

    /// <summary>The nearest hit along the ray (unlimited by default) on the default ray-cast layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Scene.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Scene.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The nearest hit on one named layer only; an unknown layer name hits nothing.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        // This check must come before the shift: C# uses only the low five bits of the count, so 1
        // << -1 would select layer 31 instead of nothing.
        if (layer < 0)
        {
            hit = default;
            return false;
        }
        // Turns the layer index into a mask with one bit set; layer 3 gives 8.
        return Scene.Raycast(ray, out hit, maxDistance, 1 << layer);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Scene.Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastLayers) =>
        Scene.RaycastAll(ray, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers) =>
        Scene.OverlapSphere(center, radius, layerMask);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllLayers) =>
        Scene.OverlapBox(center, halfExtents, orientation, layerMask);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.AllLayers) =>
        Scene.OverlapCapsule(point0, point1, radius, layerMask);

    /// <summary>
    /// Runs the full overlap query and looks only at the count, so it costs as much as
    /// OverlapSphere.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers) =>
        Scene.OverlapSphere(center, radius, layerMask).Length > 0;

    public static void SyncTransforms() => Scene.SyncTransforms();
}
