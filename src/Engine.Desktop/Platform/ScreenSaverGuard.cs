using System.Runtime.InteropServices;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Keeps the screensaver (and the display's power saving) off while the game's sleep timeout is
/// <see cref="SleepTimeout.NeverSleep"/>: on an X display it resets the server's screensaver timer well
/// within its timeout, as input would. Any other value leaves the system's setting in charge. Where
/// there is no X display (a Wayland session without X, another platform) the value is only kept, and
/// a warning says so once.
/// </summary>
internal sealed partial class ScreenSaverGuard : IDisposable
{
    private const string kLibrary = "libX11.so.6";

    // Reset at least this often (seconds), and at least twice per screensaver timeout.
    private const double kLongestInterval = 30;

    private nint _display;
    private bool _unavailable;
    private double _nextReset;

    /// <summary>Called once per frame with the game's setting and the real time in seconds.</summary>
    public void Update(int sleepTimeout, double now)
    {
        if (sleepTimeout != SleepTimeout.NeverSleep || _unavailable || now < _nextReset)
            return;
        if (_display == 0 && !Open())
            return;
        _ = XResetScreenSaver(_display);
        _ = XFlush(_display);
        _ = XGetScreenSaver(_display, out int timeout, out _, out _, out _);
        _nextReset = now + (timeout > 0 ? Math.Min(kLongestInterval, timeout / 2.0) : kLongestInterval);
    }

    private bool Open()
    {
        try
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
                _display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            _display = 0;
        }
        catch (EntryPointNotFoundException)
        {
            _display = 0;
        }
        if (_display != 0)
            return true;
        _unavailable = true;
        Log.Warning("The screensaver cannot be held off on this display; Screen.SleepTimeout is kept but has no effect.");
        return false;
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(kLibrary)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(kLibrary)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(kLibrary)] private static partial int XResetScreenSaver(nint display);
    [LibraryImport(kLibrary)] private static partial int XFlush(nint display);
    [LibraryImport(kLibrary)] private static partial int XGetScreenSaver(nint display, out int timeout, out int interval, out int preferBlanking, out int allowExposures);
}
