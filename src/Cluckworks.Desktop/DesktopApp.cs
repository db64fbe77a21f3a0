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
        if (options.SaveDir is not null && SaveDirProblem(saveDir) is string bad)
        {
            stderr.WriteLine($"cluckworks: --save-dir: {bad}");
            return 2;
        }
        foreach (var (option, path) in new[] { ("--report", options.Report), ("--screenshot", options.Screenshot) })
        {
            if (path is null || OutputPaths.Problem(option, path, saveDir) is not string refused) continue;
            stderr.WriteLine($"cluckworks: {refused}");
            return 2;
        }

        bool windowed = !options.Headless;
        if (windowed && DisplayProbe.Problem() is string problem)
        {
            stderr.WriteLine(problem);
            return 1;
        }

        // One copy of the game per data folder: a second one would write over the first one's progress.
        DataFolderLock? folderLock = null;
        if (Directory.Exists(saveDir) || TryCreate(saveDir))
        {
            folderLock = DataFolderLock.TryAcquire(saveDir);
            if (folderLock is null)
            {
                stderr.WriteLine($"cluckworks: this farm is already open in another window (data folder {saveDir}); close that one first");
                return 1;
            }
        }

        using var signals = new QuitSignals();
        while (true)
        {
            int code;
            bool again;
            using (var session = DesktopSession.Open(options, saveDir, folderLock))
            {
                int status = windowed ? new WindowHost(session, options, signals).Run(stderr) : RunHeadless(session, options, signals);
                code = status != 0 ? status : Outcome(session.Runtime, stderr);
                // A new farm asked for from the settings: the quit path has saved; the game starts again on the same folder.
                again = code == 0 && session.Runtime.FreshStartRequested && signals.Received is null;
                if (again)
                {
                    session.StartNewFarm();
                    folderLock = session.PassOnFolderLock();
                }
            }
            if (!again) return code;
            Cluckworks.Game.SingletonSlots.ResetAll();
        }
    }

    /// <summary>Exit statuses past a quit: 1 when there was nothing to play, 3 when the session's progress was not kept.</summary>
    public const int NotSavedStatus = 3;

    private static int Outcome(Runtime rt, TextWriter stderr)
    {
        if (rt.StopReason is string stop)
        {
            stderr.WriteLine($"cluckworks: {stop}");
            return 1;
        }
        if (rt.Store.NotSavingReason is string reason)
        {
            stderr.WriteLine($"cluckworks: the progress of this session was not saved: {reason}");
            return NotSavedStatus;
        }
        return 0;
    }

    /// <summary>Why a folder named by --save-dir cannot be the data folder (it is a file, it cannot be created), or null.</summary>
    internal static string? SaveDirProblem(string saveDir)
    {
        if (File.Exists(saveDir)) return $"'{saveDir}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(saveDir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the folder '{saveDir}' cannot be created ({e.Message})";
        }
    }

    private static bool TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false; // the session says so and plays without a data folder
        }
    }

    private static int RunHeadless(DesktopSession session, DesktopOptions options, QuitSignals signals)
    {
        var host = new HeadlessHost(session.Runtime);
        if (options.FrameSeconds is double frame) host.FrameSeconds = (float)frame;
        session.Boot(host);
        var rt = session.Runtime;
        double end = options.Seconds ?? double.PositiveInfinity;
        while (!rt.QuitRequested && signals.Received is null && rt.Time.UnscaledTime < end - 1e-9)
            host.RunFrame(host.FrameSeconds);
        if (signals.Received is string signal) rt.Log.Info($"{signal} received; quitting");
        session.Quit();
        return 0;
    }

    /// <summary>
    /// Prints the save as one JSON object, keys sorted, and changes no file. A missing save prints {}; a save that
    /// cannot be read prints why on the error output and exits with 1, so a script can tell it from an empty save.
    /// </summary>
    private static int DumpSave(string saveDir, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var store = SqliteStore.OpenReadOnly(SaveStores.SavePath(saveDir), log);
        foreach (var line in sink.Lines) stderr.WriteLine($"cluckworks: {line.Text}");
        if (store.ReadFailure is not null) return 1;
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
