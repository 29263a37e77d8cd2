/*
 * Holds one class's script name, namespace, form, CLR type and entries, all set once at
 * construction. The shorter constructor chains to the longer one with no injectables. The arrays
 * are kept without copying, so later writes to them show through the read-only lists.
 */
namespace Moonfold.Scripting;

/// <summary>Everything registration needs about one script-visible class; built by generated code.</summary>
public sealed class LuaClassDescriptor
{
    public LuaClassDescriptor(string name, string? ns, LuaClassForm form, Type type, LuaMemberEntry[] members)
        : this(name, ns, form, type, members, [])
    {
    }

    public LuaClassDescriptor(string name, string? ns, LuaClassForm form, Type type, LuaMemberEntry[] members, InjectionPoint[] injectables)
    {
        Name = name;
        Namespace = ns;
        Form = form;
        Type = type;
        Members = members;
        Injectables = injectables;
    }

    /// <summary>The class's methods marked [LuaInjectable].</summary>
    public IReadOnlyList<InjectionPoint> Injectables { get; }

    public string Name { get; }
    public string? Namespace { get; }
    public LuaClassForm Form { get; }
    public Type Type { get; }
    public IReadOnlyList<LuaMemberEntry> Members { get; }

    /// <summary>
    /// Without a namespace this is the bare name; "Engine" and "Clock" give "Engine.Clock".
    /// </summary>
    public string FullName => Namespace is null ? Name : Namespace + "." + Name;
}
