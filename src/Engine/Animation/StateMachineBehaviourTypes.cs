using System.Collections.Concurrent;
using System.Reflection;

namespace Moonfold.Engine;

/// <summary>
/// State behaviour types by simple or full name, for controller files. Assemblies can be registered at
/// start-up; a name not yet known is looked for once in every loaded assembly.
/// </summary>
public static class StateMachineBehaviourTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> s_assemblies = new();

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
            if (typeof(StateMachineBehaviour).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                Register(t);
        }
    }

    public static void Register(Type type)
    {
        if (!typeof(StateMachineBehaviour).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a state behaviour type.", nameof(type));
        s_byName.TryAdd(type.Name, type);
        if (type.FullName is not null)
            s_byName[type.FullName] = type;
    }

    public static Type? Find(string name)
    {
        if (s_byName.TryGetValue(name, out var t))
            return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!asm.IsDynamic)
                RegisterAssembly(asm);
        }
        return s_byName.TryGetValue(name, out t) ? t : null;
    }
}
