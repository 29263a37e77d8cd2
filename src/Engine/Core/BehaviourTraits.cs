/*
 * Finds by reflection which per-frame methods a behaviour type overrides, and caches the answer by
 * type. Of does the lookup and the filling under one lock, so each type is examined once, and the
 * shared result has no public setters.
 */
using System.Reflection;

namespace Moonfold.Engine.Core;

/// <summary>Traits of a behaviour type read once: which per-frame steps it overrides.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> s_cache = new();
    private static readonly object s_lock = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }

    public static BehaviourTraits Of(Type type)
    {
        lock (s_lock)
        {
            if (!s_cache.TryGetValue(type, out var t))
            {
                t = new BehaviourTraits
                {
                    HasUpdate = Overrides(type, nameof(Behaviour.Update)),
                    HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                    HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                };
                s_cache[type] = t;
            }
            return t;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from a class in between counts too. A method that hides the base
        // one with "new" does not, because its base definition is not Behaviour's.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
