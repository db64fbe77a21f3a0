using System.Numerics;
using System.Runtime.InteropServices;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// What the window library leaves out on an X11 desktop, on its own connection to the display.
/// <para>It reads the mouse button only as a state once a frame, so a click pressed and released between two frames
/// vanished. Xlib's own hook for turning the wire's events into its event records (the one extensions use) now
/// also hands every left-button press and release, in order, to the <see cref="PointerFeed"/>, whoever reads the
/// connection and however long the loop waits for events.</para>
/// <para>A window destroyed by another client (<c>xdotool windowclose</c>, a window manager gone wrong) made the
/// next buffer swap fail, and Xlib's default error handler ended the process with status 1. Errors about a missing
/// window or drawable are now set aside; the destroyed window's notice marks the window lost, and the host quits
/// through its usual path.</para>
/// Null off X11 (Windows, Wayland) or without the X libraries: the window then works as before.
/// </summary>
public sealed unsafe class X11Window : IDisposable
{
    private const int ButtonPress = 4, ButtonRelease = 5, DestroyNotify = 17;
    private const byte BadWindow = 3, BadDrawable = 9;
    private const int GlxBadDrawable = 2, GlxBadCurrentDrawable = 11, GlxBadWindow = 12;

    // Byte offsets in Xlib's structures on 64-bit. XButtonEvent: x, y, button; XDestroyWindowEvent: event (the
    // window told), window (the one destroyed); XErrorEvent: resourceid, error_code.
    private const int ButtonX = 64, ButtonY = 68, ButtonNumber = 84, DestroyEvent = 32, DestroyWindow = 40;
    private const int ErrorResource = 16, ErrorCode = 32;

    private delegate int ErrorHandler(IntPtr display, IntPtr error);
    private delegate int WireToEvent(IntPtr display, IntPtr ev, IntPtr wire);

    private readonly IntPtr _display;
    private readonly int _glxErrorBase;
    private readonly Log _log;
    private readonly PointerFeed _feed;
    // Held here so that the thunks handed to Xlib live as long as this object does.
    private readonly ErrorHandler _onError;
    private readonly WireToEvent _onEvent;
    private readonly IntPtr[] _previousWire = new IntPtr[DestroyNotify + 1];
    private readonly IntPtr _previousHandler;
    private bool _disposed;
    private int _setAside;
    private ulong _firstResource;

    private X11Window(IntPtr display, PointerFeed feed, Log log)
    {
        _display = display;
        _feed = feed;
        _log = log;
        int errorBase, eventBase;
        if (glXQueryExtension(display, &errorBase, &eventBase) != 0) _glxErrorBase = errorBase;
        _onError = OnError;
        _onEvent = OnEvent;
        _previousHandler = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(_onError));
        var hook = Marshal.GetFunctionPointerForDelegate(_onEvent);
        foreach (int type in (ReadOnlySpan<int>)[ButtonPress, ButtonRelease, DestroyNotify])
            _previousWire[type] = XESetWireToEvent(display, type, hook);
    }

    /// <summary>True once the display has destroyed the window: the host should quit.</summary>
    public bool Lost { get; private set; }

    /// <summary>
    /// Reads what the display has sent so far (a round trip), so a window destroyed since the last events is known
    /// before anything is drawn into it.
    /// </summary>
    public bool SyncAndCheckLost()
    {
        if (!Lost && !_disposed) XSync(_display, 0);
        return Lost;
    }

    /// <summary>Call once the window is open and its GL context current; null where there is no X11 display.</summary>
    public static X11Window? Attach(PointerFeed feed, Log log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr display = glXGetCurrentDisplay();
            return display == IntPtr.Zero ? null : new X11Window(display, feed, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // Called by Xlib as it reads each such event off the wire, with the display locked: no Xlib call in here. The
    // previous converter fills the record; this only looks at it. Only the game's window asks for button presses
    // and for its own destruction on this connection.
    private int OnEvent(IntPtr display, IntPtr ev, IntPtr wire)
    {
        int wireType = *(byte*)wire & 0x7f;
        var previous = wireType < _previousWire.Length ? _previousWire[wireType] : IntPtr.Zero;
        if (previous == IntPtr.Zero) return 0;
        int kept = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)previous)(display, ev, wire);
        if (kept == 0 || _disposed) return kept;
        byte* e = (byte*)ev;
        int type = *(int*)e;
        if ((type == ButtonPress || type == ButtonRelease) && *(uint*)(e + ButtonNumber) == 1)
            _feed.Queue(type == ButtonPress, new Vector2(*(int*)(e + ButtonX), *(int*)(e + ButtonY)));
        else if (type == DestroyNotify && *(ulong*)(e + DestroyEvent) == *(ulong*)(e + DestroyWindow))
            Lost = true;
        return kept;
    }

    // A request on a window or drawable that no longer exists: what drawing into a destroyed window gives, on any of
    // the program's connections. It is
    // set aside (the destroyed window's notice, read with the next events, ends the run); once the window is lost,
    // so is every error of the teardown. Any other error goes to the handler that was there before: Xlib's own
    // prints it and ends the process, as it always did.
    private int OnError(IntPtr display, IntPtr error)
    {
        byte* e = (byte*)error;
        int code = *(e + ErrorCode);
        bool missing = code == BadWindow || code == BadDrawable
            || (_glxErrorBase > 0 && (code == _glxErrorBase + GlxBadDrawable || code == _glxErrorBase + GlxBadCurrentDrawable
                || code == _glxErrorBase + GlxBadWindow));
        // The visibility and wake-up connections (X11Visibility) ask about the same window, and, while they look for
        // it at the start, about other programs' windows, which may close meanwhile: set aside there, never taken
        // for the game's window being lost.
        if ((display == _display && Lost) || missing)
        {
            if (_setAside++ == 0) _firstResource = *(ulong*)(e + ErrorResource);
            // Only the game's window is drawn on this connection: a drawable gone missing is that window.
            if (display == _display) Lost = true;
            return 0;
        }
        if (_previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged<IntPtr, IntPtr, int>)_previousHandler)(display, error);
    }

    /// <summary>Puts the previous error handler back; call after the window is closed (the connection with it).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_setAside > 0)
            _log.Info($"{_setAside} X errors about a missing window were set aside (the first about 0x{_firstResource:x})");
        XSetErrorHandler(_previousHandler);
        GC.KeepAlive(_onError);
        GC.KeepAlive(_onEvent);
    }

    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern IntPtr XESetWireToEvent(IntPtr display, int eventNumber, IntPtr proc);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern int glXQueryExtension(IntPtr display, int* errorBase, int* eventBase);
}
