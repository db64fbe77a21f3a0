using System.Runtime.InteropServices;

namespace Cluckworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before anything else is loaded: with too few files the runtime fails to load the game's own
        // assemblies and ends with a stack trace instead of a reason.
        if (OpenFileLimit.Problem() is string problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        return DesktopApp.Run(args, Console.Out, Console.Error);
    }
}

/// <summary>The number of files the system lets the program hold open (ulimit -n).</summary>
public static class OpenFileLimit
{
    /// <summary>A start with the window, the fonts, the sounds, the save and its backups uses about 90.</summary>
    public const int Needed = 128;

    /// <summary>Null when the limit is enough (or cannot be read); otherwise the one line to print.</summary>
    public static string? Problem()
    {
        ulong limit = Current();
        return limit >= Needed
            ? null
            : $"cluckworks: cannot open its files: the open-file limit is {limit} (ulimit -n) and the game needs at least {Needed}";
    }

    private static ulong Current()
    {
        int resource = OperatingSystem.IsLinux() ? 7 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 8 : -1;
        if (resource < 0) return ulong.MaxValue;
        try
        {
            // The runtime has already raised the soft limit to the hard one where it could.
            return getrlimit(resource, out var r) == 0 ? r.Current : ulong.MaxValue;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ulong.MaxValue;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
