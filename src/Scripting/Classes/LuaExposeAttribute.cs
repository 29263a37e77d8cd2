namespace Moonfold.Scripting;

/// <summary>On a binding class with a target type: the target's public members (by C# name) that scripts reach.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExposeAttribute : Attribute
{
    public LuaExposeAttribute(params string[] members)
    {
        Members = members;
    }

    public string[] Members { get; }
}
