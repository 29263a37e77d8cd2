using System.Reflection;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Animation;

/// <summary>
/// State behaviour types by simple or full name, for controller files. Assemblies can be registered at
/// start-up; a name not yet known is looked for once in every loaded assembly.
/// </summary>
public static class StateMachineBehaviourTypes
{
    private static readonly NamedTypeRegistry s_types = new(typeof(StateMachineBehaviour), "state behaviour");

    public static void RegisterAssembly(Assembly assembly) => s_types.RegisterAssembly(assembly);

    public static void Register(Type type) => s_types.Register(type);

    public static Type? Find(string name) => s_types.FindAnywhere(name);
}
