using System.Reflection;

namespace Moonfold.Engine.Core;

/// <summary>
/// Component types by name, for scene data and scripts. The engine's own types are known from the
/// start; other assemblies register theirs once at start-up.
/// </summary>
public static class ComponentTypes
{
    private static readonly NamedTypeRegistry s_types = CreateRegistry();

    private static NamedTypeRegistry CreateRegistry()
    {
        var registry = new NamedTypeRegistry(typeof(Component), "component");
        registry.RegisterAssembly(typeof(ComponentTypes).Assembly);
        return registry;
    }

    public static void RegisterAssembly(Assembly assembly) => s_types.RegisterAssembly(assembly);

    public static void Register(Type type) => s_types.Register(type);

    /// <summary>The type by simple or full name, or null.</summary>
    public static Type? Find(string name) => s_types.Find(name);

    public static IEnumerable<Type> All => s_types.All;
}
