using Moonfold.Engine.Core;
using Moonfold.Host.Content;
using Moonfold.Host.UI;

namespace Moonfold.Host.Tests.Effects;

/// <summary>
/// The game's own animations, templates, tip icons and sounds, copied into a fixture's data folder and
/// opened as its content, so the tests run the clips and templates the game ships.
/// </summary>
public static class GameArt
{
    public static readonly string RepoRoot = FindRepoRoot();

    public static void Install(LuaFixture h)
    {
        foreach (var folder in new[] { "Animations", "Templates", "Textures/Tips", "Sounds" })
            CopyFolder(Path.Combine(RepoRoot, "content", folder), Path.Combine(h.Test.DataPath, folder));
        ComponentTypes.RegisterAssembly(typeof(DarkFade).Assembly);
        GameContent.Install(h.World);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static string FindRepoRoot()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root);
        return root ?? throw new DirectoryNotFoundException("The repository root (Moonfold.sln) is not above the test binaries.");
    }
}
