namespace Moonfold.Scripting;

/// <summary>
/// Makes a class visible to scripts under <see cref="Name"/>. The binding entries are generated at build
/// time from the members marked <see cref="LuaMemberAttribute"/>. With <see cref="Target"/> set, the
/// marked class is a binding for another type: its static methods whose first parameter is the target
/// (declared with <c>this</c>) become methods of the target's handles, and <see cref="LuaExposeAttribute"/>
/// lists the target's own public members to expose.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class LuaClassAttribute : Attribute
{
    public LuaClassAttribute(string name, LuaClassForm form)
    {
        Name = name;
        Form = form;
    }

    public string Name { get; }
    public LuaClassForm Form { get; }

    /// <summary>Script table that holds the class (e.g. "Engine"); the globals when null.</summary>
    public string? Namespace { get; set; }

    /// <summary>The type whose objects the class describes, when it is not the marked class itself.</summary>
    public Type? Target { get; set; }
}
