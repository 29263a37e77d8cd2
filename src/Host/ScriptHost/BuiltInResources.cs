using Moonfold.Engine.App;
using Moonfold.Engine.Core;


namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Text resources built into the game: loose files under "Resources/" in the data folder, outside the
/// asset catalogue. Paths never leave that folder.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    public static byte[]? LoadBytes(World world, string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\0'))
            return null;
        var root = Path.GetFullPath(Path.Combine(world.App.DataPath, FolderName)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return File.ReadAllBytes(full);
    }
}
