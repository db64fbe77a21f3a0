namespace Cluckworks.Engine;

/// <summary>
/// One process at a time owns a data folder: an exclusive lock on a file in it, held for the life of the process and
/// released by the system however the process ends (a kill included). The file is never deleted; deleting a lock
/// file would let two processes each lock a different one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cluckworks.lock";

    // What the system answers for a file another process holds locked: a sharing violation on Windows, the errno
    // of a refused non-blocking flock (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs) elsewhere.
    private static bool HeldElsewhere(IOException e) =>
        e.HResult == unchecked((int)0x80070020) || (!OperatingSystem.IsWindows() && e.HResult == (OperatingSystem.IsLinux() ? 11 : 35));

    private FileStream? _file;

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
            return new DataFolderLock(file, null);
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

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
