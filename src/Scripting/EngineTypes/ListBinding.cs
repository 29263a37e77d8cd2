namespace Moonfold.Scripting.EngineTypes;

/// <summary>
/// System.List_string: a host list of strings, reaching scripts as itself (Util.LuaTableToStrList makes
/// one). Items are read as list[i], counted from 0 as the host counts them (nil outside the list); #list is
/// its count. Wherever the host takes a list or array of strings, such a list is accepted as a table is.
/// </summary>
[LuaClass("List_string", LuaClassForm.Component, Namespace = "System", Target = typeof(List<string>))]
[LuaExpose("Count", "Add", "Contains", "Clear")]
public static class StringListBinding
{
    /// <summary>The index of the first item equal to <paramref name="item"/>, or -1.</summary>
    [LuaMember]
    public static int IndexOf(this List<string> self, string item) => self.IndexOf(item);

    /// <summary>A new empty list.</summary>
    [LuaMember]
    public static List<string> New() => [];
}
