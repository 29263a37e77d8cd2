using System.Runtime.InteropServices;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Runs native code with the process's standard error sent to /dev/null: the sound library's start
/// prints dozens of lines from the system's ALSA configuration on a machine without a sound card, and
/// the game says what matters in one line of its own. Only on Linux; elsewhere the code just runs.
/// </summary>
internal static partial class QuietStandardError
{
    private const int kStandardError = 2;
    private const int kWriteOnly = 1;

    public static T Run<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux())
            return action();
        Console.Error.Flush();
        int saved = Dup(kStandardError);
        int sink = saved < 0 ? -1 : Open("/dev/null", kWriteOnly);
        bool muted = sink >= 0 && Dup2(sink, kStandardError) >= 0;
        if (sink >= 0)
            _ = Close(sink);
        try
        {
            return action();
        }
        finally
        {
            // Put standard error back; if that failed, nothing more can be told on it anyway.
            if (muted)
                _ = Dup2(saved, kStandardError);
            if (saved >= 0)
                _ = Close(saved);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
