/*
 * Checks injectable methods from both sides. Each bad declaration goes into the same class
 * template and must give one error located on the name F. A well-formed method is then followed
 * through a live state: its original runs, a Lua function replaces it by name, and it is restored.
 * Those three scripts share the state, so their order matters.
 */
using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator.Tests;

/// <summary>
/// Injectable methods: the generator writes their partial body, which the compiled class runs as written
/// until a script injects it; a method of the wrong shape is reported, pointing at it, and gets no body.
/// </summary>
public sealed class InjectableTests
{
    // (the class's declaration, its members, the report)
    public static TheoryData<string, string, string> BadShapes => new()
    {
        { "public static class C", "[LuaInjectable] public static int F() => 1;",
            "C.F: an injectable method belongs to a top-level partial host class" },
        { "public static partial class C", "[LuaInjectable] public static int F() => 1;",
            "C.F: an injectable method is declared partial without a body, not generic, without ref, out or params" },
        { "public static partial class C", "[LuaInjectable] public static partial void F(ref int x); static void FOriginal(ref int x) { }",
            "C.F: an injectable method is declared partial without a body, not generic, without ref, out or params" },
        { "public static partial class C", "[LuaInjectable] public static partial int F(int x);",
            "C.F: an injectable method keeps its body in FOriginal, with the same parameters" },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void AnInjectableMethodOfTheWrongShapeIsReported(string declaration, string members, string message)
    {
        var run = GeneratorRun.Of($$"""
            [LuaClass("C", LuaClassForm.StaticFunctions)]
            {{declaration}}
            {
                {{members}}
            }
            """);
        // Diagnostics holds what the generator reported, not compiler errors, so a malformed
        // sample that would not compile can still be checked here; it is never emitted.
        var d = Assert.Single(run.Diagnostics, d => d.Id == "MFLUA001");
        Assert.Equal((DiagnosticSeverity.Error, message), (d.Severity, d.GetMessage()));
        Assert.Equal("F", run.TextAt(d));
    }

    [Fact]
    public void AnInjectableMethodRunsItsOriginalUntilAScriptInjectsIt()
    {
        var run = GeneratorRun.Of("""
            [LuaClass("C", LuaClassForm.StaticFunctions)]
            public static partial class C
            {
                [LuaMember, LuaInjectable] public static partial string? Name(int n);
                private static string? NameOriginal(int n) => n > 0 ? "n" + n : null;
            }
            """);
        Assert.Empty(run.Diagnostics);
        // The class name and method name joined by a dot form the key that scripts pass to Replace
        // and Restore.
        Assert.Equal(["C.Name"], run.Descriptor("C").Injectables.Select(p => p.Name));
        using var state = run.StateWith("C");
        state.RegisterInjection();
        // The arguments take both branches of NameOriginal: 2 gives "n2", and 0 gives null, which
        // the script sees as nil.
        Assert.Equal("n2, nil", GeneratorRun.Outcome(state, "return C.Name(2), C.Name(0)"));
        Assert.Equal("patched 2", GeneratorRun.Outcome(state, "Injection.Replace('C.Name', function(n) return 'patched ' .. n end) return C.Name(2)"));
        // The replacement from the previous script is still in place here, so getting "n2" again
        // shows that Restore removed it.
        Assert.Equal("n2", GeneratorRun.Outcome(state, "Injection.Restore('C.Name') return C.Name(2)"));
    }
}
