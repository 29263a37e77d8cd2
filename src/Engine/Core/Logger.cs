using System.Text;

namespace Moonfold.Engine.Core;

/// <summary>
/// A world's log: information, warning and error lines to the console and, once opened, to a file.
/// Listeners (the scripts' log callback, tests) see every message of this world only, so worlds that
/// run side by side (parallel tests) never read each other's lines.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public event Action<LogLevel, string>? MessageLogged;

    /// <summary>Console output of this logger (a test's world turns its own off).</summary>
    public bool ConsoleEnabled { get; set; } = true;

    public string? FilePath { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// An exception caught at a boundary, with what was running when it happened: a script error as the
    /// script sees it (<see cref="IScriptError"/>), any other with its type and the host's stack.
    /// </summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {Describe(e)}");

    /// <summary>How the log shows an exception (see <see cref="Exception"/>).</summary>
    public static string Describe(Exception e) =>
        e is IScriptError script ? script.LogText : $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (ConsoleEnabled)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(level) + message);
            }
            if (_file is not null)
            {
                _file.Write(DateTime.Now.ToString("HH:mm:ss.fff "));
                _file.WriteLine(Prefix(level) + message);
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>
    /// Starts (or restarts) writing the log to a file. A file already there, the previous run's log, is
    /// kept beside it under <see cref="PreviousPath"/> (replacing the one before), so a failed run followed
    /// by another still leaves its log.
    /// </summary>
    public void OpenFile(string path)
    {
        string? notMoved = null;
        lock (_lock)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path))
            {
                try
                {
                    File.Move(path, PreviousPath(path), overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    notMoved = e.Message;
                }
            }
            _file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
        if (notMoved is not null)
            Warning($"The previous log {path} could not be kept as {PreviousPath(path)}: {notMoved}");
    }

    /// <summary>Where the previous run's log is kept: "Moonfold.log" gives "Moonfold.previous.log".</summary>
    public static string PreviousPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(path) ?? "";
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + ".previous" + Path.GetExtension(path));
    }

    public void CloseFile()
    {
        lock (_lock)
            CloseFileLocked();
    }

    /// <summary>Closes the file; the console and listeners keep working.</summary>
    public void Dispose() => CloseFile();

    private void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
