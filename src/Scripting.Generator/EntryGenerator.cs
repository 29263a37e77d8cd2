/*
 * Feeds two source outputs from one incremental pipeline. For each attributed type, ClassCollector
 * gathers what is needed and ClassEmitter turns it into a ClassOutput holding source text and
 * diagnostics. The first output reports those diagnostics and adds the text; the second collects
 * the results, pairs them with the assembly name and emits one index. ClassOutput and
 * DiagnosticInfo compare by value, which lets Roslyn skip an output step when an edit yields an
 * equal result.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Moonfold.Scripting.Generator;

/// <summary>
/// Writes the Lua entries of every class marked [LuaClass]: one unmanaged entry per method group, field
/// and property, with argument count and type checks, conversions, the call and the pushed result, plus a
/// per-assembly <c>LuaClasses</c> table of class descriptors for registration.
/// </summary>
[Generator]
public sealed class EntryGenerator : IIncrementalGenerator
{
    private const string kClassAttribute = "Moonfold.Scripting.LuaClassAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The predicate lets through structs, interfaces and records as well as classes, so the
        // collector has to cope with each of them. Attributes[0] exists because the provider calls
        // the transform only for nodes that carry the attribute.
        var classes = context.SyntaxProvider.ForAttributeWithMetadataName(
            kClassAttribute,
            static (node, _) => node is TypeDeclarationSyntax,
            static (ctx, ct) => ClassEmitter.Emit(ClassCollector.Collect((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ct)));

        context.RegisterSourceOutput(classes, static (spc, output) =>
        {
            foreach (var d in output.Diagnostics)
                spc.ReportDiagnostic(d.ToDiagnostic());
            // Empty source means there is nothing to compile for this type; its diagnostics have
            // been reported by then.
            if (output.Source.Length > 0)
                spc.AddSource(output.HintName, output.Source);
        });

        // Only the name is taken from the compilation. A compilation object changes with each
        // edit, while an unchanged name compares equal and keeps the index step cached.
        var all = classes.Collect().Combine(context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly"));
        context.RegisterSourceOutput(all, static (spc, pair) =>
        {
            var (items, assembly) = pair;
            if (items.IsDefaultOrEmpty)
                return;
            spc.AddSource("LuaClasses.g.cs", ClassEmitter.EmitIndex(assembly, items));
        });
    }
}

internal sealed class ClassOutput : System.IEquatable<ClassOutput>
{
    public ClassOutput(string hintName, string source, string property, string bindingClass, ImmutableArray<DiagnosticInfo> diagnostics)
    {
        HintName = hintName;
        Source = source;
        Property = property;
        BindingClass = bindingClass;
        Diagnostics = diagnostics;
    }

    public string HintName { get; }
    public string Source { get; }
    public string Property { get; }
    public string BindingClass { get; }
    public ImmutableArray<DiagnosticInfo> Diagnostics { get; }

    /// <summary>
    /// SequenceEqual compares the diagnostics one by one; the equality of ImmutableArray itself
    /// only asks whether both wrap the same array instance.
    /// </summary>
    public bool Equals(ClassOutput? other) =>
        other is not null && HintName == other.HintName && Source == other.Source && Property == other.Property
        && Diagnostics.SequenceEqual(other.Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as ClassOutput);

    public override int GetHashCode() => Source.GetHashCode();
}

internal sealed class DiagnosticInfo : System.IEquatable<DiagnosticInfo>
{
    /// <summary>
    /// The message format is just "{0}", so the caller's text arrives as an argument and braces
    /// inside it are not read as placeholders.
    /// </summary>
    private static readonly DiagnosticDescriptor s_unsupported = new(
        "MFLUA001", "Member not reachable from Lua", "{0}", "Moonfold.Scripting", DiagnosticSeverity.Error, true);

    public DiagnosticInfo(string message, Location? location)
    {
        Message = message;
        Location = location;
    }

    public string Message { get; }
    public Location? Location { get; }

    public Diagnostic ToDiagnostic() => Diagnostic.Create(s_unsupported, Location, Message);

    public bool Equals(DiagnosticInfo? other) => other is not null && Message == other.Message;

    public override bool Equals(object? obj) => Equals(obj as DiagnosticInfo);

    public override int GetHashCode() => Message.GetHashCode();
}
