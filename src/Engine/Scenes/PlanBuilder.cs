/*
 * Turns checked plans into live objects, either as roots of a scene or under a given parent. Build
 * opens a creation batch on the world and makes three passes: CreateObject builds the hierarchy
 * recursively, a loop adds the components, and AssignValues materializes and sets their members.
 * The passes share a dictionary from plan to object, which is how a reference to a plan finds its
 * live object. The batch ends with EndCreation on success or AbandonCreation on failure, and
 * failures leave as SceneLoadException.
 */
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Scenes;

/// <summary>
/// Builds objects from checked plans inside one creation batch: objects first, then components, then
/// field values (so references to components of later objects resolve). If anything throws, the
/// half-built objects are removed before any component has run.
/// </summary>
internal static class PlanBuilder
{
    public static List<GameObject> Build(World world, string file, IReadOnlyList<ObjectPlan> roots, Scene scene, Transform? parent)
    {
        var built = new Dictionary<ObjectPlan, GameObject>();
        var created = new List<GameObject>();
        world.BeginCreationInternal();
        try
        {
            foreach (var r in roots)
                created.Add(CreateObject(world, r, parent, scene, built));
            foreach (var (plan, go) in built)
            {
                foreach (var cp in plan.Components)
                {
                    var c = go.AddComponent(cp.Type);
                    if (c is Behaviour b)
                        b.SetEnabledSilently(cp.Enabled);
                }
            }
            // Lives for one Build call, so equal values of a shared type are reused across the
            // objects of this load but not between loads.
            var shared = new Dictionary<NestedValue, object>(PlanValueComparer.Instance);
            foreach (var (plan, go) in built)
                AssignValues(file, plan, go, built, shared);
        }
        catch (Exception e)
        {
            foreach (var go in created)
                world.DestroyNow(go);
            world.AbandonCreation();
            // AssignValues has already named the object and field, so its exception passes
            // unchanged; others are wrapped with just the file.
            if (e is SceneLoadException)
                throw;
            throw new SceneLoadException(file, "", "", $"building the objects failed: {e.Message}", e);
        }
        world.EndCreation();
        return created;
    }

    private static GameObject CreateObject(World world, ObjectPlan plan, Transform? parent, Scene scene, Dictionary<ObjectPlan, GameObject> built)
    {
        var go = new GameObject(world, plan.Name, plan.Rect is not null, addToScene: false)
        {
            Tag = plan.Tag,
            Layer = plan.Layer,
        };
        go.SetActiveSelfSilently(plan.Active);
        var t = go.Transform;
        // An object without a parent has to be registered as a scene root here, since it was
        // created with addToScene false.
        if (parent is not null)
            t.AttachInitial(parent);
        else
            scene.AddRoot(go);
        t.SetLocalPositionAndRotation(plan.Position, plan.Rotation);
        t.LocalScale = plan.Scale;
        if (plan.Rect is not null && t is RectTransform rt)
        {
            rt.AnchorMin = plan.Rect.AnchorMin;
            rt.AnchorMax = plan.Rect.AnchorMax;
            rt.Pivot = plan.Rect.Pivot;
            rt.SizeDelta = plan.Rect.SizeDelta;
            rt.AnchoredPosition = plan.Rect.AnchoredPosition;
        }
        built[plan] = go;
        foreach (var child in plan.Children)
            CreateObject(world, child, t, scene, built);
        return go;
    }

    private static void AssignValues(string file, ObjectPlan plan, GameObject go, Dictionary<ObjectPlan, GameObject> built, Dictionary<NestedValue, object> shared)
    {
        // Components of one type on one object pair up in order.
        var used = new HashSet<Component>();
        foreach (var cp in plan.Components)
        {
            // The type test runs first and Add returns false for a component already taken, so
            // with two components of one type the first plan gets the first and the second plan
            // the second.
            var c = go.Components.First(x => x.GetType() == cp.Type && used.Add(x));
            foreach (var mv in cp.Values)
            {
                try
                {
                    PlanValues.Assign(c, mv.Member, PlanValues.Materialize(mv.Value, built, shared));
                }
                catch (Exception e)
                {
                    // Reflection wraps an exception thrown by a property setter; unwrapping it
                    // puts the setter's own message in the report.
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw new SceneLoadException(file, plan.Path, $"{cp.Type.Name}.{mv.Field}", inner.Message, inner);
                }
            }
        }
    }
}
