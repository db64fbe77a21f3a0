using System.Runtime.InteropServices;

namespace Cluckworks.Desktop.Tests;

/// <summary>Fake mouse and keyboard input on an X display (the XTEST extension), as a player's hand would give it.</summary>
public sealed class XTest : IDisposable
{
    public const ulong KeysymF12 = 0xFFC9;
    public const ulong KeysymEscape = 0xFF1B;
    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    /// <summary>Null when the display cannot be opened or the libraries are missing.</summary>
    public static XTest? Open(string display)
    {
        try
        {
            // An X server resets when its last client leaves (a window test's program just quit) and refuses
            // connections for a moment meanwhile.
            for (int attempt = 0; attempt < 30; attempt++)
            {
                var d = XOpenDisplay(display);
                if (d != IntPtr.Zero) return new XTest(d);
                Thread.Sleep(100);
            }
            return null;
        }
        catch (DllNotFoundException) { return null; }
    }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, 0, x, y, 0); XFlush(_display); }
    public void Button(bool down) { XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0); XFlush(_display); }

    public const ulong KeysymTab = 0xFF09, KeysymReturn = 0xFF0D, KeysymLeft = 0xFF51, KeysymUp = 0xFF52,
        KeysymRight = 0xFF53, KeysymDown = 0xFF54, KeysymSpace = 0x20;

    public void PressF12() => PressKey(KeysymF12);

    /// <summary>Presses (or releases) a key and leaves it so until told otherwise.</summary>
    public void Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, (UIntPtr)keysym), down ? 1 : 0, 0);
        XFlush(_display);
    }

    public void PressKey(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XFlush(_display);
        Thread.Sleep(600); // held across several frames, even slow ones
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>A quick tap: pressed and released at once, so both usually land between two frames.</summary>
    public void TapKey(ulong keysym)
    {
        uint code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XFlush(_display);
    }

    /// <summary>A quick click, as a touchpad tap or <c>xdotool click</c> gives: pressed and released at once.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XFlush(_display);
    }

    /// <summary>The top-level window with this title (the root's children and theirs), or 0.</summary>
    public ulong FindWindow(string title) => Find(XDefaultRootWindow(_display), title, 2);

    private unsafe ulong Find(ulong window, string title, int depth)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != IntPtr.Zero)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (match) return window;
        }
        if (depth == 0 || XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong found = Find(((ulong*)children)[i], title, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    /// <summary>Destroys the window from this client, as <c>xdotool windowclose</c> does.</summary>
    public void DestroyWindow(ulong window) { XDestroyWindow(_display, window); XFlush(_display); }

    /// <summary>Asks the window to close, as a window manager's close button does (WM_DELETE_WINDOW).</summary>
    public unsafe void RequestClose(ulong window)
    {
        var ev = stackalloc long[24];
        ((int*)ev)[0] = 33; // ClientMessage
        ev[4] = (long)window;
        ev[5] = (long)XInternAtom(_display, "WM_PROTOCOLS", 0);
        ((int*)ev)[12] = 32; // format
        ev[7] = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, window, 0, 0, ev);
        XFlush(_display);
    }

    /// <summary>Takes the keyboard focus away from every window, as clicking another program would.</summary>
    public void FocusNothing()
    {
        XSetInputFocus(_display, IntPtr.Zero, 1 /* RevertToPointerRoot */, 0);
        XFlush(_display);
    }

    /// <summary>The game window of a running program (0 while it has none).</summary>
    public ulong WindowOf(int processId) => X11Visibility.FindWindow(_display, processId);

    /// <summary>Gives the keyboard focus to a window, as clicking it would.</summary>
    public void Focus(ulong window)
    {
        XSetInputFocus(_display, (IntPtr)(long)window, 2 /* RevertToParent */, 0);
        XFlush(_display);
    }

    /// <summary>Takes the window off the screen (as a window manager does when it minimises one) or puts it back.</summary>
    public void Map(ulong window, bool mapped)
    {
        if (mapped) XMapWindow(_display, window);
        else XUnmapWindow(_display, window);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")] private static extern int XMapWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] private static extern int XUnmapWindow(IntPtr display, ulong window);

    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, ulong time);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern unsafe int XSendEvent(IntPtr display, ulong window, int propagate, long mask, long* ev);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
