using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>
/// What the window system tells of our window beyond what raylib does, on X11 (the clicks and a destroyed window are
/// <see cref="X11Window"/>'s): whether it is mapped and viewable
/// (an unmapped window, or one whose window manager has iconified it, shows nothing), and a wake-up for a wait on
/// window events (raylib's event waiting blocks until the next event; an event sent to our own window ends it at a
/// time of our choosing). Two connections of our own, one per thread, so that neither shares one with raylib's.
/// </summary>
public sealed unsafe class X11Visibility : IDisposable
{
    private const int MapViewable = 2;
    private const int ClientMessage = 33;

    private readonly IntPtr _query;
    private readonly IntPtr _wakeDisplay;
    private readonly ulong _window;
    private readonly ulong _wakeAtom;
    private readonly Thread _waker;
    private readonly object _gate = new();
    private long _wakeAt = long.MaxValue;
    private bool _woken;
    private bool _stop;

    private X11Visibility(IntPtr query, IntPtr wake, ulong window)
    {
        _query = query;
        _wakeDisplay = wake;
        _window = window;
        _wakeAtom = XInternAtom(wake, "CLUCKWORKS_WAKE", 0);
        _waker = new Thread(WakerLoop) { IsBackground = true, Name = "window wake-up" };
        _waker.Start();
    }

    public ulong Window => _window;

    /// <summary>Null off X11 or when the display cannot be reached a second time.</summary>
    public static X11Visibility? TryOpen()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            var query = XOpenDisplay(name);
            if (query == IntPtr.Zero) return null;
            ulong window = FindOurWindow(query);
            if (window == 0)
            {
                XCloseDisplay(query);
                return null;
            }
            var wake = XOpenDisplay(name);
            if (wake == IntPtr.Zero)
            {
                XCloseDisplay(query);
                return null;
            }
            return new X11Visibility(query, wake, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// raylib does not give the X window's id on Linux; the window system knows it by the process that made it
    /// (_NET_WM_PID). Of this process's windows the biggest is the game's (the toolkit keeps a 1 × 1 helper).
    /// </summary>
    private static ulong FindOurWindow(IntPtr display) => FindWindow(display, Environment.ProcessId);

    /// <summary>The biggest window the process made, on an open display connection; 0 when it has none.</summary>
    public static ulong FindWindow(IntPtr display, int processId)
    {
        ulong pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0) return 0;
        ulong best = 0;
        long bestArea = -1;
        Search(display, XDefaultRootWindow(display), pidAtom, (ulong)processId, 0, ref best, ref bestArea);
        return best;
    }

    private static void Search(IntPtr display, ulong window, ulong pidAtom, ulong pid, int depth, ref ulong best, ref long bestArea)
    {
        if (depth > 0 && PidOf(display, window, pidAtom) == pid)
        {
            XWindowAttributes a;
            if (XGetWindowAttributes(display, window, &a) != 0 && (long)a.width * a.height > bestArea)
            {
                best = window;
                bestArea = (long)a.width * a.height;
            }
        }
        // A reparenting window manager puts the window one or two levels down.
        if (depth >= 3) return;
        ulong root, parent;
        ulong* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0) return;
        for (uint i = 0; i < count; i++) Search(display, children[i], pidAtom, pid, depth + 1, ref best, ref bestArea);
        if (children != null) XFree(children);
    }

    private static ulong PidOf(IntPtr display, ulong window, ulong pidAtom)
    {
        ulong type, items, after;
        int format;
        byte* data;
        const ulong Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &data) != 0) return 0;
        ulong pid = data != null && items == 1 && format == 32 ? *(ulong*)data : 0;
        if (data != null) XFree(data);
        return pid;
    }

    /// <summary>True while the window is mapped and every ancestor too (it can show on screen).</summary>
    public bool IsViewable()
    {
        XWindowAttributes attributes;
        if (XGetWindowAttributes(_query, _window, &attributes) == 0) return true; // cannot tell: assume shown
        return attributes.map_state == MapViewable;
    }

    /// <summary>
    /// Blocks in raylib's event wait until an input event arrives or the seconds have passed; true when an event
    /// ended it before our wake-up was sent.
    /// </summary>
    public bool WaitForEvents(double seconds)
    {
        lock (_gate)
        {
            _wakeAt = Stopwatch.GetTimestamp() + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
            _woken = false;
            Monitor.Pulse(_gate);
        }
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        lock (_gate)
        {
            _wakeAt = long.MaxValue;
            return !_woken;
        }
    }

    private void WakerLoop()
    {
        lock (_gate)
        {
            while (!_stop)
            {
                long left = _wakeAt - Stopwatch.GetTimestamp();
                if (_wakeAt == long.MaxValue) Monitor.Wait(_gate);
                // Whole milliseconds, rounded up: a wait under one returns at once, and the loop spun out the rest.
                else if (left > 0) Monitor.Wait(_gate, (int)Math.Ceiling(left * 1000.0 / Stopwatch.Frequency));
                else
                {
                    _wakeAt = long.MaxValue;
                    _woken = true;
                    SendWake();
                }
            }
        }
    }

    private void SendWake()
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            send_event = 1,
            display = _wakeDisplay,
            window = _window,
            message_type = _wakeAtom,
            format = 32,
        };
        XSendEvent(_wakeDisplay, _window, 0, 0, &e);
        XFlush(_wakeDisplay);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stop) return;
            _stop = true;
            Monitor.Pulse(_gate);
        }
        _waker.Join(TimeSpan.FromSeconds(1));
        XCloseDisplay(_wakeDisplay);
        XCloseDisplay(_query);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual;
        public ulong root;
        public int c_class, bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public ulong colormap;
        public int map_installed, map_state;
        public long all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }

    // The union XEvent is 24 longs; a client message is its largest member but one.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong message_type;
        public int format;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr display, ulong window, XWindowAttributes* attributes);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, ulong* root, ulong* parent, ulong** children, uint* count);
    [DllImport("libX11.so.6")] private static extern int XFree(void* data);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** data);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, XClientMessageEvent* e);
}
