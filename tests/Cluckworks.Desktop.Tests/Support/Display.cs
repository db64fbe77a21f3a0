using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// Where window tests draw: the DISPLAY already set, else an Xvfb this test run starts (and stops). Without either the
/// tests are skipped with the reason, unless CLUCKWORKS_REQUIRE_DISPLAY=1 makes them fail instead.
/// </summary>
public static class Display
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _display;
    private static string? _failure;

    public static bool Required => Environment.GetEnvironmentVariable("CLUCKWORKS_REQUIRE_DISPLAY") == "1";

    /// <summary>Null when a display can be had; otherwise why not.</summary>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux (X11) only";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindXvfb() is null ? "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)" : null;
    }

    /// <summary>The display to open windows on, starting Xvfb on first use when needed.</summary>
    public static string Get()
    {
        lock (Gate)
        {
            if (_display is not null) return _display;
            if (_failure is not null) throw new InvalidOperationException(_failure);
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _display = existing;
            try { return _display = StartXvfb(); }
            catch (Exception e) { _failure = e.Message; throw; }
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string StartXvfb()
    {
        var exe = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 90 + Environment.ProcessId % 100; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            // -noreset: by default the server resets when its last client leaves (a program's display check
            // opens and closes a connection), and a window opened during the reset is refused.
            var psi = new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
            {
                // The socket may be another run's server that took the number at the same moment (ours then
                // exits): only a lock file naming our server makes the display ours.
                if (File.Exists($"/tmp/.X11-unix/X{n}") && LockHolder(n) == p.Id && !p.HasExited)
                {
                    _xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
                    return $":{n}";
                }
                Thread.Sleep(50);
            }
            if (!p.HasExited) { p.Kill(); p.WaitForExit(2000); }
        }
        throw new InvalidOperationException("Xvfb did not start on any free display number");
    }

    private static int LockHolder(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : -1; }
        catch (IOException) { return -1; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static void Stop()
    {
        lock (Gate)
        {
            if (_xvfb is { HasExited: false } p)
            {
                // A terminated Xvfb removes its socket and lock file; a killed one leaves them behind.
                if (kill(p.Id, 15) != 0 || !p.WaitForExit(3000)) p.Kill();
                p.WaitForExit(2000);
            }
            _xvfb = null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A fact that needs a display: skipped with the reason when none can be had, failed instead in CI.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var why = Display.WhyUnavailable();
        if (why is not null && !Display.Required) Skip = $"needs a display: {why} (set CLUCKWORKS_REQUIRE_DISPLAY=1 to fail instead)";
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        var why = Display.WhyUnavailable();
        if (why is not null && !Display.Required) Skip = $"needs a display: {why} (set CLUCKWORKS_REQUIRE_DISPLAY=1 to fail instead)";
    }
}
