using System.Globalization;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Answers the binding's requests for script modules from, in order: a file in the persistent storage
/// ("{persistent}/Android/Lua/NAME.lua", or NAME itself when rooted), a built-in text resource at
/// "Lua/NAME.lua", and the asset system's "Lua/NAME.lua". When all three have nothing, the binding goes
/// on to the package path. A development run (<c>--dev</c>) adds source folders, read after the persistent
/// storage: the files as they are on disk, so that a reloaded module gets its new text rather than the
/// asset system's copy kept from the first load.
/// </summary>
public sealed class ScriptModuleLoader(World world) : ILuaModuleLoader
{
    /// <summary>Folders of Lua sources ("content/Lua") read before the built-in resources and the assets; empty outside development runs.</summary>
    public List<string> SourceFolders { get; } = new();

    public const string FolderPattern = "{0}/{1}/Lua";
    public const string JoinPattern = "{0}/{1}";
    public const string PlatformFolder = "Android";

    public byte[]? Load(string name)
    {
        var fileName = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";

        var path = Path.IsPathRooted(fileName)
            ? fileName
            : string.Format(CultureInfo.InvariantCulture, JoinPattern,
                string.Format(CultureInfo.InvariantCulture, FolderPattern, world.App.PersistentDataPath, PlatformFolder), fileName);
        if (File.Exists(path))
            return File.ReadAllBytes(path);

        if (!Path.IsPathRooted(fileName))
        {
            foreach (var folder in SourceFolders)
            {
                var source = Path.Combine(folder, fileName);
                if (File.Exists(source))
                    return File.ReadAllBytes(source);
            }
        }

        var resource = BuiltInResources.LoadBytes(world, "Lua/" + fileName);
        if (resource is not null)
            return resource;

        return world.Assets.Load("Lua/" + fileName, typeof(object)) switch
        {
            TextAsset text => text.Bytes,
            byte[] bytes => bytes,
            string str => System.Text.Encoding.UTF8.GetBytes(str),
            _ => null,
        };
    }
}
