/*
 * Runs one sample class through the generator and checks its data members twice: as the entries of
 * its descriptor, and as scripts meet them through a started state. Both tests read the same
 * static run, so the sample is generated once, while each script case gets a state of its own. For
 * those cases a Box goes into the global b, its metatable goes into boxmt, and only then does the
 * script run.
 */
namespace Moonfold.Scripting.Generator.Tests;

/// <summary>Fields and properties: which accessors they get, and how those read and write through a state.</summary>
public sealed class DataMemberTests
{
    /// <summary>
    /// label is static in the one loaded assembly, so a value written by a script outlives that
    /// script's state; a case that reads label has to set it first. Hidden carries no attribute and
    /// must stay out of the descriptor.
    /// </summary>
    private static readonly GeneratorRun s_box = GeneratorRun.Of("""
        [LuaClass("Box", LuaClassForm.Component)]
        public class Box
        {
            [LuaMember] public int count;
            [LuaMember] public readonly int limit = 4;
            [LuaMember] public const int Max = 9;
            [LuaMember] public static string label = "";
            [LuaMember("size")] public float Size { get; set; }
            [LuaMember] public string Name { get; init; } = "box";
            [LuaMember] public string Secret { private get; set; } = "";
            [LuaMember] public double? Weight { get; set; }
            [LuaMember] public List<int>? Items { get; set; }
            [LuaMember] public static Box Make() => new();
            public int Hidden;
        }
        """);

    [Fact]
    public void EachMemberGetsTheAccessorsItsCSharpDeclarationAllows()
    {
        Assert.Empty(s_box.Diagnostics);
        // The order is compared too: Make comes first although it is declared after the data
        // members, which keep their declaration order.
        Assert.Equal(
        [
            "Function Make: Box Make()",
            "Getter count: int count { get; set; }",
            "Setter count: int count",
            "Getter limit: int limit { get; }",
            "StaticGetter Max: int Max { get; }",
            "StaticGetter label: string label { get; set; }",
            "StaticSetter label: string label",
            "Getter size: float size { get; set; }",
            "Setter size: float size",
            "Getter Name: string Name { get; }",
            "Setter Secret: string Secret",
            "Getter Weight: double? Weight { get; set; }",
            "Setter Weight: double? Weight",
            "Getter Items: List<int>? Items { get; set; }",
            "Setter Items: List<int>? Items",
        ], s_box.Descriptor("Box").Members.Select(m => $"{m.Kind} {m.Name}: {m.Signature}"));
    }

    // (script, results or error)
    [Theory]
    [InlineData("b.count = 3; b.size = 1.5; Box.label = 'l'; return b.count, b.size, Box.label, b.limit, Box.Max, b.Name", "3, 1.5, l, 4, 9, box")]
    [InlineData("b.Weight = 2; local w = b.Weight; b.Weight = nil; return w, b.Weight", "2, nil")]
    [InlineData("b.Items = { 1, 2 }; return #b.Items, b.Items[2]", "2, 2")]
    [InlineData("b.Secret = 's'; return b.Secret", "nil")]
    [InlineData("b.limit = 1", "chunk:1: cannot set 'limit' on Box: no such writable field or property")]
    [InlineData("b.Name = 'x'", "chunk:1: cannot set 'Name' on Box: no such writable field or property")]
    [InlineData("b.Weight = 'heavy'", "chunk:1: invalid value for 'Box.Weight' (number expected, got string)")]
    [InlineData("local v = boxmt.__index({}, 'count') return v", "chunk:1: bad self to 'Box.count' (Box expected, got table)")]
    public void AccessorsReadAndWriteThroughAState(string script, string expected)
    {
        using var state = s_box.StateWith("Box");
        // b has to be a global, since a local would end with this chunk and the later script could
        // not see it.
        state.DoString("b = Box.Make()");
        ExposeHandleMetatable(state, "b", "boxmt");
        Assert.Equal(expected, GeneratorRun.Outcome(state, script));
    }

    // Scripts cannot reach a handle's metatable (getmetatable gives "locked"); the test hands it over to
    // call an accessor with a receiver the metamethods would never pass.
    private static void ExposeHandleMetatable(LuaState state, string handle, string global)
    {
        var l = state.Handle;
        LuaState.PushString(l, handle);
        Native.LuaApi.lua_rawget(l, Native.LuaApi.GlobalsIndex);
        // A value without a metatable gives 0 and pushes nothing, which would leave the stack one
        // short for the steps below.
        Assert.Equal(1, Native.LuaApi.lua_getmetatable(l, -1));
        LuaState.PushString(l, global);
        // rawset wants the key below the value: handle, metatable, name becomes handle, name,
        // metatable. It pops the last two, and the final pop removes the handle.
        Native.LuaApi.lua_insert(l, -2);
        Native.LuaApi.lua_rawset(l, Native.LuaApi.GlobalsIndex);
        Native.LuaApi.lua_pop(l, 1);
    }
}
