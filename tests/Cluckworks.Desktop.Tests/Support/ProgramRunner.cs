using System.Diagnostics;
using System.Text;

namespace Cluckworks.Desktop.Tests;

public sealed record ProgramResult(int ExitCode, string Stdout, string Stderr);

/// <summary>Runs the built program (cluckworks.dll beside the tests, or another program built beside them) as its own process.</summary>
public static class ProgramRunner
{
    /// <summary>No file the program writes may grow beyond the limit (ulimit -f): where a faulty build could write
    /// without end, it stops there instead of filling the disk.</summary>
    public static string[] FileSizeLimit(long kib) => ["/bin/sh", "-c", $"ulimit -f {kib} && exec \"$@\"", "sh"];

    /// <summary>Runs the program as an ordinary user: file modes do not stop root, and they are what players meet.</summary>
    public static string[] AsPlayer => Environment.UserName == "root" ? ["runuser", "-u", Player, "--"] : [];

    public const string Player = "nobody";

    /// <param name="prefix">a command the program is run under (see <see cref="FileSizeLimit"/>, <see cref="AsPlayer"/>)</param>
    public static ProgramResult Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null,
        string program = "cluckworks", IReadOnlyList<string>? prefix = null)
    {
        // Another user runs the build from a copy it can read: the checkout may sit in a folder only its owner enters.
        bool asPlayer = prefix is { Count: > 0 } && prefix[0] == "runuser";
        string folder = asPlayer ? PlayerBuild.Folder ?? throw new InvalidOperationException(PlayerBuild.WhyUnavailable) : AppContext.BaseDirectory;
        var dll = Path.Combine(folder, program + ".dll");
        var psi = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (prefix is { Count: > 0 })
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        p.WaitForExit();
        return new ProgramResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs a system command to its end; returns its exit status.</summary>
    public static int Exec(string file, params string[] args)
    {
        using var p = Process.Start(file, args);
        p.WaitForExit();
        return p.ExitCode;
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var main = Process.GetCurrentProcess().MainModule?.FileName;
        if (main is not null && Path.GetFileNameWithoutExtension(main) == "dotnet") return main;
        return "dotnet";
    }
}

/// <summary>The program running in the background, its output lines watched as they come.</summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _err = new();

    public RunningProgram(IEnumerable<string> args, IDictionary<string, string?> env, string workingDirectory)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) psi.FileName = host;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cluckworks.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        foreach (var (k, v) in env)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        _p = new Process { StartInfo = psi };
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _p.Start();
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public string Output { get { lock (_lines) return string.Join('\n', _lines); } }
    public bool HasExited => _p.HasExited;
    public int Id => _p.Id;

    /// <summary>Sends a signal (15 SIGTERM, 1 SIGHUP, 2 SIGINT, 9 SIGKILL) to the program.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_p.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>The first output line that starts with the text, waiting for it; null if the program ends first or time runs out.</summary>
    public string? WaitForLine(string contains, TimeSpan timeout) => WaitForLine(contains, timeout, 0, out _);

    /// <summary>
    /// Waits for the window's opening line ("window 540x960 at X,Y") and gives where its top left corner is on the
    /// screen; fails the test with the program's output when the window does not open in time.
    /// </summary>
    public (int X, int Y) WaitForWindowAt(TimeSpan timeout)
    {
        var line = WaitForLine("window 540x960 at ", timeout);
        Assert.True(line is not null, Output + Errors);
        var at = line![(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(',');
        return (int.Parse(at[0]), int.Parse(at[1]));
    }

    /// <summary>As <see cref="WaitForLine(string, TimeSpan)"/>, from the line numbered <paramref name="from"/> on; <paramref name="at"/> is its number.</summary>
    public string? WaitForLine(string contains, TimeSpan timeout, int from, out int at)
    {
        at = -1;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            lock (_lines)
                for (int i = from; i < _lines.Count; i++)
                    if (_lines[i].Contains(contains, StringComparison.Ordinal))
                    {
                        at = i;
                        return _lines[i];
                    }
            if (_p.HasExited) return null;
            Thread.Sleep(20);
        }
        return null;
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) { _p.Kill(entireProcessTree: true); throw new TimeoutException("cluckworks did not finish"); }
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.Dispose();
    }
}

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cw-desktop-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The build as <see cref="ProgramRunner.Player"/> can run it. A checkout inside a folder that other users cannot
/// enter (a clone in root's home) leaves the built program unreadable to them: then the build is copied once into a
/// folder they can read, and removed when the tests end. When not even that works, the tests that need it are skipped
/// with the reason.
/// </summary>
public static class PlayerBuild
{
    private static readonly Lazy<(string? Folder, string? Why)> Copy = new(Make);

    /// <summary>Where the player runs the program from; null when it cannot.</summary>
    public static string? Folder => Copy.Value.Folder;

    /// <summary>Why the player cannot run the program; null when it can.</summary>
    public static string? WhyUnavailable => Copy.Value.Why;

    private static (string?, string?) Make()
    {
        string build = AppContext.BaseDirectory;
        if (ProgramRunner.AsPlayer.Length == 0 || CanRun(build)) return (build, null);
        if (OperatingSystem.IsWindows()) return (null, "another user's runs are tested on Unix only");
        string copy = Path.Combine("/tmp", "cw-player-build-" + Guid.NewGuid().ToString("N")[..12]);
        try
        {
            CopyReadable(build, copy);
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(copy, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"the build in {build} cannot be read by the user {ProgramRunner.Player}, and no copy could be made in /tmp ({e.Message})");
        }
        return CanRun(copy)
            ? (copy, null)
            : (null, $"the user {ProgramRunner.Player} can read neither the build in {build} nor its copy in {copy}, or cannot run {ProgramRunner.DotnetHost()}");
    }

    private static bool CanRun(string folder) =>
        ProgramRunner.Exec("runuser", "-u", ProgramRunner.Player, "--", "test", "-r", Path.Combine(folder, "cluckworks.dll")) == 0
        && ProgramRunner.Exec("runuser", "-u", ProgramRunner.Player, "--", "test", "-x", ProgramRunner.DotnetHost()) == 0;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyReadable(string from, string to)
    {
        const UnixFileMode Folder = (UnixFileMode)0x1ED; // rwxr-xr-x
        const UnixFileMode File = (UnixFileMode)0x1A4;   // rw-r--r--
        Directory.CreateDirectory(to);
        System.IO.File.SetUnixFileMode(to, Folder);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, dir));
            Directory.CreateDirectory(target);
            System.IO.File.SetUnixFileMode(target, Folder);
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            System.IO.File.Copy(file, target);
            var mode = File;
            if (System.IO.File.GetUnixFileMode(file).HasFlag(UnixFileMode.UserExecute))
                mode |= UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            System.IO.File.SetUnixFileMode(target, mode);
        }
    }
}

/// <summary>A theory run as another user: skipped with the reason when that user cannot run the build.</summary>
public sealed class PlayerTheoryAttribute : TheoryAttribute
{
    public PlayerTheoryAttribute()
    {
        if (PlayerBuild.WhyUnavailable is string why) Skip = why;
    }
}
