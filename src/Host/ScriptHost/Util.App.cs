using System.Diagnostics;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// Shows a folder in the system's file explorer, throwing when it cannot. A world may carry its own as a
/// service (tests do, so they do not depend on what the machine has installed); otherwise
/// <see cref="Util.OpenDirectory"/> starts the explorer program.
/// </summary>
public delegate void DirectoryOpener(string folder);

// Application-level actions for scripts.
public static partial class Util
{
    /// <summary>False in a shipped game; a patch script may inject it to open the debug paths.</summary>
    [LuaMember, LuaInjectable]
    public static partial bool IsDebugMode();

    private static bool IsDebugModeOriginal() => false;

    /// <summary>The host plays the part of the mobile build everywhere, so the scripts take their mobile paths.</summary>
    [LuaMember]
    public static bool IsMobilePlatform() => true;

    [LuaMember, LuaInjectable]
    public static partial string GetVersion();

    private static string GetVersionOriginal() => World.Current.App.Version;

    [LuaMember]
    public static void QuitGame() => World.Current.App.Quit();

    /// <summary>A new random GUID: 32 lowercase hexadecimal digits in groups 8-4-4-4-12.</summary>
    [LuaMember]
    public static string GenerateUniqueId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Opens a folder beside the data folder in the system's file explorer. The folder is passed as the
    /// program's single argument, never through a shell. Failure is only logged.
    /// </summary>
    [LuaMember]
    public static void OpenDirectory(string? path)
    {
        string folder = "";
        try
        {
            // A data path written with a closing "/" still names the data folder, whose parent is wanted.
            var dataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(World.Current.App.DataPath));
            var dataParent = Path.GetDirectoryName(dataFolder) ?? "";
            folder = Path.Combine(dataParent, path ?? "");
            var open = World.Current.GetService<DirectoryOpener>() ?? StartExplorer;
            open(folder);
            Log.Info("成功打开目录：" + folder);
        }
        catch (Exception e)
        {
            Log.Error("打开目录失败：" + e.Message);
        }
    }

    private static void StartExplorer(string folder)
    {
        var start = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start);
    }
}
