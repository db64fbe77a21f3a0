using System.Runtime.InteropServices;

namespace Cluckworks.Engine;

/// <summary>
/// One process at a time owns a data folder: an exclusive lock on a file in it, held for the life of the process and
/// released by the system however the process ends (a kill included). The file is never deleted; deleting a lock
/// file would let two processes each lock a different one. A player may delete it all the same, so on Unix the folder
/// itself is locked too: a second copy finds it held whatever became of the file.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cluckworks.lock";

    // What the system answers for a file another process holds locked: a sharing violation on Windows, the errno
    // of a refused non-blocking flock (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs) elsewhere.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    private FileStream? _file;
    private int _folder = -1;

    private DataFolderLock(FileStream? file, string? problem)
    {
        _file = file;
        Problem = problem;
    }

    /// <summary>Null while the lock is held; otherwise why the folder could not be locked (and it is not locked).</summary>
    public string? Problem { get; }

    public bool Held => _file is not null;

    /// <summary>
    /// Takes the lock, or returns null when another process holds it. When the lock file cannot be made at all (a
    /// read-only folder) the folder is used unlocked and <see cref="Problem"/> says why: nothing can be saved there
    /// anyway, so two copies cannot lose each other's progress.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            // On Unix FileShare.None is an exclusive flock, which the kernel drops when the process dies.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            var held = new DataFolderLock(file, null);
            if (OperatingSystem.IsWindows()) return held; // there an open lock file cannot be deleted
            if (!held.LockFolder(folder))
            {
                held.Dispose();
                return null;
            }
            return held;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, e.Message);
        }
    }

    /// <summary>An exclusive flock on the folder; false only when another process holds it.</summary>
    private bool LockFolder(string folder)
    {
        const int LockExclusive = 2, NoWait = 4;
        int closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0;
        try
        {
            int fd = open(folder, closeOnExec);
            // A folder that cannot be opened for reading (mode -wx): the file lock alone stands.
            if (fd < 0) return true;
            if (flock(fd, LockExclusive | NoWait) == 0)
            {
                _folder = fd;
                return true;
            }
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            return errno != (OperatingSystem.IsLinux() ? 11 : 35);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc")]
    private static extern int close(int fd);

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
        if (_folder >= 0) close(_folder);
        _folder = -1;
    }
}
