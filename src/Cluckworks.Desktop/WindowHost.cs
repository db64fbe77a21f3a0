using System.Collections.Immutable;
using System.Diagnostics;
using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop;

/// <summary>
/// The windowed host: opens the window, feeds mouse, keys and focus to the engine, runs a frame of the game every
/// 60th of a second (timed by a stopwatch), and draws and presents it as the pacing says (<see cref="FramePacer"/>):
/// every frame while played, at a lower rate behind another window, never while hidden, and only on a change while
/// paused, when it waits for the next event. It never spins: every wait is a sleep or raylib's event wait.
/// </summary>
public sealed class WindowHost
{
    public const string Title = "Cluckworks";
    private const double FrameCap = FramePacer.FrameSeconds;

    // How often the window system is asked whether the window is mapped (a round trip to the X server).
    private const double VisibilityEvery = 0.1;

    private static readonly ImmutableArray<(KeyboardKey raylib, Key engine)> Keys =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.P, Key.P), (KeyboardKey.B, Key.B), (KeyboardKey.R, Key.R),
    ];

    private static readonly int F11Index = Keys.Select(k => k.raylib).ToList().IndexOf(KeyboardKey.F11);
    private static readonly int F12Index = Keys.Select(k => k.raylib).ToList().IndexOf(KeyboardKey.F12);
    private readonly bool[] _tapped = new bool[Keys.Length];
    private readonly RaylibGamepad _gamepad = new();

    private readonly DesktopSession _session;
    private readonly DesktopOptions _options;
    private readonly GameHost _host;
    private readonly RaylibDisplay _display;
    private FrameRenderer? _renderer;
    private readonly PointerFeed _pointer = new();
    private X11Window? _x11;
    private bool _focused = true;
    private bool _screenshotRequested;
    private double _endSeconds = double.PositiveInfinity;

    private readonly QuitSignals? _signals;
    private FramePacer? _pacer;
    private readonly FrameSignature _signature = new();
    private Func<ulong>? _picture;
    private X11Visibility? _visibility;
    private bool _hidden;
    private double _visibilityAt = double.NegativeInfinity;
    private bool _drewLast;
    private readonly Stopwatch _clock = new();
    private readonly WaitSource _waitSource;

    public WindowHost(DesktopSession session, DesktopOptions options, QuitSignals? signals = null)
    {
        _session = session;
        _options = options;
        _signals = signals;
        _host = new GameHost(session.Runtime);
        _display = new RaylibDisplay(options.Width, options.Height);
        _waitSource = new WaitSource(this);
    }

    public int Run(TextWriter stderr)
    {
        var rt = _session.Runtime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: a minimised window plays on (raylib would otherwise stop the loop while it is).
        Raylib.SetConfigFlags(Multisampling.WindowFlags(_options.Msaa) | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        // The window as it was left, unless --size says otherwise.
        var saved = _options.SizeGiven ? null : WindowPlacement.Load(rt.Store);
        Raylib.InitWindow(saved?.Width ?? _options.Width, saved?.Height ?? _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("cluckworks: the window could not be opened on this display; run with --headless, or under a virtual display such as Xvfb (xvfb-run cluckworks)");
            return 1;
        }
        try
        {
            // Escape is a game key, not a quit key; closing the window is the way out.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
            if (saved is PixelRect s0) Restore(s0);
            _lastSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var at = Raylib.GetWindowPosition();
            rt.Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {(int)at.X},{(int)at.Y}");
            _x11 = X11Window.Attach(_pointer, rt.Log);
            _renderer = new FrameRenderer(rt) { MsaaSamples = Multisampling.Choose(_options.Msaa, rt.Log) };
            _host.Render = DrawIfDue;
            _pacer = new FramePacer(rt.Log);
            var pacer = _pacer;
            rt.Report.AddSection("pacing", pacer.Report);
            _picture = () => _signature.Of(rt, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _visibility = X11Visibility.TryOpen();
            if (_visibility is null) rt.Log.Info("window: no X11 connection of our own; a hidden window is known by raylib alone and a paused wait is a sleep");
            rt.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            WindowIcon.Apply(rt);
            _session.Boot(_host, _display);
            if (_options.Seconds is double s) _endSeconds = s;
            Loop();
            // A window the display server took away has no place left to remember: the last one saved stays.
            if (_x11?.Lost != true) RememberPlacement();
            _session.Quit();
        }
        finally
        {
            _visibility?.Dispose();
            _renderer?.Dispose();
            // A window the display destroyed has nothing left to close: tearing its GL surface down again can
            // corrupt the software renderer's memory, and the process ends next anyway.
            if (_x11?.Lost != true) Raylib.CloseWindow();
            _x11?.Dispose();
        }
        return 0;
    }

    private void Loop()
    {
        var rt = _session.Runtime;
        _clock.Restart();
        double last = 0, next = 0;
        double frameSeconds = FrameCap;
        while (!rt.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            if (_x11?.Lost == true)
            {
                rt.Log.Info("the window was closed by the display server; quitting");
                break;
            }
            if (_signals?.Received is string signal)
            {
                rt.Log.Info($"{signal} received; quitting");
                break;
            }
            PumpInput();
            _pacer!.Set(FramePacer.Choose(IsHidden(), _focused, rt.Time.TimeScale <= 0f));
            _host.RunFrame((float)frameSeconds);
            if (rt.Time.UnscaledTime >= _endSeconds - 1e-9) break;

            // The next frame on a 60-a-second beat, even where vsync is not honoured (virtual displays); after a
            // stall the beat starts again from now rather than running frames back to back to catch up.
            double now = _clock.Elapsed.TotalSeconds;
            next += FrameCap;
            if (next < now - FrameCap) next = now;
            SleepUntil(next);
            if (_pacer.EventWait(_drewLast) is double wait)
            {
                // Paused with nothing new on screen: until the next event, a press on the pad, or the paused frame's time.
                if (_visibility is not null) PausedWait.Run(_waitSource, wait);
                else
                {
                    // Without a wake-up of our own, short sleeps keep the answer to a click quick.
                    SleepUntil(_clock.Elapsed.TotalSeconds + Math.Min(wait, 0.05));
                    Raylib.PollInputEvents();
                }
                next = _clock.Elapsed.TotalSeconds;
            }
            else Raylib.PollInputEvents();
            now = _clock.Elapsed.TotalSeconds;
            frameSeconds = now - last;
            last = now;
            _pacer.Record(frameSeconds, _drewLast);
        }
    }

    private void SleepUntil(double at)
    {
        double wait = at - _clock.Elapsed.TotalSeconds;
        // Whole milliseconds, rounded up: a frame a moment late keeps the beat (the next one is not moved), one
        // early would need a spin to wait out.
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000));
    }

    /// <summary>Minimised (raylib), hidden by us (raylib), or not viewable on the X server (unmapped, iconified).</summary>
    private bool IsHidden()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()) return true;
        if (_visibility is null) return false;
        double now = _clock.Elapsed.TotalSeconds;
        if (now - _visibilityAt >= VisibilityEvery)
        {
            _visibilityAt = now;
            _hidden = !_visibility.IsViewable();
        }
        return _hidden;
    }

    /// <summary>After the game's step: drawn or not, as the pacing says; a screenshot asked for or the last frame always is.</summary>
    private void DrawIfDue()
    {
        bool forced = _screenshotRequested || (_options.Screenshot is not null && _session.Runtime.Time.UnscaledTime >= _endSeconds - 1e-9);
        _drewLast = _pacer!.ShouldDraw(_clock.Elapsed.TotalSeconds, _picture!, forced);
        if (_drewLast) Render();
    }

    private void PumpInput()
    {
        var rt = _session.Runtime;
        var input = rt.Input;
        KeepMinimumSize();
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            rt.Log.Info(focused ? "window focus regained" : "window focus lost");
            rt.NotifyFocus(focused);
        }

        _pointer.Pump(input, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition());

        // A tap pressed and released between two frames is down for neither, but raylib queues it as pressed: such
        // a key counts as held for this one frame, so a quick Escape on a slow frame is not lost.
        TakeKeyQueue();
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].engine, Raylib.IsKeyDown(Keys[i].raylib) || _tapped[i]);
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);
        input.SetKey(Key.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));

        input.SetGamepad(_gamepad.Read());

        if (Raylib.IsKeyPressed(KeyboardKey.F11) || _tapped[F11Index]) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12) || _tapped[F12Index]) _screenshotRequested = true;
        Array.Clear(_tapped);
    }

    /// <summary>Moves raylib's queue of keys pressed into <see cref="_tapped"/>; true when it held any key.</summary>
    private bool TakeKeyQueue()
    {
        bool any = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            for (int i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].raylib == k) _tapped[i] = true;
        }
        return any;
    }

    /// <summary>
    /// The paused wait's view of the window: raylib's event wait ended by our wake-up, its events, the pad. raylib
    /// forgets the keys queued and a close asked for at its next poll, and a wait in slices polls again: so after
    /// each poll the keys are taken, and a key, a click or a close ends the wait, even one that came with the wake-up.
    /// </summary>
    private sealed class WaitSource(WindowHost host) : IPausedWaitSource
    {
        public double Now => host._clock.Elapsed.TotalSeconds;

        public bool WaitForEvents(double seconds) => host._visibility!.WaitForEvents(seconds) | InputCame();

        public bool Poll()
        {
            Raylib.PollInputEvents();
            return InputCame();
        }

        public GamepadState Pad => host._gamepad.Read();

        private bool InputCame() => host.TakeKeyQueue() | host._pointer.Pending | Raylib.WindowShouldClose();
    }

    private void ToggleFullscreen() => _display.Toggle();

    private (int w, int h) _lastSize;

    /// <summary>Puts the window where it was left, on a monitor that exists now.</summary>
    private void Restore(PixelRect saved)
    {
        int count = Raylib.GetMonitorCount();
        Span<PixelRect> monitors = stackalloc PixelRect[Math.Clamp(count, 0, 16)];
        for (int i = 0; i < monitors.Length; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors[i] = new PixelRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var r = WindowPlacement.Clamp(saved, monitors);
        if (r != saved) _session.Runtime.Log.Info($"saved window {saved.Width}x{saved.Height} at {saved.X},{saved.Y} moved onto the monitor: {r.Width}x{r.Height} at {r.X},{r.Y}");
        if (r.Width != Raylib.GetScreenWidth() || r.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(r.Width, r.Height);
        Raylib.SetWindowPosition(r.X, r.Y);
    }

    /// <summary>Saves the window's place and size for the next start; a fullscreen window keeps the last ones saved.</summary>
    private void RememberPlacement()
    {
        if (Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        var r = new PixelRect((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowPlacement.Save(_session.Runtime.Store, r);
        _session.Runtime.Log.Info($"window {r.Width}x{r.Height} at {r.X},{r.Y} saved for the next start");
    }

    /// <summary>
    /// A window the player shrinks below the readable minimum grows back to it, also where no window manager
    /// keeps to the size hint; a size given on the command line is left as it was asked.
    /// </summary>
    private void KeepMinimumSize()
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (size == _lastSize) return;
        _lastSize = size;
        if (Raylib.IsWindowFullscreen()) return;
        int w = Math.Max(size.Item1, WindowPlacement.MinWidth), h = Math.Max(size.Item2, WindowPlacement.MinHeight);
        if (w == size.Item1 && h == size.Item2) return;
        Raylib.SetWindowSize(w, h);
        _lastSize = (w, h);
    }

    /// <summary>Draws the frame, writes any screenshot from the finished back buffer, then presents it.</summary>
    private void Render()
    {
        var rt = _session.Runtime;
        Raylib.BeginDrawing();
        _renderer!.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();

        if (_screenshotRequested)
        {
            _screenshotRequested = false;
            var path = DataFolderScreenshotPath(rt);
            if (WriteScreenshot(path)) _session.ScreenshotTaken(path!);
        }
        if (_options.Screenshot is not null && rt.Time.UnscaledTime >= _endSeconds - 1e-9)
            WriteScreenshot(_options.Screenshot);

        // EndDrawing would also take its own F12 screenshot into the working folder; present by hand instead (the
        // loop polls the events, drawn or not). A window destroyed since the last events were read is not presented
        // to: swapping into it is what fails.
        if (_x11?.SyncAndCheckLost() == true) return;
        Raylib.SwapScreenBuffer();
    }

    private static string? DataFolderScreenshotPath(Runtime rt)
    {
        if (rt.DataFolder is null) return null;
        // Milliseconds in the name keep quick successive screenshots from overwriting each other.
        return Path.Combine(rt.DataFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    private bool WriteScreenshot(string? path)
    {
        var log = _session.Runtime.Log;
        if (path is null)
        {
            log.Warning("screenshot skipped: there is no data folder");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot {path}");
        else log.Error($"screenshot {path} could not be written");
        return ok;
    }
}
