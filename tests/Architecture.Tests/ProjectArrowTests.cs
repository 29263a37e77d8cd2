using System.Reflection;
using System.Xml.Linq;
using Moonfold.Engine.Core;

namespace Moonfold.Architecture.Tests;

/// <summary>
/// The projects under src/ reference each other only along the arrows docs/architecture.md draws, only
/// the desktop backend knows Raylib, and the engine reaches neither the window nor Lua.
/// </summary>
public sealed class ProjectArrowTests
{
    private static readonly ArchitectureRules s_rules = ArchitectureRules.Current;

    // Raylib's binding, and Lua bindings other than the project's own (src/Scripting).
    private static readonly string[] s_raylibAssemblies = ["Raylib-cs"];
    private static readonly string[] s_luaAssemblies = ["KeraLua", "NLua", "MoonSharp.Interpreter"];

    private sealed record Project(string Name, XDocument Xml)
    {
        public IEnumerable<XElement> Items(string kind) => Xml.Descendants(kind);
    }

    private static IEnumerable<Project> SourceProjects() =>
        Directory.EnumerateFiles(Path.Combine(ArchitectureRules.RepoRoot, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(p => new Project(Path.GetFileNameWithoutExtension(p), XDocument.Load(p)))
            .OrderBy(p => p.Name, StringComparer.Ordinal);

    [Fact]
    public void ProjectReferencesFollowTheArrows()
    {
        var wrong = new List<string>();
        foreach (var project in SourceProjects())
        {
            if (!s_rules.Projects.Contains(project.Name))
            {
                wrong.Add($"{project.Name} is not drawn in the project arrows");
                continue;
            }
            foreach (var reference in project.Items("ProjectReference"))
            {
                // A generator the compiler runs is a build step, not code the project calls.
                if ((string?)reference.Attribute("ReferenceOutputAssembly") == "false")
                    continue;
                string target = Path.GetFileNameWithoutExtension((string)reference.Attribute("Include")!);
                if (!s_rules.MayReference(project.Name, target))
                    wrong.Add($"{project.Name} -> {target}");
            }
        }
        Assert.True(wrong.Count == 0, "Project references against the arrows:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void OnlyTheDesktopBackendReferencesRaylibAndNoProjectAForeignLuaBinding()
    {
        var wrong = new List<string>();
        foreach (var project in SourceProjects())
        {
            foreach (var package in project.Items("PackageReference").Select(p => (string)p.Attribute("Include")!))
            {
                if ((s_raylibAssemblies.Contains(package) && project.Name != "Engine.Desktop") || s_luaAssemblies.Contains(package))
                    wrong.Add($"{project.Name} -> {package}");
            }
        }
        Assert.True(wrong.Count == 0, "Package references against the arrows:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void TheBuiltEngineReferencesNoWindowNoLuaAndNoProjectAboveIt()
    {
        var engine = typeof(World).Assembly;
        var wrong = engine.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => s_raylibAssemblies.Contains(n) || s_luaAssemblies.Contains(n) || n.StartsWith("Moonfold.", StringComparison.Ordinal))
            .ToList();
        // The engine is managed code only: a native call is the backend's or the Lua binding's business.
        var native = engine.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            .Where(m => m.Attributes.HasFlag(MethodAttributes.PinvokeImpl))
            .Select(m => $"native method {m.DeclaringType!.FullName}.{m.Name}");
        wrong.AddRange(native);
        Assert.True(wrong.Count == 0, "Moonfold.Engine.dll reaches outside its layer:\n" + string.Join("\n", wrong));
    }
}
