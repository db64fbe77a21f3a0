using System.Security.Cryptography;
using System.Text;

namespace Cluckworks.Engine;

// A data folder whose path is too long for SQLite.
public sealed partial class SqliteStore
{
    /// <summary>SQLite opens no file whose full path is longer than this many bytes (its own limit, fixed when it is built).</summary>
    public const int MaxPathBytes = 512;

    /// <summary>The save in the player's data folder; differs from <see cref="FilePath"/> only while a stand-in is used.</summary>
    public string PlayerFilePath { get; private set; } = "";

    // Set while the save is worked on in a stand-in: the player's data folder, which gets a copy at every save point.
    private string? _mirror;

    // SQLite makes every path absolute and follows every link before it opens a file, and refuses one longer than its
    // limit: neither a relative path, a working folder nor a link shortens it. The WAL's name is the longest it opens.
    private static bool TooLongForSqlite(string savePath) => Encoding.UTF8.GetByteCount(savePath + "-wal") >= MaxPathBytes;

    /// <summary>
    /// A short private folder that stands in for a data folder SQLite cannot reach: the game works on the save there
    /// (WAL, recovery and backups as ever) and copies the save and its backups into the data folder at every save
    /// point (focus loss, quit, every backup). A killed game's stand-in survives it and wins at the next start when
    /// it is the newer; after a restart of the machine the data folder's copy is used.
    /// </summary>
    public static string StandInFolder(string savePath)
    {
        string user = Environment.UserName;
        string name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(savePath)))[..16].ToLowerInvariant();
        return System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cluckworks-{user}", name);
    }

    /// <summary>Prepares the stand-in from the data folder; returns the save path to work on.</summary>
    private string EnterStandIn(string savePath)
    {
        string dataFolder = System.IO.Path.GetDirectoryName(savePath)!;
        string standIn = StandInFolder(savePath);
        string parent = System.IO.Path.GetDirectoryName(standIn)!;
        Directory.CreateDirectory(parent);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(standIn);
        Directory.CreateDirectory(dataFolder);

        string work = System.IO.Path.Combine(standIn, DefaultFileName);
        if (!StandInIsNewer(work, savePath))
        {
            foreach (var suffix in SideSuffixes) File.Delete(work + suffix);
            File.Delete(work);
            if (File.Exists(savePath)) File.Copy(savePath, work);
        }
        // Backups the data folder has and the stand-in lacks (a restarted machine) come back with it.
        string backups = System.IO.Path.Combine(dataFolder, BackupFolderName);
        string standInBackups = System.IO.Path.Combine(standIn, BackupFolderName);
        if (Directory.Exists(backups))
        {
            Directory.CreateDirectory(standInBackups);
            foreach (var file in Directory.EnumerateFiles(backups))
            {
                string copy = System.IO.Path.Combine(standInBackups, System.IO.Path.GetFileName(file));
                if (!File.Exists(copy)) File.Copy(file, copy);
            }
        }
        _mirror = dataFolder;
        _log.Info($"save \"{savePath}\": the data folder's path is too long for SQLite (at most {MaxPathBytes} bytes); " +
                  $"the save is worked on in \"{standIn}\" and copied into the data folder at every save point");
        return work;
    }

    private static bool StandInIsNewer(string work, string savePath)
    {
        if (!File.Exists(work)) return false;
        if (!File.Exists(savePath)) return true;
        DateTime standIn = File.GetLastWriteTimeUtc(work);
        if (File.Exists(work + "-wal")) standIn = Max(standIn, File.GetLastWriteTimeUtc(work + "-wal"));
        return standIn >= File.GetLastWriteTimeUtc(savePath);
    }

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    /// <summary>
    /// Copies the committed save (checkpointed into its main file) and the backups into the data folder, each file
    /// under a temporary name first: a copy cut short never stands in the save's place.
    /// </summary>
    private void MirrorOut()
    {
        if (_mirror is null) return;
        try
        {
            if (_db is not null) Execute(_db, "PRAGMA wal_checkpoint(FULL)");
            if (File.Exists(FilePath)) CopyInto(FilePath, PlayerFilePath);
            string backups = System.IO.Path.Combine(_mirror, BackupFolderName);
            if (Directory.Exists(BackupFolder))
            {
                Directory.CreateDirectory(backups);
                var kept = new HashSet<string>(StringComparer.Ordinal);
                foreach (var file in Directory.EnumerateFiles(BackupFolder))
                {
                    string name = System.IO.Path.GetFileName(file);
                    if (name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                    kept.Add(name);
                    string target = System.IO.Path.Combine(backups, name);
                    if (!File.Exists(target) || new FileInfo(target).Length != new FileInfo(file).Length) CopyInto(file, target);
                }
                foreach (var file in Directory.EnumerateFiles(backups))
                    if (!kept.Contains(System.IO.Path.GetFileName(file))) File.Delete(file);
            }
            // What recovery set aside is the player's evidence: it goes beside the save too.
            foreach (var aside in Directory.EnumerateFiles(System.IO.Path.GetDirectoryName(FilePath)!, DefaultFileName + CorruptMark + "*"))
            {
                string target = System.IO.Path.Combine(_mirror, System.IO.Path.GetFileName(aside));
                if (!File.Exists(target)) File.Copy(aside, target);
            }
            if (_mirrorFailing)
            {
                _mirrorFailing = false;
                _log.Info($"save \"{PlayerFilePath}\" is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            if (!_mirrorFailing)
            {
                _mirrorFailing = true;
                _commitFailure = $"copying the save into the data folder failed ({OneLine(e.Message)})";
                _log.Error($"save \"{PlayerFilePath}\" could not be written from its stand-in ({OneLine(e.Message)}); it is tried again at the next save point");
            }
        }
    }

    private bool _mirrorFailing;

    private static void CopyInto(string from, string to)
    {
        string temporary = to + ".copying";
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var target = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }
        File.Move(temporary, to, overwrite: true);
    }
}
