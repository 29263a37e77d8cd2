using System.Collections.Concurrent;
using System.Reflection;

namespace Moonfold.Engine;

/// <summary>
/// Component types by name, for scene data and scripts. The engine's own types are known from the
/// start; other assemblies register theirs once at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> s_assemblies = new();

    static ComponentTypes() => RegisterAssembly(typeof(ComponentTypes).Assembly);

    public static void RegisterAssembly(Assembly assembly)
    {
        if (!s_assemblies.TryAdd(assembly, true))
            return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                Register(t);
        }
    }

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        s_byName.TryAdd(type.Name, type);
        if (type.FullName is not null)
            s_byName[type.FullName] = type;
    }

    /// <summary>The type by simple or full name, or null.</summary>
    public static Type? Find(string name) => s_byName.TryGetValue(name, out var t) ? t : null;

    public static IEnumerable<Type> All => s_byName.Values.Distinct();
}
