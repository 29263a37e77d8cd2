using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Moonfold.Scripting.Generator.Tests;

/// <summary>The entry generator run over one small source, as the compiler runs it in a build.</summary>
public sealed class GeneratorRun
{
    private static readonly MetadataReference[] s_references = References();
    private static int s_assemblies;

    private readonly Compilation _output;
    private Assembly? _assembly;

    private GeneratorRun(SyntaxTree input, Compilation output, ImmutableArray<Diagnostic> diagnostics, GeneratorRunResult result)
    {
        Input = input;
        _output = output;
        Diagnostics = diagnostics;
        Sources = result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString());
    }

    public SyntaxTree Input { get; }

    /// <summary>What the generator reported.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    /// <summary>The generated files by hint name.</summary>
    public IReadOnlyDictionary<string, string> Sources { get; }

    /// <summary>Compiler errors of the sample together with the generated code.</summary>
    public IEnumerable<Diagnostic> CompileErrors => _output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error);

    /// <summary>Runs the generator over <paramref name="source"/> (which gets the usings of a script-visible class).</summary>
    public static GeneratorRun Of(string source)
    {
        var text = "using System;\nusing System.Collections.Generic;\nusing Moonfold.Scripting;\n\nnamespace Sample;\n\n" + source;
        var tree = CSharpSyntaxTree.ParseText(text, new CSharpParseOptions(LanguageVersion.Latest), "Sample.cs");
        var compilation = CSharpCompilation.Create("Sample" + Interlocked.Increment(ref s_assemblies), [tree], s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new EntryGenerator());
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var result = driver.GetRunResult().Results.Single();
        Assert.Null(result.Exception); // the generator itself did not fail
        return new GeneratorRun(tree, output, result.Diagnostics, result);
    }

    /// <summary>The text a diagnostic points at in the sample.</summary>
    public string TextAt(Diagnostic d) => Input.GetText().ToString(d.Location.SourceSpan);

    /// <summary>The generated entries of the class <paramref name="qualified"/> ("Thing", "Engine.Thing").</summary>
    public string SourceOf(string qualified) => Sources["__LuaBinding_" + qualified.Replace('.', '_') + ".g.cs"];

    /// <summary>The descriptor of class <paramref name="property"/> from the compiled sample's LuaClasses table.</summary>
    public LuaClassDescriptor Descriptor(string property)
    {
        _assembly ??= Load();
        var index = _assembly.GetType(_output.AssemblyName + ".LuaClasses", throwOnError: true)!;
        return (LuaClassDescriptor)index.GetProperty(property)!.GetValue(null)!;
    }

    /// <summary>A started state with the compiled sample's classes <paramref name="properties"/> registered.</summary>
    public LuaState StateWith(params string[] properties)
    {
        var state = new LuaState();
        foreach (var p in properties)
            state.Register(Descriptor(p));
        state.Start();
        return state;
    }

    /// <summary>What a script returns ("1, x, nil"), or the message it fails with.</summary>
    public static string Outcome(LuaState state, string script)
    {
        try
        {
            return string.Join(", ", state.DoStringResults(script).Select(v => v?.ToString() ?? "nil"));
        }
        catch (LuaScriptException e)
        {
            return e.Message;
        }
    }

    private Assembly Load()
    {
        Assert.Empty(CompileErrors);
        using var image = new MemoryStream();
        var emitted = _output.Emit(image);
        Assert.True(emitted.Success);
        return Assembly.Load(image.ToArray());
    }

    private static MetadataReference[] References()
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToList();
        paths.Add(typeof(LuaState).Assembly.Location);
        paths.Add(typeof(Moonfold.Engine.Mathematics.Color).Assembly.Location);
        return paths.DistinctBy(Path.GetFileName).Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToArray();
    }
}
