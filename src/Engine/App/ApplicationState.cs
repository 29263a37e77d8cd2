using System.Reflection;
using System.Runtime.InteropServices;

namespace Moonfold.Engine.App;

/// <summary>
/// Application services of a world: version, data folders, target frame rate, quit request.
/// </summary>
public sealed class ApplicationState
{
    public const string DataDirEnvironmentVariable = "MOONFOLD_DATA_DIR";
    public const string ProductName = "Moonfold";

    private string? _persistentDataPath;

    /// <summary>The version the build stamped on the entry assembly.</summary>
    public string Version { get; set; } = ReadVersion();

    /// <summary>Root of the game's content (scenes, scripts, bundles).</summary>
    public string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Where saved data lives: the variable MOONFOLD_DATA_DIR when set, else the XDG data folder
    /// ($XDG_DATA_HOME or ~/.local/share) followed by "Moonfold". Tests set it directly.
    /// </summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>Frames per second the frame loop aims for; -1 lets the backend choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once when the application begins to quit, before the world is torn down.</summary>
    public event Action? Quitting;

    public void Quit() => IsQuitRequested = true;

    private bool _quitRaised;

    internal void RaiseQuitting()
    {
        if (_quitRaised)
            return;
        _quitRaised = true;
        Quitting?.Invoke();
    }

    public static string DefaultPersistentDataPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirEnvironmentVariable);
        if (!string.IsNullOrEmpty(env))
            return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, ProductName);
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(ApplicationState).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info))
            return asm.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
