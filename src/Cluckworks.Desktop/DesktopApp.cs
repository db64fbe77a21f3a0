using System.Text.Encodings.Web;
using System.Text.Json;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>The program: parses the command line, builds the runtime, boots the game (or the demo) and runs a host.</summary>
public static class DesktopApp
{
    public const string LogFileName = "cluckworks.log";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"cluckworks: {error}");
            stderr.WriteLine("Try 'cluckworks --help' for the options.");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ContentDir is not null && !Directory.Exists(options.ContentDir))
        {
            stderr.WriteLine($"cluckworks: --content: no such folder '{options.ContentDir}'");
            return 2;
        }

        string saveDir = Path.GetFullPath(options.SaveDir ?? CommandLine.DefaultSaveDir());
        if (options.DumpSave) return DumpSave(saveDir, stdout, stderr);

        bool windowed = !options.Headless;
        if (windowed && DisplayProbe.Problem() is string problem)
        {
            stderr.WriteLine(problem);
            return 1;
        }

        using var session = DesktopSession.Open(options, saveDir);
        return windowed ? new WindowHost(session, options).Run(stderr) : RunHeadless(session, options);
    }

    private static int RunHeadless(DesktopSession session, DesktopOptions options)
    {
        var host = new HeadlessHost(session.Runtime);
        session.Boot(host);
        using var stop = new CancelOnCtrlC();
        var rt = session.Runtime;
        double end = options.Seconds ?? double.PositiveInfinity;
        while (!rt.QuitRequested && !stop.Requested && rt.Time.UnscaledTime < end - 1e-9)
            host.RunFrame(host.FrameSeconds);
        session.Quit();
        return 0;
    }

    /// <summary>Prints the save as one JSON object, keys sorted; a missing save prints {} and creates nothing.</summary>
    private static int DumpSave(string saveDir, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var store = SaveStores.OpenForReading(saveDir, log);
        foreach (var line in sink.Lines) stderr.WriteLine($"cluckworks: {line.Text}");
        var sorted = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in store.Snapshot()) sorted[k] = v;
        stdout.WriteLine(JsonSerializer.Serialize(sorted, DumpOptions));
        return 0;
    }

    private static readonly JsonSerializerOptions DumpOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}

/// <summary>Ctrl+C ends the run through the normal quit path instead of killing the process.</summary>
internal sealed class CancelOnCtrlC : IDisposable
{
    private volatile bool _requested;
    public CancelOnCtrlC() => Console.CancelKeyPress += OnCancel;
    public bool Requested => _requested;
    private void OnCancel(object? sender, ConsoleCancelEventArgs e) { e.Cancel = true; _requested = true; }
    public void Dispose() => Console.CancelKeyPress -= OnCancel;
}

/// <summary>
/// Whether a window can be opened at all. raylib crashes when its window system cannot start, so the display is tried
/// here first: an X display must be named and must answer.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage =
        "cluckworks: no display found (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless, or under a virtual display such as Xvfb (xvfb-run cluckworks)";

    public static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Null when a window can be opened; otherwise the one line to tell the player.</summary>
    public static string? Problem()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (!HasDisplay()) return NoDisplayMessage;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "cluckworks: only a Wayland display is set; the window needs X (XWayland, with DISPLAY set), or run with --headless";
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
                return $"cluckworks: the display {display} cannot be opened; run with --headless, or under a virtual display such as Xvfb (xvfb-run cluckworks)";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cluckworks: the X11 library (libX11) is missing; install it or run with --headless";
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
