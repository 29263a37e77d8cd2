/*
 * Feeds small Markdown documents to ArchitectureRules.Read and checks what MayUse, MayReference
 * and Projects answer, and that malformed drawings end in a FormatException. Both rule theories
 * read one constant document, so a name or arrow changed there moves the expected values of both.
 * The malformed cases build a document of their own around each bad layer block.
 */
namespace Moonfold.Architecture.Tests;

/// <summary>How the drawn blocks read: a misread drawing would let the layer check pass for nothing.</summary>
public sealed class ArchitectureRulesTests
{
    /// <summary>
    /// Rows run from top to bottom and a bar parts siblings in one row. Left -&gt; Middle opens
    /// that one direction only: Middle to Left and Left to Right stay refused.
    /// </summary>
    private const string kDocument = """
        <!-- checked by tests/Architecture.Tests: engine layers -->
        ```text
        Top
        Left | Right | Middle
        Left -> Middle
        Bottom
        ```
        <!-- checked by tests/Architecture.Tests: project arrows -->
        ```text
        Game -> Host -> Engine
        Game -> Desktop -> Engine
        Generator
        ```
        """;

    [Theory]
    [InlineData("Top", "Bottom", true)]
    [InlineData("Top", "Left", true)]
    [InlineData("Left", "Bottom", true)]
    [InlineData("Bottom", "Left", false)]
    [InlineData("Left", "Top", false)]
    [InlineData("Left", "Middle", true)]
    [InlineData("Middle", "Left", false)]
    [InlineData("Left", "Right", false)]
    [InlineData("Right", "Right", true)]
    public void LayersUseThoseBelowAndSiblingsOnlyByName(string from, string to, bool allowed)
    {
        Assert.Equal(allowed, ArchitectureRules.Read(kDocument).MayUse(from, to));
    }

    [Theory]
    [InlineData("Game", "Host", true)]
    [InlineData("Game", "Engine", true)]
    [InlineData("Host", "Engine", true)]
    [InlineData("Host", "Desktop", false)]
    [InlineData("Engine", "Host", false)]
    [InlineData("Generator", "Engine", false)]
    public void ProjectsReferenceAlongChainsOfArrows(string from, string to, bool allowed)
    {
        var rules = ArchitectureRules.Read(kDocument);
        Assert.Equal(allowed, rules.MayReference(from, to));
        // Generator has no arrow, so MayReference cannot show that it was read; a name standing
        // alone must still count as a project.
        Assert.Contains("Generator", rules.Projects);
    }

    [Theory]
    [InlineData("A\nA", "drawn twice")]
    [InlineData("A\nB | C\nA -> B", "two sibling layers")]
    [InlineData("A | B\nA -> B -> A", "one arrow")]
    public void AMalformedDrawingIsRefused(string layers, string message)
    {
        // The project block is valid, so the exception can only come from the layers.
        string document = $"<!-- checked by tests/Architecture.Tests: engine layers -->\n```\n{layers}\n```\n"
            + "<!-- checked by tests/Architecture.Tests: project arrows -->\n```\nA\n```\n";
        var e = Assert.Throws<FormatException>(() => ArchitectureRules.Read(document));
        Assert.Contains(message, e.Message);
    }
}
