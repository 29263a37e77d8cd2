namespace Moonfold.Architecture.Tests;

/// <summary>
/// The engine's layers and the arrows between projects, read from the two marked blocks of
/// docs/architecture.md. The document is the one place they are written; the tests hold the code to it.
/// </summary>
internal sealed class ArchitectureRules
{
    private const string kLayersMarker = "<!-- checked by tests/Architecture.Tests: engine layers -->";
    private const string kArrowsMarker = "<!-- checked by tests/Architecture.Tests: project arrows -->";

    private readonly Dictionary<string, int> _level;
    private readonly HashSet<(string From, string To)> _siblingUses;
    private readonly Dictionary<string, HashSet<string>> _arrows;

    private ArchitectureRules(Dictionary<string, int> level, HashSet<(string, string)> siblingUses, Dictionary<string, HashSet<string>> arrows)
    {
        _level = level;
        _siblingUses = siblingUses;
        _arrows = arrows;
    }

    public static string RepoRoot { get; } = FindRoot();

    public static ArchitectureRules Current { get; } = Read(File.ReadAllText(Path.Combine(RepoRoot, "docs", "architecture.md")));

    public bool HasLayer(string layer) => _level.ContainsKey(layer);

    /// <summary>
    /// Whether code of one layer may use another: any layer drawn below it, or a sibling on its own line
    /// only where the document allows that pair by name.
    /// </summary>
    public bool MayUse(string from, string to) =>
        from == to || _level[to] < _level[from] || _siblingUses.Contains((from, to));

    public IEnumerable<string> Projects => _arrows.Keys;

    /// <summary>Whether one project may reference another: the target is at the end of a path of arrows.</summary>
    public bool MayReference(string from, string to)
    {
        var seen = new HashSet<string>();
        var open = new Stack<string>();
        open.Push(from);
        while (open.Count > 0)
        {
            foreach (var next in _arrows.GetValueOrDefault(open.Pop()) ?? [])
            {
                if (next == to)
                    return true;
                if (seen.Add(next))
                    open.Push(next);
            }
        }
        return false;
    }

    /// <summary>
    /// Layers: one line per layer, top first; names on one line are siblings separated by "|"; a line
    /// "A -> B" lets sibling A use sibling B. Arrows: chains "A -> B -> C"; a lone name is a project with
    /// no arrows.
    /// </summary>
    internal static ArchitectureRules Read(string document)
    {
        var level = new Dictionary<string, int>();
        var siblingUses = new HashSet<(string, string)>();
        var layerLines = Block(document, kLayersMarker).Where(l => !l.Contains("->")).ToList();
        for (int i = 0; i < layerLines.Count; i++)
        {
            foreach (var name in layerLines[i].Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!level.TryAdd(name, layerLines.Count - 1 - i))
                    throw new FormatException($"The layer {name} is drawn twice.");
            }
        }
        foreach (var line in Block(document, kLayersMarker).Where(l => l.Contains("->")))
        {
            var (from, to) = Pair(line);
            if (!level.TryGetValue(from, out int a) || !level.TryGetValue(to, out int b) || a != b)
                throw new FormatException($"'{line}' must name two sibling layers.");
            siblingUses.Add((from, to));
        }

        var arrows = new Dictionary<string, HashSet<string>>();
        foreach (var line in Block(document, kArrowsMarker))
        {
            var chain = line.Split("->", StringSplitOptions.TrimEntries);
            for (int i = 0; i < chain.Length; i++)
            {
                var targets = arrows.TryGetValue(chain[i], out var t) ? t : arrows[chain[i]] = new HashSet<string>();
                if (i + 1 < chain.Length)
                    targets.Add(chain[i + 1]);
            }
        }
        return new ArchitectureRules(level, siblingUses, arrows);
    }

    private static (string, string) Pair(string line)
    {
        var parts = line.Split("->", StringSplitOptions.TrimEntries);
        if (parts.Length != 2)
            throw new FormatException($"'{line}' must be one arrow.");
        return (parts[0], parts[1]);
    }

    /// <summary>The non-blank lines of the fenced block that follows the marker.</summary>
    private static List<string> Block(string document, string marker)
    {
        var lines = document.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int at = lines.FindIndex(l => l.Trim() == marker);
        if (at < 0)
            throw new FormatException($"docs/architecture.md has no line '{marker}'.");
        int open = lines.FindIndex(at + 1, l => l.TrimStart().StartsWith("```", StringComparison.Ordinal));
        int close = open < 0 ? -1 : lines.FindIndex(open + 1, l => l.TrimStart().StartsWith("```", StringComparison.Ordinal));
        if (close < 0)
            throw new FormatException($"No fenced block follows '{marker}' in docs/architecture.md.");
        return lines.GetRange(open + 1, close - open - 1).Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
    }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Moonfold.sln not found above the test folder.");
    }
}
