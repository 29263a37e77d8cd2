using System.Runtime.InteropServices;

namespace Moonfold.Game.Tests;

/// <summary>
/// Plays the user at the X display the tests run on: pointer moves, button and key presses through the
/// XTEST extension (as real devices would send them, so the window sees ordinary events), and the
/// window manager's close request (WM_DELETE_WINDOW) sent to a window found by its title.
/// </summary>
internal sealed unsafe partial class XDisplayDriver : IDisposable
{
    private const string kX11 = "libX11.so.6";
    private const string kXTest = "libXtst.so.6";

    public const ulong KeyEscape = 0xFF1B;
    public const ulong KeyControlLeft = 0xFFE3;
    public const ulong KeyQ = 0x71;

    private readonly nint _display;

    public XDisplayDriver()
    {
        _display = XOpenDisplay(0);
        if (_display == 0)
            throw new InvalidOperationException("The X display could not be opened.");
    }

    /// <summary>Moves the pointer to a position of the screen (pixels from the top left).</summary>
    public void MoveTo(int x, int y) => Check(XTestFakeMotionEvent(_display, -1, x, y, 0), "move the pointer");

    /// <summary>Presses or releases a button (1 is the left one).</summary>
    public void Button(uint button, bool down) => Check(XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0), "press a button");

    public void Key(ulong keysym, bool down) => Check(XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down ? 1 : 0, 0), "press a key");

    /// <summary>Sends everything queued to the server and waits until it has handled it.</summary>
    public void Sync() => Check(XSync(_display, 0), "sync with the display");

    private static void Check(int status, string what)
    {
        if (status == 0)
            throw new InvalidOperationException($"The X display refused to {what} (is the XTEST extension there?).");
    }

    /// <summary>Asks the top-level window with this title to close, as a window manager's close button does.</summary>
    public void RequestClose(string title)
    {
        ulong window = FindWindow(title) ?? throw new InvalidOperationException($"No window is titled '{title}'.");
        // An XClientMessageEvent in the 192-byte XEvent: type, serial, send_event, display, window,
        // message_type, format, then data.l[0..4].
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)e = 33; // ClientMessage
        *(ulong*)(e + 32) = window;
        *(ulong*)(e + 40) = XInternAtom(_display, "WM_PROTOCOLS", 0);
        *(int*)(e + 48) = 32;
        *(long*)(e + 56) = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        Check(XSendEvent(_display, window, 0, 0, e), "send the close request");
        Sync();
    }

    private ulong? FindWindow(string title)
    {
        if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out uint count) == 0)
            return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = ((ulong*)children)[i];
                if (XFetchName(_display, w, out var name) == 0 || name == 0)
                    continue;
                string? text = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (text == title)
                    return w;
            }
            return null;
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(kX11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(kX11)] private static partial void XCloseDisplay(nint display);
    [LibraryImport(kX11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(kX11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(kX11)] private static partial byte XKeysymToKeycode(nint display, ulong keysym);
    [LibraryImport(kX11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(kX11)] private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, byte* e);
    [LibraryImport(kX11)] private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);
    [LibraryImport(kX11)] private static partial int XFetchName(nint display, ulong window, out nint name);
    [LibraryImport(kX11)] private static partial void XFree(nint data);
    [LibraryImport(kXTest)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport(kXTest)] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    [LibraryImport(kXTest)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
