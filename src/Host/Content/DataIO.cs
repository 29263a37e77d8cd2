using System.Runtime.CompilerServices;
using System.Text;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.Content;

/// <summary>
/// The scripts' private file store under the persistent data folder's "/datastore/". Each save holds
/// the Base64 form of the text's UTF-8 bytes and a line feed, after a byte-order mark when the file was
/// empty; appending saves add further lines. Loading decodes the whole file as one Base64 text and gives
/// the raw content when it is not Base64. Names are relative to the store: a name that would leave it
/// (rooted, a ".." segment, a NUL, a drive prefix) is refused with an <see cref="ArgumentException"/>
/// naming the script function and the argument, and nothing is touched. A replacing save writes a
/// temporary file outside the store and renames it over the old one (<see cref="KillSafeFile"/>), so an
/// interrupted save keeps the previous file and every name in the store is a data file's. Main thread
/// only; no file stays open between calls.
/// </summary>
[LuaClass("DataIO", LuaClassForm.StaticFunctions)]
public static class DataIO
{
    public const string StoreFolder = "/datastore/";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The store root: the persistent data folder followed by "/datastore/".</summary>
    public static string RootPath => World.Current.App.PersistentDataPath + StoreFolder;

    /// <summary>The text saved under the name, the file's raw text when it is not Base64, or null when there is no such file.</summary>
    [LuaMember]
    public static string? Load(string pathName)
    {
        var path = FullPath(pathName);
        if (!File.Exists(path))
            return null;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            try
            {
                return s_utf8.GetString(Convert.FromBase64String(text));
            }
            catch (FormatException)
            {
                return text;
            }
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or FormatException)
        {
            Log.Error(e.Message + "\n 数据文件错误!");
            return null;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    [LuaMember]
    public static void Save(string pathName, string tableStr) => Save(pathName, tableStr, false);

    /// <summary>
    /// Saves the text under the name, replacing the file or appending to it. A failure to create the
    /// folder is raised; a failure to encode or write is logged and the previous file is kept.
    /// </summary>
    [LuaMember]
    public static void Save(string pathName, string tableStr, bool isAppend)
    {
        var path = FullPath(pathName);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);

        try
        {
            var line = Convert.ToBase64String(s_utf8.GetBytes(tableStr)) + "\n";
            if (isAppend)
            {
                using var append = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
                if (append.Length == 0)
                    append.Write(s_bom);
                append.Write(s_utf8.GetBytes(line));
            }
            else
            {
                // A replaced file starts empty, so with the mark.
                KillSafeFile.Replace(path, KillSafeFile.TempPathFor(World.Current.App.PersistentDataPath, path), [.. s_bom, .. s_utf8.GetBytes(line)]);
            }
        }
        catch (Exception e)
        {
            Log.Info("StreamWriter中发生异常: " + e);
        }
    }

    [LuaMember]
    public static bool IsDirectoryExist(string dirPath)
    {
        try
        {
            return Directory.Exists(FullPath(dirPath));
        }
        catch (Exception)
        {
            return false;
        }
    }

    [LuaMember]
    public static bool IsFileExist(string filePath)
    {
        try
        {
            return File.Exists(FullPath(filePath));
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The names of the files directly inside the folder, in the file system's order. A missing folder throws.</summary>
    [LuaMember]
    public static string[] GetAllFilesNameInDir(string dirPath) =>
        Directory.GetFiles(ExistingFolder(dirPath)).Select(Path.GetFileName).ToArray()!;

    [LuaMember]
    public static void CreateDirectory(string dirPath) => Directory.CreateDirectory(FullPath(dirPath));

    /// <summary>Empties the folder: its files, then its subfolders with everything in them. The folder stays; a missing one throws.</summary>
    [LuaMember]
    public static void DelAllFoldersAndFiles(string rootPath)
    {
        var path = ExistingFolder(rootPath);
        foreach (var file in Directory.GetFiles(path))
            File.Delete(file);
        foreach (var dir in Directory.GetDirectories(path))
            Directory.Delete(dir, recursive: true);
    }

    [LuaMember]
    public static void DeleteFile(string pathName)
    {
        var path = FullPath(pathName);
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Deletes the folder if it exists; a folder that is not empty throws and nothing is deleted.</summary>
    [LuaMember]
    public static void DeleteDirectory(string pathName)
    {
        var path = FullPath(pathName);
        if (!Directory.Exists(path))
            return;
        if (Directory.EnumerateFileSystemEntries(path).Any())
            throw new IOException(LuaArguments.Text(1, "DataIO." + nameof(DeleteDirectory), $"an empty folder expected, \"{pathName}\" is not empty"));
        Directory.Delete(path, recursive: false);
    }

    // The full path of a folder that must exist; a missing one is refused in the calling script function's terms.
    private static string ExistingFolder(string name, [CallerMemberName] string function = "")
    {
        var path = FullPath(name, function);
        if (!Directory.Exists(path))
            throw new DirectoryNotFoundException(LuaArguments.Text(1, "DataIO." + function, $"a folder of the data store expected, \"{name}\" does not exist"));
        return path;
    }

    /// <summary>
    /// The store root and the name joined as they are; a missing name or one that would leave the store
    /// is refused as argument 1 of the calling script function.
    /// </summary>
    internal static string FullPath(string name, [CallerMemberName] string function = "")
    {
        LuaArguments.NotNil(name, 1, "string", "DataIO." + function);
        if (!IsInsideStore(name))
            throw LuaArguments.Refused(1, "DataIO." + function, $"a name inside the data store expected, got \"{name}\"");
        return RootPath + name;
    }

    private static bool IsInsideStore(string name)
    {
        if (name.Length == 0)
            return true;
        if (name[0] is '/' or '\\' || name.Contains('\0') || Path.IsPathRooted(name))
            return false;
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':')
            return false;
        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment == "..")
                return false;
        }
        return true;
    }
}
