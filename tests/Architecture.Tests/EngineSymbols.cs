using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Moonfold.Architecture.Tests;

/// <summary>One engine type used from one engine source file, at the first line it is used.</summary>
internal sealed record TypeUse(string File, int Line, string FromNamespace, string UsedType, string UsedNamespace);

/// <summary>
/// Sources compiled with a semantic model, as the build compiles the engine: every name, member access,
/// operator, constructor and expression type is bound to its symbol, so a use is seen whether or not the
/// type is spelled out (<c>var</c>, extension calls, <c>new()</c>, operators).
/// </summary>
internal sealed class EngineSymbols
{
    private const string kEngineNamespace = "Moonfold.Engine";

    // The implicit usings of the SDK, which the build adds to every file.
    private const string kImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static readonly Lazy<EngineSymbols> s_engine = new(() =>
    {
        string root = Path.Combine(ArchitectureRules.RepoRoot, "src", "Engine");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Order(StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(f)));
        return new EngineSymbols(root, files);
    });

    private readonly CSharpCompilation _compilation;
    private readonly string _root;

    public EngineSymbols(string root, IEnumerable<(string Path, string Text)> files)
    {
        _root = root;
        var options = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, options, f.Path))
            .Append(CSharpSyntaxTree.ParseText(kImplicitUsings, options));

        // The framework and the engine's packages, as the test's own dependencies carry them; never a
        // built Moonfold assembly, whose types would stand in for the sources under test.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).StartsWith("Moonfold.", StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));

        _compilation = CSharpCompilation.Create(
            "Moonfold.Engine",
            trees,
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    /// <summary>The sources of src/Engine.</summary>
    public static EngineSymbols Engine => s_engine.Value;

    /// <summary>The layer of an engine namespace: its first part after Moonfold.Engine; null outside the engine.</summary>
    public static string? LayerOf(string ns)
    {
        if (ns == kEngineNamespace)
            return "";
        if (!ns.StartsWith(kEngineNamespace + ".", StringComparison.Ordinal))
            return null;
        return ns[(kEngineNamespace.Length + 1)..].Split('.')[0];
    }

    public IReadOnlyList<Diagnostic> Errors =>
        _compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();

    private IEnumerable<SyntaxTree> SourceTrees => _compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0);

    /// <summary>Every namespace a source declares, with the file that declares it.</summary>
    public IEnumerable<(string File, string Namespace)> DeclaredNamespaces()
    {
        foreach (var tree in SourceTrees)
        {
            foreach (var ns in tree.GetRoot().DescendantNodes().OfType<BaseNamespaceDeclarationSyntax>())
                yield return (Path.GetRelativePath(_root, tree.FilePath), ns.Name.ToString());
        }
    }

    /// <summary>Each engine type each source file uses from another engine namespace, once per file.</summary>
    public IEnumerable<TypeUse> CrossNamespaceUses()
    {
        foreach (var tree in SourceTrees)
        {
            var model = _compilation.GetSemanticModel(tree);
            string file = Path.GetRelativePath(_root, tree.FilePath);
            var seen = new HashSet<string>();
            // Using directives only make names visible; what the code does with them is bound below.
            foreach (var node in tree.GetRoot().DescendantNodes(n => n is not UsingDirectiveSyntax))
            {
                if (node is UsingDirectiveSyntax)
                    continue;
                string from = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString() ?? "";
                foreach (var type in UsedTypes(model, node))
                {
                    // A type with no namespace (an anonymous one, say) belongs to no layer.
                    string? to = type.ContainingNamespace?.ToDisplayString();
                    if (to is null || to == from || LayerOf(to) is null)
                        continue;
                    string name = type.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None));
                    if (seen.Add(name))
                        yield return new TypeUse(file, node.GetLocation().GetLineSpan().StartLinePosition.Line + 1, from, name, to);
                }
            }
        }
    }

    private static IEnumerable<INamedTypeSymbol> UsedTypes(SemanticModel model, SyntaxNode node)
    {
        var info = model.GetSymbolInfo(node);
        var symbols = info.Symbol is { } s ? [s] : info.CandidateSymbols.AsEnumerable();
        foreach (var symbol in symbols)
        {
            foreach (var t in TypesOf(symbol))
                yield return t;
        }
        if (node is ExpressionSyntax)
        {
            var type = model.GetTypeInfo(node);
            foreach (var t in Named(type.Type).Concat(Named(type.ConvertedType)))
                yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> TypesOf(ISymbol symbol) => symbol switch
    {
        ITypeSymbol t => Named(t),
        INamespaceSymbol or IAliasSymbol or ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or IDiscardSymbol => [],
        _ => Outermost(symbol.ContainingType), // members, extension calls and operators: their declaring type
    };

    /// <summary>A type and the types it is built from (elements, pointees, type arguments), as declared.</summary>
    private static IEnumerable<INamedTypeSymbol> Named(ITypeSymbol? type)
    {
        switch (type)
        {
            case IArrayTypeSymbol a:
                return Named(a.ElementType);
            case IPointerTypeSymbol p:
                return Named(p.PointedAtType);
            case INamedTypeSymbol n:
                return Outermost(n.OriginalDefinition).Concat(n.TypeArguments.SelectMany(Named));
            default:
                return [];
        }
    }

    // Nested types and extension blocks are named by the type they are declared in.
    private static IEnumerable<INamedTypeSymbol> Outermost(INamedTypeSymbol? type)
    {
        if (type is null)
            yield break;
        while (type.ContainingType is not null)
            type = type.ContainingType;
        yield return type;
    }

    private static bool IsBuildOutput(string relative)
    {
        string first = relative.Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }
}
