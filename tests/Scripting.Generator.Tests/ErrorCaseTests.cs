using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator.Tests;

/// <summary>
/// What the generator reports for members that cannot cross to Lua: the report names the member and
/// points at it, and the member is left out so that the rest still compiles and the report is the only error.
/// </summary>
public sealed class ErrorCaseTests
{
    private const string kBlobSource = "public struct Blob { }\n\n";

    // (a member F of the static-function class C, the report)
    public static TheoryData<string, string> Members => new()
    {
        { "public static void F(ref int x) { }", "C.F: generic, ref, out and params methods cannot be called from Lua" },
        { "public static void F(out int x) { x = 0; }", "C.F: generic, ref, out and params methods cannot be called from Lua" },
        { "public static void F(params int[] xs) { }", "C.F: generic, ref, out and params methods cannot be called from Lua" },
        { "public static void F<T>(T x) { }", "C.F: generic, ref, out and params methods cannot be called from Lua" },
        { "public static void F(int n, Blob b) { }", "C.F: parameter b of type Sample.Blob cannot come from Lua" },
        { "public static Blob F() => default;", "C.F: return type Sample.Blob cannot go to Lua" },
        { "public static Blob F;", "C.F: type Sample.Blob cannot go to Lua" },
        { "public static Blob? F { get; set; }", "C.F: type Sample.Blob? cannot go to Lua" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void AMemberThatCannotCrossIsReportedAndLeftOut(string member, string message)
    {
        var run = GeneratorRun.Of(kBlobSource + $$"""
            [LuaClass("C", LuaClassForm.StaticFunctions)]
            public static class C
            {
                [LuaMember] {{member}}
                [LuaMember] public static int Ok() => 1;
            }
            """);
        var d = Assert.Single(run.Diagnostics);
        Assert.Equal(("MFLUA001", DiagnosticSeverity.Error, message), (d.Id, d.Severity, d.GetMessage()));
        Assert.Equal("F", run.TextAt(d));
        Assert.Equal(["Ok"], run.Descriptor("C").Members.Select(m => m.Name));
    }

    // An exception leaving an unmanaged entry ends the process: everything an entry does, resolving its
    // state included, happens inside its try (Scripting.Tests runs one whose state does not resolve).
    [Fact]
    public void EveryEntryDoesAllItsWorkInsideItsTry()
    {
        var run = GeneratorRun.Of("""
            [LuaClass("C", LuaClassForm.Component)]
            public class C
            {
                [LuaMember] public int field;
                [LuaMember] public static int Counter { get; set; }
                [LuaMember] public int Add(int n) => field += n;
                [LuaMember] public static int Sum(int a, int b = 1) => a + b;
            }
            """);
        var entries = run.SourceOf("C").Split("[global::System.Runtime.InteropServices.UnmanagedCallersOnly]").Skip(1).ToList();
        Assert.Equal(6, entries.Count);
        foreach (var entry in entries)
        {
            var lines = entry.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)
                .TakeWhile(l => l != "    }").Select(l => l.Trim()).ToList(); // the entry up to its closing brace
            Assert.Equal(["{", "try", "{", "var state = global::Moonfold.Scripting.LuaState.FromHandle(S);"], lines[1..5]);
            Assert.Equal(["}", "catch (global::System.Exception e)", "{"], lines[^5..^2]);
            Assert.Equal(1, lines.Count(l => l == "try"));
        }
    }

    // [LuaExpose] names of the target: missing, not public, or with no overload that can cross
    [Theory]
    [InlineData("Missing")]
    [InlineData("Hidden")]
    [InlineData("Odd")]
    public void AnExposedNameWithNoMemberThatCrossesIsReportedOnTheBindingClass(string name)
    {
        var run = GeneratorRun.Of(kBlobSource + $$"""
            public class Target
            {
                internal void Hidden() { }
                public void Odd(Blob b) { }
                public void Odd(ref int n) { }
                public Blob Odd() => default;
                public int Fine() => 1;
            }

            [LuaClass("Target", LuaClassForm.Component, Target = typeof(Target))]
            [LuaExpose("{{name}}", "Fine")]
            public static class TargetBinding
            {
            }
            """);
        var d = Assert.Single(run.Diagnostics);
        Assert.Equal($"TargetBinding: Target has no public member {name} that can cross to Lua", d.GetMessage());
        Assert.Equal("TargetBinding", run.TextAt(d));
        Assert.Equal(["Fine"], run.Descriptor("Target").Members.Select(m => m.Name));
    }

    [Fact]
    public void AnExposedNameKeepsTheOverloadsThatCrossAndDropsTheOthersQuietly()
    {
        var run = GeneratorRun.Of(kBlobSource + """
            public class Target
            {
                public int Odd(Blob b) => 0;
                public int Odd(int n) => n;
                public int Odd(ref int n) => n;
            }

            [LuaClass("Target", LuaClassForm.Component, Target = typeof(Target))]
            [LuaExpose("Odd")]
            public static class TargetBinding
            {
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Equal(["int Odd(int n)"], run.Descriptor("Target").Members.Select(m => m.Signature));
    }
}
