namespace Moonfold.Architecture.Tests;

/// <summary>
/// Each engine namespace uses only the layers docs/architecture.md draws below it. The check is made on
/// bound symbols, so a type reached through an extension call or an alias counts as much as one spelled
/// in a declaration, and a name in a comment, a string or an unused using does not.
/// </summary>
public sealed class EngineLayerTests
{
    private static readonly ArchitectureRules s_rules = ArchitectureRules.Current;

    [Fact]
    public void TheEngineSourcesBindWithoutErrors()
    {
        // An unbound name has no namespace, so a use the check cannot see would otherwise pass silently.
        var errors = EngineSymbols.Engine.Errors;
        Assert.True(errors.Count == 0, "The engine sources do not compile in the layer check:\n" + string.Join("\n", errors.Take(20)));
    }

    [Fact]
    public void EveryEngineNamespaceIsADrawnLayer()
    {
        var unplaced = EngineSymbols.Engine.DeclaredNamespaces()
            .Where(d => EngineSymbols.LayerOf(d.Namespace) is not { } layer || !s_rules.HasLayer(layer))
            .Select(d => $"{d.File}: {d.Namespace}")
            .ToList();
        Assert.True(unplaced.Count == 0,
            "These engine namespaces are not in a layer of docs/architecture.md:\n" + string.Join("\n", unplaced));
    }

    [Fact]
    public void EngineNamespacesUseOnlyTheLayersBelowThem()
    {
        var offending = Offending(EngineSymbols.Engine)
            .Select(u => $"{u.File}:{u.Line}: {u.UsedType} ({Short(u.FromNamespace)} -> {Short(u.UsedNamespace)})")
            .ToList();
        Assert.True(offending.Count == 0,
            $"{offending.Count} uses go up a layer or across to a sibling (file:line: used type (from -> to)):\n" + string.Join("\n", offending));
    }

    [Fact]
    public void UsesAreFoundBySymbolNotByText()
    {
        var fixture = new EngineSymbols("/fixture", new (string, string)[]
        {
            ("/fixture/Rendering/Texture.cs", """
                using Moonfold.Engine.Core;
                namespace Moonfold.Engine.Rendering;
                public sealed class Texture { public Marker? Owner; }
                public static class Paint
                {
                    public static int Brush(this string s) => s.Length;
                    extension(string s) { public int Stroke => s.Length; }
                }
                """),
            ("/fixture/Core/Marker.cs", "namespace Moonfold.Engine.Core; public sealed class Marker { }"),
            ("/fixture/Core/ExtensionCall.cs", """
                using Moonfold.Engine.Rendering;
                namespace Moonfold.Engine.Core;
                static class A { static int F() => "x".Brush(); }
                """),
            ("/fixture/Core/ExtensionMember.cs", """
                using Moonfold.Engine.Rendering;
                namespace Moonfold.Engine.Core;
                static class B { static int F() => "x".Stroke; }
                """),
            ("/fixture/Core/AliasInTypeArgument.cs", """
                using Tex = Moonfold.Engine.Rendering.Texture;
                namespace Moonfold.Engine.Core;
                static class C { static object F() => new List<Tex>(); }
                """),
            ("/fixture/Core/Mentions.cs", """
                using Moonfold.Engine.Rendering;
                namespace Moonfold.Engine.Core;
                /// <summary>Drawn by <see cref="Texture"/>.</summary>
                static class D { static string F() => "Moonfold.Engine.Rendering.Texture"; } // Paint.Brush
                """),
        });
        Assert.Empty(fixture.Errors);
        var found = Offending(fixture).Select(u => (u.File, u.UsedType)).ToHashSet();
        var expected = new[]
        {
            ("Core/ExtensionCall.cs", "Moonfold.Engine.Rendering.Paint"),
            ("Core/ExtensionMember.cs", "Moonfold.Engine.Rendering.Paint"),
            ("Core/AliasInTypeArgument.cs", "Moonfold.Engine.Rendering.Texture"),
        };
        Assert.Equal(expected.ToHashSet(), found);
    }

    private static IEnumerable<TypeUse> Offending(EngineSymbols symbols) =>
        symbols.CrossNamespaceUses()
            .Where(u => !Allowed(EngineSymbols.LayerOf(u.FromNamespace), EngineSymbols.LayerOf(u.UsedNamespace)))
            .OrderBy(u => u.FromNamespace, StringComparer.Ordinal)
            .ThenBy(u => u.UsedNamespace, StringComparer.Ordinal)
            .ThenBy(u => u.File, StringComparer.Ordinal)
            .ThenBy(u => u.Line);

    // A namespace with no drawn layer is reported by the test above; here it only must not hide a use.
    private static bool Allowed(string? from, string? to) =>
        from is not null && to is not null && s_rules.HasLayer(from) && s_rules.HasLayer(to) && s_rules.MayUse(from, to);

    private static string Short(string ns) => EngineSymbols.LayerOf(ns) is { Length: > 0 } layer ? layer : ns;
}
