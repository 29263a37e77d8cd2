namespace Moonfold.Scripting;

/// <summary>Makes a method, property or field visible to scripts, under its own name or the one given.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class LuaMemberAttribute : Attribute
{
    public LuaMemberAttribute()
    {
    }

    public LuaMemberAttribute(string name)
    {
        Name = name;
    }

    public string? Name { get; }
}
