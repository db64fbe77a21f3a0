using System.Numerics;
using System.Runtime.InteropServices;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// What the window library leaves out on an X11 desktop, on its own connection to the display.
/// <para>It reads the mouse button only as a state once a frame, so a click pressed and released between two frames
/// vanished: before each poll this looks through the connection's queued events, leaving them all in place, and
/// hands every left-button press and release, in order, to the <see cref="PointerFeed"/>.</para>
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
    private delegate int EventPredicate(IntPtr display, IntPtr ev, IntPtr arg);

    private readonly IntPtr _display;
    private readonly int _glxErrorBase;
    private readonly Log _log;
    private readonly PointerFeed _feed;
    // Held here so that the thunks handed to Xlib live as long as this object does.
    private readonly ErrorHandler _onError;
    private readonly EventPredicate _onEvent;
    private readonly IntPtr _onEventPtr;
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
        _onEventPtr = Marshal.GetFunctionPointerForDelegate(_onEvent);
        _previousHandler = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(_onError));
    }

    /// <summary>True once the display has destroyed the window: the host should quit.</summary>
    public bool Lost { get; private set; }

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

    /// <summary>Looks through the events queued on the connection (reading what has arrived), removing none.</summary>
    public void ScanQueuedEvents()
    {
        if (_disposed || Lost) return;
        XEventBuffer ev;
        XCheckIfEvent(_display, &ev, _onEventPtr, IntPtr.Zero);
    }

    // Called by Xlib for each queued event, with the display locked: no Xlib call in here. It never matches, so
    // XCheckIfEvent takes nothing from the queue. Only the game's window asks for button presses and for its own
    // destruction on this connection.
    private int OnEvent(IntPtr display, IntPtr ev, IntPtr arg)
    {
        byte* e = (byte*)ev;
        int type = *(int*)e;
        if ((type == ButtonPress || type == ButtonRelease) && *(uint*)(e + ButtonNumber) == 1)
            _feed.Queue(type == ButtonPress, new Vector2(*(int*)(e + ButtonX), *(int*)(e + ButtonY)));
        else if (type == DestroyNotify && *(ulong*)(e + DestroyEvent) == *(ulong*)(e + DestroyWindow))
            Lost = true;
        return 0;
    }

    // A request on a window or drawable that no longer exists: what drawing into a destroyed window gives. It is
    // set aside (the destroyed window's notice, read before the next poll, ends the run); once the window is lost,
    // so is every error of the teardown. Any other error goes to the handler that was there before: Xlib's own
    // prints it and ends the process, as it always did.
    private int OnError(IntPtr display, IntPtr error)
    {
        byte* e = (byte*)error;
        int code = *(e + ErrorCode);
        bool missing = code == BadWindow || code == BadDrawable
            || (_glxErrorBase > 0 && (code == _glxErrorBase + GlxBadDrawable || code == _glxErrorBase + GlxBadCurrentDrawable
                || code == _glxErrorBase + GlxBadWindow));
        if (display == _display && (Lost || missing))
        {
            if (_setAside++ == 0) _firstResource = *(ulong*)(e + ErrorResource);
            return 0;
        }
        if (_previousHandler == IntPtr.Zero) return 0;
        return ((delegate* unmanaged<IntPtr, IntPtr, int>)_previousHandler)(display, error);
    }

    /// <summary>Puts the previous error handler back; call after the window is closed.</summary>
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

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEventBuffer { private long _first; }

    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern int XCheckIfEvent(IntPtr display, XEventBuffer* ev, IntPtr predicate, IntPtr arg);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern int glXQueryExtension(IntPtr display, int* errorBase, int* eventBase);
}
