using System.Collections.Concurrent;
using System.Reflection;

namespace Moonfold.Engine.Core;

/// <summary>
/// Concrete types derived from one base, by simple or full name, for data files that name types.
/// Assemblies are registered once; thread-safe.
/// </summary>
public sealed class NamedTypeRegistry(Type baseType, string kind)
{
    private readonly ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Assembly, bool> _assemblies = new();

    public void RegisterAssembly(Assembly assembly)
    {
        if (!_assemblies.TryAdd(assembly, true))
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
            if (baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                Register(t);
        }
    }

    public void Register(Type type)
    {
        if (!baseType.IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a {kind} type.", nameof(type));
        _byName.TryAdd(type.Name, type);
        if (type.FullName is not null)
            _byName[type.FullName] = type;
    }

    public Type? Find(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>Like <see cref="Find"/>, but a name not yet known is looked for once in every loaded assembly.</summary>
    public Type? FindAnywhere(string name)
    {
        if (Find(name) is { } known)
            return known;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!asm.IsDynamic)
                RegisterAssembly(asm);
        }
        return Find(name);
    }

    public IEnumerable<Type> All => _byName.Values.Distinct();
}
