using System.Text;

namespace Moonfold.Engine.Core;

/// <summary>
/// The one log: information, warning and error lines to the console and, once opened, to a file in the
/// persistent data folder. Listeners (the scripts' log callback, tests) see every message.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;

    /// <summary>Raised for every message, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>Console output on or off (tests turn it off to keep their output readable).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception caught at a boundary, with what was running when it happened.</summary>
    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        lock (s_lock)
        {
            if (ConsoleEnabled)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(level) + message);
            }
            if (s_file is not null)
            {
                s_file.Write(DateTime.Now.ToString("HH:mm:ss.fff "));
                s_file.WriteLine(Prefix(level) + message);
            }
        }
        MessageLogged?.Invoke(level, message);
    }

    /// <summary>Starts (or restarts) writing the log to a file; the previous run's file is replaced.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(path, append: false, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
            CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        FilePath = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "[info] ",
    };
}
