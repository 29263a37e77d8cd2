using System.Diagnostics;
using System.Globalization;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The log lines of <c>--report-startup</c>: milliseconds since the process started (the system counts its
/// start in 10 ms ticks) and the Unix time in milliseconds, which a script that noted the time before
/// starting the game can subtract exactly.
/// </summary>
internal static class StartupReport
{
    private static readonly DateTime s_processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    public static void WindowOpened(Logger log) => log.Info("start-up: window open " + Stamp());

    public static void FrameShown(Logger log, int frame) =>
        log.Info(string.Create(CultureInfo.InvariantCulture, $"start-up: frame {frame} shown {Stamp()}"));

    private static string Stamp()
    {
        var now = DateTime.UtcNow;
        return string.Create(CultureInfo.InvariantCulture,
            $"{(now - s_processStart).TotalMilliseconds:F0} ms after the process started (unix ms {(now - DateTime.UnixEpoch).TotalMilliseconds:F1})");
    }
}
