using System.Text.RegularExpressions;

namespace Moonfold.Scripting.Generator.Tests;

/// <summary>How one entry serves a method group: by script argument count, then by argument types.</summary>
public sealed partial class OverloadTests
{
    // (members of the component class C, the dispatch written for "Pick": per argument count, the calls tried in order)
    public static TheoryData<string, string> Dispatch => new()
    {
        // a count per number of optional arguments given; the rest take their defaults
        { "public static int Pick(int a, int b = 2, int c = 3) => a;", "1: C.Pick(a0) | 2: C.Pick(a0, a1) | 3: C.Pick(a0, a1, a2)" },
        // overloads of the same count are tried in declaration order
        {
            "public static int Pick(int n) => n; [LuaMember] public static int Pick(string s, bool b = true) => 0; [LuaMember] public static int Pick(string s) => 0;",
            "1: C.Pick(a0), C.Pick(a0), C.Pick(a0) | 2: C.Pick(a0, a1)"
        },
        // the state comes from the binding and takes no argument
        { "public static int Pick(LuaState state, int n = 1) => n;", "0: C.Pick(state) | 1: C.Pick(state, a1)" },
        // a method's handle is argument 1
        { "public int Pick(int n) => n;", "2: self.Pick(a0)" },
    };

    [Theory]
    [MemberData(nameof(Dispatch))]
    public void EntriesDispatchByArgumentCountThenDeclarationOrder(string members, string dispatch)
    {
        var run = GeneratorRun.Of($$"""
            [LuaClass("C", LuaClassForm.Component)]
            public class C
            {
                [LuaMember] {{members}}
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Equal(dispatch, DispatchOf(run.SourceOf("C")));
        Assert.Single(run.Descriptor("C").Members);
    }

    [Fact]
    public void ABindingClassMakesItsExtensionMethodsMethodsOfTheTarget()
    {
        var run = GeneratorRun.Of("""
            public class Counter
            {
                public int Value;
            }

            [LuaClass("Counter", LuaClassForm.Component, Target = typeof(Counter))]
            public static class CounterBinding
            {
                [LuaMember] public static int Add(this Counter c, int n = 1) => c.Value += n;
                [LuaMember] public static Counter Make() => new();
            }
            """);
        Assert.Empty(run.Diagnostics);
        Assert.Equal("1: CounterBinding.Add(self) | 2: CounterBinding.Add(self, a0) | 0: CounterBinding.Make()", DispatchOf(run.SourceOf("Counter")));
        Assert.Equal(["Method Add: int Add(int n = 1)", "Function Make: Counter Make()"],
            run.Descriptor("Counter").Members.Select(m => $"{m.Kind} {m.Name}: {m.Signature}"));
        using var state = run.StateWith("Counter");
        Assert.Equal([6.0], state.DoStringResults("local c = Counter.Make() c:Add() return c:Add(5)"));
    }

    // (call, error): a refused argument is named as scripts know its type, nullable references included
    [Theory]
    [InlineData("E.Table(5)", "chunk:1: bad argument #1 to 'E.Table' (table expected, got number)")]
    [InlineData("E.Function({})", "chunk:1: bad argument #1 to 'E.Function' (function expected, got table)")]
    [InlineData("E.List(5)", "chunk:1: bad argument #1 to 'E.List' (table of string expected, got number)")]
    [InlineData("E.Array(true)", "chunk:1: bad argument #1 to 'E.Array' (table of string expected, got boolean)")]
    public void ArgumentErrorsNameTheScriptsType(string call, string error)
    {
        var run = GeneratorRun.Of("""
            [LuaClass("E", LuaClassForm.StaticFunctions)]
            public static class E
            {
                [LuaMember] public static void Table(LuaTable? t) { }
                [LuaMember] public static void Function(LuaFunction? f) { }
                [LuaMember] public static void List(System.Collections.Generic.List<string> l) { }
                [LuaMember] public static void Array(string[] a) { }
            }
            """);
        using var state = run.StateWith("E");
        Assert.Equal(error, GeneratorRun.Outcome(state, call));
    }

    // (call, result or error): the overloads' behaviour through a real state
    [Theory]
    [InlineData("C.Pick(3)", "int 3")]
    [InlineData("C.Pick('x')", "string x")]
    [InlineData("C.Pick('x', false)", "pair x False")]
    [InlineData("C.Pick(1, 2)", "sum 3")]
    [InlineData("C.Pick(true)", "chunk:1: bad argument #1 to 'C.Pick' (string expected, got boolean)")]
    [InlineData("C.Pick('x', 'y')", "chunk:1: bad argument #1 to 'C.Pick' (number expected, got string)")]
    [InlineData("C.Pick()", "chunk:1: invalid arguments to method: C.Pick")]
    [InlineData("C.Pick(1, 2, 3)", "chunk:1: invalid arguments to method: C.Pick")]
    [InlineData("C.Greet()", "hello you")]
    [InlineData("C.Greet('me')", "hello me")]
    public void AMismatchTriesTheNextOverloadAndTheLastReportsIt(string call, string result)
    {
        var run = GeneratorRun.Of("""
            [LuaClass("C", LuaClassForm.StaticFunctions)]
            public static class C
            {
                [LuaMember] public static string Pick(int n) => "int " + n;
                [LuaMember] public static string Pick(string s, bool b = true) => (b ? "string " : "pair ") + s + (b ? "" : " " + b);
                [LuaMember] public static string Pick(int a, int b) => "sum " + (a + b);
                [LuaMember] public static string Greet(string name = "you") => "hello " + name;
            }
            """);
        using var state = run.StateWith("C");
        Assert.Equal(result, GeneratorRun.Outcome(state, "return " + call));
    }

    // "count: calls | count: calls", from the generated text
    private static string DispatchOf(string source)
    {
        var counts = new List<string>();
        foreach (var line in source.Split('\n').Select(l => l.Trim()))
        {
            var count = ArgcLine().Match(line);
            if (count.Success)
                counts.Add(count.Groups[1].Value + ": ");
            var call = CallLine().Match(line);
            if (call.Success)
                counts[^1] += (counts[^1].EndsWith(": ") ? "" : ", ") + call.Groups[1].Value.Replace("global::Sample.", "");
        }
        return string.Join(" | ", counts);
    }

    [GeneratedRegex(@"^if \(argc == (\d+)\)$")]
    private static partial Regex ArgcLine();

    // the call of the bound method, on self or on the declaring type (not the binding's own helpers)
    [GeneratedRegex(@"^(?:var result = )?((?:self|global::Sample\.\w+)\.\w+\(.*\));$")]
    private static partial Regex CallLine();
}
