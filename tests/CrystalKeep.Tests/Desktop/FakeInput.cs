/*
 * Sends mouse, keyboard and close requests to another program's window over its own connection to
 * an X server, calling libX11 and libXtst directly. The constructor opens the connection, the
 * other methods share it, and Dispose closes it. FindWindow and Close look the window up by its
 * title on each call. Xlib buffers outgoing requests, so the methods that send input flush the
 * connection to make them leave at once.
 */
using System.Runtime.InteropServices;

namespace CrystalKeep.Tests.Desktop;

/// <summary>
/// A player's mouse and keyboard through the X server's test extension, and the close button of the window's frame
/// (the message a window manager sends), on a test display where no window manager runs.
/// </summary>
public sealed class FakeInput : IDisposable
{
    /// <summary>
    /// Xlib's connection pointer, owned by this object. It is invalid after Dispose, so no method
    /// may be called then.
    /// </summary>
    private readonly IntPtr display;

    public FakeInput(string name)
    {
        display = XOpenDisplay(name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {name}");
    }

    /// <summary>Where the top-level window of that name is on the screen.</summary>
    public (int X, int Y, int W, int H)? FindWindow(string name)
    {
        // Null when no window has that title. XGetGeometry gives a position relative to the
        // parent, which is a screen position here because FindWindowId returns only direct
        // children of the root.
        if (FindWindowId(name) is not { } w) return null;
        XGetGeometry(display, w, out _, out var x, out var y, out var width, out var height, out _, out _);
        return (x, y, (int)width, (int)height);
    }

    /// <summary>
    /// Searches one level below the root for an exact title. This relies on there being no window
    /// manager, since one may place the window inside a frame of its own, a level deeper.
    /// </summary>
    private IntPtr? FindWindowId(string name)
    {
        var root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Xlib returns the ids as an array of C unsigned longs, which are pointer-sized on
                // 64-bit Linux.
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(display, w, out var namePtr) == 0 || namePtr == IntPtr.Zero) continue;
                var title = Marshal.PtrToStringAnsi(namePtr);
                // Xlib allocated the name. It is freed once copied into a managed string and
                // before the comparison, so neither the return nor the next round leaks it.
                XFree(namePtr);
                if (title == name) return w;
            }
            return null;
        }
        finally
        {
            // The finally also covers the return from inside the loop. The pointer is null when
            // the root has no children.
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    public void Click(int x, int y)
    {
        // The pointer is moved first because a button event carries no position. Screen -1 means
        // the one the pointer is on.
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XTestFakeButtonEvent(display, 1, true, 0);
        XFlush(display);
        // Holds the button for 20 ms, longer than one frame at 60 per second (16.7 ms), so that a
        // game reading the mouse once per frame can see it down.
        Thread.Sleep(20);
        XTestFakeButtonEvent(display, 1, false, 0);
        XFlush(display);
    }

    public void TapEscape()
    {
        const ulong EscapeKeysym = 0xff1b;
        // The test extension takes keycodes, which depend on the keyboard mapping, so the keysym
        // is looked up on this display.
        var code = XKeysymToKeycode(display, EscapeKeysym);
        XTestFakeKeyEvent(display, code, true, 0);
        XFlush(display);
        Thread.Sleep(20);
        XTestFakeKeyEvent(display, code, false, 0);
        XFlush(display);
    }

    /// <summary>Asks the window to close as its frame's close button would (WM_DELETE_WINDOW); false when it is not there.</summary>
    public bool Close(string name)
    {
        if (FindWindowId(name) is not { } w) return false;
        const int ClientMessage = 33;
        // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout).
        var e = new long[24];
        // Each slot is 8 bytes: 0 is the type, 3 the display, 4 the window, 5 the message type, 6
        // the format, and the data start at 7. Slots 1 and 2, serial and send_event, stay zero.
        e[0] = ClientMessage;
        e[3] = (long)display;
        e[4] = (long)w;
        e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", false);
        e[6] = 32; // format: the data are longs
        e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", false);
        // With an empty mask the event goes to the client that created the window. A nonzero
        // result means only that the event was sent, not that the window closed.
        var sent = XSendEvent(display, w, false, 0, e) != 0;
        XFlush(display);
        return sent;
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, long mask, long[] e);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
}
