using System.Runtime.InteropServices;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// Where --report and --screenshot may write: into a folder that exists, and never over a file of the data folder
/// the game keeps (the save and everything beside it, the backups, the lock, the log, the analytics file) — a report
/// written over the save would cost the whole farm at the next start.
/// </summary>
public static class OutputPaths
{
    /// <summary>Why <paramref name="path"/> cannot be written by <paramref name="option"/>, or null when it can.</summary>
    public static string? Problem(string option, string path, string dataFolder)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (Directory.Exists(full)) return $"{option}: '{path}' is a folder";
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            return $"{option}: the folder '{folder}' does not exist";

        // Compared as the system sees them: a link or a ".." leads to the same file as its target.
        string target = Resolve(full);
        string data = RealPath(dataFolder) ?? Path.GetFullPath(dataFolder);
        string? kept = KeptFile(target, data);
        return kept is null ? null : $"{option}: '{path}' is {kept} in the data folder; choose another file";
    }

    private static string? KeptFile(string target, string data)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string backups = Path.Combine(data, SqliteStore.BackupFolderName);
        if (IsInside(target, backups, comparison)) return "a backup of the save";
        if (!string.Equals(Path.GetDirectoryName(target), data.TrimEnd(Path.DirectorySeparatorChar), comparison)) return null;
        string name = Path.GetFileName(target);
        if (name.Equals(SqliteStore.DefaultFileName, comparison)) return "the save";
        // Its write-ahead log, shared memory, journal, a restore under way, the copies set aside.
        if (name.StartsWith(SqliteStore.DefaultFileName, comparison)) return "a file of the save";
        if (name.Equals(DataFolderLock.FileName, comparison)) return "the lock";
        if (name.StartsWith(DesktopApp.LogFileName, comparison)) return "the log";
        if (name.StartsWith(DesktopAdService.AnalyticsFileName, comparison)) return "the analytics file";
        return null;
    }

    private static bool IsInside(string path, string folder, StringComparison comparison)
    {
        string prefix = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, comparison) || string.Equals(path, folder, comparison);
    }

    // A link whose target does not exist yet (the save before the first start) leads there all the same.
    private static string Resolve(string full)
    {
        if (RealPath(full) is string real) return real;
        string? linked = null;
        try { linked = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (IOException) { /* a loop of links: the path itself is all there is */ }
        string path = linked ?? full;
        string folder = Path.GetDirectoryName(path)!;
        return Path.Combine(RealPath(folder) ?? folder, Path.GetFileName(path));
    }

    /// <summary>The path with every link and ".." resolved, or null when it does not exist (or on Windows).</summary>
    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        IntPtr resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    private static extern void free(IntPtr pointer);
}
