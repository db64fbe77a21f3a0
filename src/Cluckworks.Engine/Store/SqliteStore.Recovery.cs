using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cluckworks.Engine;

// Opening, recovery and rolling backups.
public sealed partial class SqliteStore
{
    // SQLite results that say nothing about the file's content (no rights, a read-only or full disk, an I/O error,
    // another copy of the game holding it): they propagate instead of counting as damage, so a good save is never
    // moved aside for them.
    // (SQLITE_PERM, BUSY, LOCKED, NOMEM, READONLY, IOERR, FULL, CANTOPEN, AUTH.)
    private static bool NotDamage(int code) => code is 3 or 5 or 6 or 7 or 8 or 10 or 13 or 14 or 23;

    /// <summary>Files SQLite keeps beside a database ("save.db-wal", …); they belong to it and move with it.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> SideSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>What a save set aside as damaged is renamed to: its name, this, and a UTC stamp.</summary>
    public const string CorruptMark = ".corrupt-";

    /// <summary>What a damaged backup is renamed to: its name and this.</summary>
    public const string DamagedMark = ".damaged";

    private void OpenOrRecover()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
        FinishOrDropRestore();
        if (!OperatingSystem.IsWindows()) MakeSideFilesWritable();

        var backups = ListBackups();
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath))
        {
            SetAsideOrphans();
            // A save that is gone while backups exist is what the backups are for: never start a farm over it.
            if (backups.Count > 0)
            {
                string? from = RestoreNewestGood(backups);
                if (from is not null && AdoptRestored(from))
                {
                    _log.Error($"save \"{FilePath}\" was missing; the backup \"{from}\" was restored");
                    return;
                }
                StartFresh();
                _log.Error($"save \"{FilePath}\" was missing and no good backup was found; a fresh save was started");
                return;
            }
            StartFresh();
            _log.Info($"save \"{FilePath}\" created");
            return;
        }

        // A WAL left by a crash is consumed (checkpointed or dropped) when the check closes a damaged file; keep it
        // as it was found so that what is moved aside is the whole evidence. A copy left by a start that stopped
        // half-way is that evidence already.
        string walKept = FilePath + ".wal-as-found";
        bool keptWal = KeepWalAsFound(walKept);

        string? reason;
        SqliteConnection? db = null;
        Dictionary<string, Entry> values = new(StringComparer.Ordinal);
        List<string> leftOut = new();
        // An empty file beside a WAL is not a first run cut short: the WAL holds writes of a save whose main file
        // is gone. SQLite would delete such a WAL on open; it goes aside with the file instead.
        bool emptyBesideWal = IsEmptyFile(FilePath) && keptWal;
        if (Directory.Exists(FilePath)) reason = "it is a folder";
        else if (emptyBesideWal) reason = "the file is empty but its write-ahead log is not";
        // An empty file is a first run that was stopped early, unless backups say there was a save.
        else reason = TryLoad(FilePath, SqliteOpenMode.ReadWrite, allowEmpty: backups.Count == 0, out db, out values, out leftOut);
        // A save whose table holds no key at all beside a backup of a farm is not a new farm: a sync tool or a hand
        // edit emptied it, and every start would push one more backup of the real farm out.
        string? farm = null;
        if (reason is null && values.Count == 0 && (farm = NewestWithProgress(backups)) is not null)
        {
            db!.Dispose();
            db = null;
            reason = $"it holds no keys while the backup \"{System.IO.Path.GetFileName(farm)}\" holds a farm";
        }
        if (reason is null)
        {
            DeleteQuietly(walKept);
            Adopt(db!, values);
            ReportLeftOut(leftOut);
            return;
        }

        string? restored = RestoreNewestGood(farm is null ? backups : backups.SkipWhile(b => b != farm).ToList());

        string asidePath = MoveAside(FilePath);
        if (keptWal) TryMove(walKept, asidePath + "-wal");
        string aside = System.IO.Path.GetFileName(asidePath);

        if (restored is not null && AdoptRestored(restored))
        {
            _log.Error($"save \"{FilePath}\" could not be opened ({reason}); it was moved to \"{aside}\" and the backup \"{restored}\" was restored");
            return;
        }

        StartFresh();
        _log.Error($"save \"{FilePath}\" could not be opened ({reason}); it was moved to \"{aside}\"; no good backup was found, a fresh save was started");
    }

    /// <summary>
    /// A restore is written beside the save and renamed into place only after the damaged save was moved aside, so
    /// that a game stopped in between finds the whole restored copy here and not an empty place. A copy cut short
    /// (a full disk, a kill during the copy) is not a save and is dropped.
    /// </summary>
    private void FinishOrDropRestore()
    {
        string restoring = FilePath + ".restoring";
        if (!File.Exists(restoring)) return;
        if (File.Exists(FilePath) || Directory.Exists(FilePath))
        {
            DeleteWithSideFiles(restoring);
            return;
        }
        string? bad = TryLoad(restoring, SqliteOpenMode.ReadOnly, allowEmpty: false, out var check, out _, out _);
        check?.Dispose();
        if (bad is not null)
        {
            DeleteWithSideFiles(restoring);
            _log.Warning($"an unfinished restore of save \"{FilePath}\" was found and dropped ({bad})");
            return;
        }
        File.Move(restoring, FilePath);
        _log.Warning($"save \"{FilePath}\" was being restored from a backup when the game stopped; the restore was completed");
    }

    private bool KeepWalAsFound(string walKept)
    {
        string wal = FilePath + "-wal";
        try
        {
            if (File.Exists(wal) && CopyAsItWas(wal, walKept) > 0) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk: the WAL itself is still there; only the spare copy is missing.
            DeleteQuietly(walKept);
            _log.Warning($"save \"{FilePath}\": its write-ahead log could not be copied aside before the check ({OneLine(e.Message)})");
            return false;
        }
        // No WAL, or an empty one: a copy left by a start that stopped half-way is the evidence, an empty copy is not.
        if (!File.Exists(walKept)) return false;
        if (new FileInfo(walKept).Length > 0) return true;
        DeleteQuietly(walKept);
        return false;
    }

    /// <summary>
    /// Copies as many bytes as the file holds when it is opened and returns that count; nothing is written when it is
    /// empty. Unlike File.Copy it stops there: a name that leads to a device (a link to /dev/zero, say) would
    /// otherwise be read without end and fill the disk.
    /// </summary>
    private static long CopyAsItWas(string from, string to)
    {
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = source.Length;
        if (length == 0) return 0;
        using var target = new FileStream(to, FileMode.Create, FileAccess.Write, FileShare.None);
        var buffer = new byte[81920];
        for (long left = length; left > 0;)
        {
            int n = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) break;
            target.Write(buffer, 0, n);
            left -= n;
        }
        return length;
    }

    /// <summary>Copies the newest backup that passes the check to the restore file; returns its name, or null.</summary>
    private string? RestoreNewestGood(List<string> backups)
    {
        string restoring = FilePath + ".restoring";
        foreach (var backup in backups)
        {
            string name = System.IO.Path.GetFileName(backup);
            string? bad = TryLoad(backup, SqliteOpenMode.ReadOnly, allowEmpty: false, out var source, out _, out _);
            if (bad is null)
            {
                try
                {
                    DeleteWithSideFiles(restoring);
                    using (source)
                    using (var target = OpenConnection(restoring, SqliteOpenMode.ReadWriteCreate))
                        source!.BackupDatabase(target);
                    return name;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
                {
                    // Not the backup's fault (a full disk, a read-only folder): nothing is moved; the session plays
                    // in memory and the next start tries again.
                    DeleteWithSideFiles(restoring);
                    throw;
                }
            }
            _log.Warning($"save backup \"{name}\" is damaged too ({bad}); it was renamed to \"{name}{DamagedMark}\"");
            TryMove(backup, backup + DamagedMark);
        }
        return null;
    }

    /// <summary>Moves the restore file into place and opens it; false (and nothing in place) when that fails.</summary>
    private bool AdoptRestored(string restored)
    {
        File.Move(FilePath + ".restoring", FilePath);
        string? bad = TryLoad(FilePath, SqliteOpenMode.ReadWrite, allowEmpty: false, out var db, out var values, out var leftOut);
        if (bad is null)
        {
            Adopt(db!, values);
            ReportLeftOut(leftOut);
            return true;
        }
        // The copy of a checked backup failing its own check means the disk itself is failing.
        _log.Warning($"the copy of save backup \"{restored}\" is damaged ({bad})");
        DeleteWithSideFiles(FilePath);
        return false;
    }

    private static bool IsEmptyFile(string path) => File.Exists(path) && new FileInfo(path).Length == 0;

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* cleaned at the next start */ }
    }

    /// <summary>
    /// Reads the save without writing anything beside it. With no WAL the main file is read as immutable; with one
    /// (a running game, or a game that was killed) the pair is copied into a private temporary folder and the copy
    /// is read, because SQLite would otherwise create -shm and -wal files, or delete the WAL of an empty file.
    /// </summary>
    private void LoadReadOnly()
    {
        string folder = System.IO.Path.GetDirectoryName(FilePath)!;
        if (File.Exists(folder)) { FailRead($"the data folder \"{folder}\" is a file"); return; }
        if (Directory.Exists(FilePath)) { FailRead("it is a folder"); return; }
        if (!File.Exists(FilePath))
        {
            if (Directory.Exists(folder)) _ = Directory.EnumerateFileSystemEntries(folder).Any(); // a folder we may not read fails here
            return;
        }

        string wal = FilePath + "-wal";
        bool tooLong = TooLongForSqlite(FilePath);
        if ((!File.Exists(wal) || new FileInfo(wal).Length == 0) && !tooLong)
        {
            if (new FileInfo(FilePath).Length == 0) return;
            using var probe = File.OpenRead(FilePath); // no rights: a clear reason rather than SQLite's "unable to open"
            ReadCopy(new Uri(FilePath).AbsoluteUri + "?immutable=1");
            return;
        }

        string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cluckworks-read-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            string copy = System.IO.Path.Combine(scratch, DefaultFileName);
            if (new FileInfo(FilePath).Length == 0 && File.Exists(wal))
            {
                FailRead($"the file is empty but a write-ahead log of {new FileInfo(wal).Length} bytes is beside it; it cannot be read without its main file");
                return;
            }
            if (File.Exists(wal) && new FileInfo(wal).Length > 0) CopyPairConsistently(FilePath, wal, copy);
            else if (CopyAsItWas(FilePath, copy) == 0) return; // an empty file reads as an empty save
            ReadCopy(copy);
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temp folder left over */ }
        }
    }

    private void ReadCopy(string source)
    {
        string? reason = TryLoad(source, SqliteOpenMode.ReadOnly, allowEmpty: true, out var db, out var values, out var leftOut);
        if (reason is not null) { FailRead(reason); return; }
        db!.Dispose();
        _values = values;
        ReportLeftOut(leftOut);
    }

    private void FailRead(string reason)
    {
        ReadFailure = reason;
        _log.Error($"save \"{FilePath}\" could not be read ({reason})");
    }

    /// <summary>
    /// Copies a save and its WAL while a game may be committing: the copy counts only when the main file and the
    /// WAL's header did not change meanwhile (a checkpoint or a WAL restart would mix two states).
    /// </summary>
    private static void CopyPairConsistently(string db, string wal, string copy)
    {
        for (int attempt = 0; ; attempt++)
        {
            var before = (Stamp: FileStamp(db), Header: WalHeader(wal));
            CopyAsItWas(db, copy);
            CopyAsItWas(wal, copy + "-wal");
            var after = (Stamp: FileStamp(db), Header: WalHeader(wal));
            if ((before.Stamp == after.Stamp && before.Header == after.Header) || attempt >= 20) return;
            Thread.Sleep(5);
        }
    }

    private static (long, DateTime) FileStamp(string path)
    {
        var info = new FileInfo(path);
        return (info.Length, info.LastWriteTimeUtc);
    }

    private static string WalHeader(string wal)
    {
        var header = new byte[32];
        using var f = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        int n = f.Read(header, 0, header.Length);
        return Convert.ToHexString(header, 0, n);
    }

    /// <summary>
    /// After the save turned out unusable: its values, read without writing anything, become the session's values in
    /// memory. Read through the WAL where the folder allows it, else from the main file alone (as immutable).
    /// </summary>
    private void ReadForMemory()
    {
        var sources = new List<string>();
        if (File.Exists(FilePath)) sources.AddRange(new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" });
        // The save itself unreadable (or gone) and not replaceable: the newest good backup is still the farm.
        try { sources.AddRange(ListBackups()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* no backups to read */ }
        foreach (string source in sources)
        {
            try
            {
                string? reason = TryLoad(source, SqliteOpenMode.ReadOnly, allowEmpty: !source.StartsWith(BackupFolder, StringComparison.Ordinal),
                    out var db, out var values, out _);
                if (reason is not null) continue;
                db!.Dispose();
                _values = values;
                _log.Warning(source.StartsWith(BackupFolder, StringComparison.Ordinal)
                    ? $"save backup \"{System.IO.Path.GetFileName(source)}\" was read ({values.Count} keys); this session plays on them in memory"
                    : $"save \"{FilePath}\" was read ({values.Count} keys); this session plays on them in memory");
                return;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Not readable either; try the next way, else the session starts empty.
            }
        }
    }

    private void StartFresh()
    {
        var db = OpenConnection(FilePath, SqliteOpenMode.ReadWriteCreate);
        try
        {
            CreateSchema(db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        Adopt(db, new Dictionary<string, Entry>(StringComparer.Ordinal));
        _startedFresh = true;
    }

    // The check is spelled with OR on purpose: "type IN (...)" builds a temporary table on every row written and
    // made a 50-write commit twenty times slower.
    private static void CreateSchema(SqliteConnection db) =>
        Execute(db, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, " +
                    "type TEXT NOT NULL CHECK (type = 'int' OR type = 'float' OR type = 'text'), value) WITHOUT ROWID");

    /// <summary>
    /// Opens a file and checks that it is a sound save: integrity check, the kv table with its columns.
    /// Returns null with the open connection and the values, or the reason it is not a save.
    /// A row whose value does not fit its type (a hand edit) is left out and described in <paramref name="leftOut"/>:
    /// one bad value must not cost the whole save.
    /// Errors that are not damage (see <see cref="NotDamage"/>) propagate.
    /// </summary>
    private static string? TryLoad(string path, SqliteOpenMode mode, bool allowEmpty, out SqliteConnection? db,
        out Dictionary<string, Entry> values, out List<string> leftOut)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        leftOut = new List<string>();
        db = null;
        SqliteConnection? c = null;
        try
        {
            c = OpenConnection(path, mode);
            string? reason = CheckAndLoad(c, allowEmpty, mode == SqliteOpenMode.ReadOnly, values, leftOut);
            if (reason is not null)
            {
                c.Dispose();
                return reason;
            }
            db = c;
            return null;
        }
        catch (SqliteException e) when (!NotDamage(e.SqliteErrorCode))
        {
            c?.Dispose();
            return OneLine(e.Message);
        }
        catch
        {
            c?.Dispose();
            throw;
        }
    }

    private static string? CheckAndLoad(SqliteConnection db, bool allowEmpty, bool readOnly, Dictionary<string, Entry> values,
        List<string> leftOut)
    {
        using (var check = db.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            using var r = check.ExecuteReader();
            var problems = new List<string>();
            while (r.Read() && problems.Count < 3) problems.Add(r.GetString(0));
            if (problems.Count != 1 || problems[0] != "ok")
                return "integrity check failed: " + OneLine(string.Join("; ", problems));
        }

        var tables = new List<string>();
        using (var list = db.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table'";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0)
        {
            if (!allowEmpty) return "the file holds no save";
            if (!readOnly) CreateSchema(db);
            return null;
        }
        if (!tables.Contains("kv")) return "not a save of this game: no kv table";

        var columns = new List<string>();
        using (var info = db.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('kv') ORDER BY cid";
            using var r = info.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (columns.Count != 3 || columns[0] != "key" || columns[1] != "type" || columns[2] != "value")
            return "not a save of this game: the kv table has columns " + string.Join(", ", columns);

        using (var read = db.CreateCommand())
        {
            read.CommandText = "SELECT key, type, typeof(value), value FROM kv";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) return "a row without key or type";
                string key = r.GetString(0);
                string type = r.GetString(1);
                string storage = r.GetString(2);
                switch (type)
                {
                    case TypeInt when storage == "integer" && r.GetInt64(3) is >= int.MinValue and <= int.MaxValue:
                        values[key] = new Entry((int)r.GetInt64(3));
                        break;
                    case TypeFloat when storage is "real" or "integer":
                        values[key] = new Entry((float)r.GetDouble(3));
                        break;
                    case TypeFloat when storage == "null":
                        values[key] = new Entry(float.NaN);
                        break;
                    case TypeText when storage == "text":
                        values[key] = new Entry(r.GetString(3));
                        break;
                    // A number written by hand into a text row (value = 5000 without quotes): its digits are the text.
                    case TypeText when storage == "integer":
                        values[key] = new Entry(r.GetInt64(3).ToString(CultureInfo.InvariantCulture));
                        break;
                    case TypeText when storage == "real":
                        values[key] = new Entry(r.GetDouble(3).ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        leftOut.Add($"the value of \"{OneLine(key)}\" is not a valid {OneLine(type)} ({storage})");
                        break;
                }
            }
        }
        return null;
    }

    // Each row left out is told (the first few in full); the game reads the default for those keys.
    private void ReportLeftOut(List<string> leftOut)
    {
        const int Told = 5;
        for (int i = 0; i < leftOut.Count && i < Told; i++)
            _log.Warning($"save \"{FilePath}\": {leftOut[i]}; it was left out");
        if (leftOut.Count > Told) _log.Warning($"save \"{FilePath}\": {leftOut.Count - Told} more values were left out");
    }

    /// <summary>Moves a damaged save and its side files to "&lt;name&gt;.corrupt-&lt;UTC stamp&gt;"; returns the new path.</summary>
    private string MoveAside(string path)
    {
        string stem = $"{path}{CorruptMark}{Stamp()}";
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in SideSuffixes)
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: true);
        return target;
    }

    private HashSet<string> ExistingSideFiles() => SideSuffixes.Where(suffix => File.Exists(FilePath + suffix)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// A save that could not be used was still opened, and SQLite made its -shm (and an empty -wal) beside it, with the
    /// save's own write protection. Those the open made are removed: the folder is left as it was found.
    /// </summary>
    private void DropSideFilesMadeSince(HashSet<string> before)
    {
        foreach (var suffix in SideSuffixes)
        {
            string side = FilePath + suffix;
            if (before.Contains(suffix) || !File.Exists(side)) continue;
            if (suffix == "-shm" || new FileInfo(side).Length == 0) DeleteQuietly(side);
        }
    }

    /// <summary>
    /// A -wal or -shm file write-protected beside a save that is not (left by a session on a write-protected save, or
    /// by a copy of the file's mode) would make every commit fail once the save is writable again. The folder lock
    /// keeps every other copy of the game away, so they are ours to mend.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void MakeSideFilesWritable()
    {
        if (!File.Exists(FilePath) || !CanWrite(FilePath)) return;
        foreach (var suffix in SideSuffixes)
        {
            string side = FilePath + suffix;
            if (!File.Exists(side) || CanWrite(side)) continue;
            try { File.SetUnixFileMode(side, File.GetUnixFileMode(side) | UnixFileMode.UserWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            _log.Warning($"save \"{FilePath}\": its \"{suffix}\" file was write-protected while the save is not; it was made writable");
        }
    }

    private static bool CanWrite(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return true; } // not a matter of its mode
    }

    /// <summary>A WAL left without its database would be replayed into a new one; keep it aside instead.</summary>
    private void SetAsideOrphans()
    {
        foreach (var suffix in SideSuffixes)
        {
            string side = FilePath + suffix;
            if (!File.Exists(side)) continue;
            string target = $"{FilePath}.orphan-{Stamp()}{suffix}";
            File.Move(side, target, overwrite: true);
            _log.Warning($"save \"{FilePath}\" was missing but its \"{suffix}\" file was there; it was moved to \"{System.IO.Path.GetFileName(target)}\"");
        }
    }

    /// <summary>
    /// Takes a consistent copy of the committed save with SQLite's backup API (it reads through the WAL, which a
    /// plain file copy would miss) into the backups folder, then drops all but the newest few. Returns its path,
    /// or null when it failed (logged as a warning; the save itself is untouched).
    /// </summary>
    public string? TakeBackup()
    {
        if (_db is null) return null;
        Commit(false);
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(BackupFolder);
            RemoveUnfinishedBackups();
            string target = NextBackupPath();
            // Written under a temporary name so that a backup cut short never looks like one.
            temporary = target + ".tmp";
            using (var copy = OpenConnection(temporary, SqliteOpenMode.ReadWriteCreate))
            {
                _db.BackupDatabase(copy);
                // A single self-contained file: the copy takes over the WAL flag, which it does not need.
                Scalar(copy, "PRAGMA journal_mode=DELETE");
            }
            File.Move(temporary, target);
            temporary = null;
            _progressOf[target] = _progress(AsObjects(_values));

            PruneBackups();
            MirrorOut();
            return target;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"save backup failed ({OneLine(e.Message)})");
            if (temporary is not null) DeleteWithSideFiles(temporary);
            return null;
        }
    }

    /// <summary>
    /// Keeps the committed save as a backup of its own, named "&lt;save&gt;-&lt;label&gt;-&lt;stamp&gt;.db" in the backups
    /// folder: not one of the rolling backups, so never dropped for a newer one nor restored in their place.
    /// Returns its path, or null when it could not be written (logged; the save is untouched).
    /// </summary>
    public string? TakeNamedBackup(string label)
    {
        if (_db is null) return null;
        Commit(true);
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(BackupFolder);
            string stem = System.IO.Path.GetFileNameWithoutExtension(FilePath) + "-" + label + "-" + Stamp();
            string target = System.IO.Path.Combine(BackupFolder, stem + ".db");
            for (int n = 1; File.Exists(target); n++) target = System.IO.Path.Combine(BackupFolder, $"{stem}-{n}.db");
            temporary = target + ".tmp";
            using (var copy = OpenConnection(temporary, SqliteOpenMode.ReadWriteCreate))
            {
                _db.BackupDatabase(copy);
                Scalar(copy, "PRAGMA journal_mode=DELETE");
            }
            File.Move(temporary, target);
            return target;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"save backup \"{label}\" failed ({OneLine(e.Message)})");
            if (temporary is not null) DeleteWithSideFiles(temporary);
            return null;
        }
    }

    /// <summary>Number of earlier days that keep their newest backup beyond the newest few.</summary>
    public const int BackupDaysKept = 7;

    /// <summary>
    /// Keeps the newest few backups and, beyond them, the newest backup of each of the last seven days that have
    /// one: a run of short sessions then cannot push every backup of older progress out. A backup dated after today
    /// was taken under a clock that was wrong: it keeps no day of its own. And of the backups this would drop, the one
    /// with the most progress stays when no kept one has as much: a farm that went backwards (an emptied save, a
    /// wrong restore) never pushes out the best one.
    /// </summary>
    private void PruneBackups()
    {
        var all = ListBackups();
        var days = new HashSet<string>(StringComparer.Ordinal);
        string today = Stamp()[..8];
        var keep = new bool[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            string day = BackupStem(all[i])[..8];
            bool newestOfItsDay = string.CompareOrdinal(day, today) <= 0 && days.Add(day);
            keep[i] = i < _backupsKept || (newestOfItsDay && days.Count <= BackupDaysKept);
        }
        long bestKept = long.MinValue;
        for (int i = 0; i < all.Count; i++)
            if (keep[i]) bestKept = Math.Max(bestKept, ProgressOf(all[i]));
        int best = -1;
        for (int i = 0; i < all.Count; i++)
            if (!keep[i] && ProgressOf(all[i]) > bestKept && (best < 0 || ProgressOf(all[i]) > ProgressOf(all[best]))) best = i;
        if (best >= 0) keep[best] = true;
        for (int i = 0; i < all.Count; i++)
        {
            if (keep[i]) continue;
            File.Delete(all[i]);
            _progressOf.Remove(all[i]);
        }
    }

    // Backups never change once written: each is read once a session.
    private readonly Dictionary<string, long> _progressOf = new(StringComparer.Ordinal);

    /// <summary>How far the farm in a backup is; -1 when it cannot be read.</summary>
    private long ProgressOf(string backup)
    {
        if (_progressOf.TryGetValue(backup, out long known)) return known;
        long progress = -1;
        try
        {
            if (TryLoad(backup, SqliteOpenMode.ReadOnly, allowEmpty: true, out var db, out var values, out _) is null)
            {
                db!.Dispose();
                progress = _progress(AsObjects(values));
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Unreadable for now: counts as no progress, and is asked again next time.
            return -1;
        }
        _progressOf[backup] = progress;
        return progress;
    }

    /// <summary>The newest backup that holds any progress, or null.</summary>
    private string? NewestWithProgress(List<string> backups)
    {
        foreach (var backup in backups)
            if (ProgressOf(backup) > 0) return backup;
        return null;
    }

    private static SortedDictionary<string, object> AsObjects(Dictionary<string, Entry> values)
    {
        var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, e) in values)
            copy[key] = e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, _ => e.Text ?? new string(e.TextSpan) };
        return copy;
    }

    /// <summary>The rolling backups, newest first.</summary>
    public IReadOnlyList<string> Backups() => ListBackups();

    private string BackupPrefix => System.IO.Path.GetFileNameWithoutExtension(FilePath) + "-";

    private List<string> ListBackups()
    {
        var found = new List<string>();
        if (!Directory.Exists(BackupFolder)) return found;
        string prefix = BackupPrefix;
        foreach (var file in Directory.EnumerateFiles(BackupFolder))
        {
            string name = System.IO.Path.GetFileName(file);
            if (name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".db", StringComparison.Ordinal) &&
                IsBackupStem(name.AsSpan(prefix.Length, name.Length - prefix.Length - 3)))
                found.Add(file);
        }
        // Newest first by the sequence number, which a clock set back or ahead cannot reorder; a backup of an older
        // build has none (or one counted within its second) and is ordered by its stamp among its own.
        found.Sort((a, b) =>
        {
            int bySequence = Sequence(BackupStem(b)).CompareTo(Sequence(BackupStem(a)));
            return bySequence != 0 ? bySequence : string.CompareOrdinal(BackupStem(b), BackupStem(a));
        });
        return found;
    }

    private static int Sequence(string stem) => stem.Length > 15 ? int.Parse(stem.AsSpan(16), CultureInfo.InvariantCulture) : 0;

    private string BackupStem(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        return name.Substring(BackupPrefix.Length, name.Length - BackupPrefix.Length - 3);
    }

    // yyyyMMdd-HHmmss-NNNNNN: the clock's time and the backup's number in the folder. Older builds wrote the stamp
    // alone, or with -NNNNNN counting backups of the same second.
    private static bool IsBackupStem(ReadOnlySpan<char> stem)
    {
        if (stem.Length != 15 && stem.Length != 22) return false;
        for (int i = 0; i < stem.Length; i++)
        {
            bool dash = i == 8 || i == 15;
            if (dash ? stem[i] != '-' : !char.IsAsciiDigit(stem[i])) return false;
        }
        return true;
    }

    /// <summary>The stamp is the clock's, whatever it says; the order comes from the number after the newest one's.</summary>
    private string NextBackupPath()
    {
        var existing = ListBackups();
        int sequence = existing.Count > 0 ? Sequence(BackupStem(existing[0])) + 1 : 1;
        return System.IO.Path.Combine(BackupFolder, $"{BackupPrefix}{Stamp()}-{Math.Min(sequence, 999_999):D6}.db");
    }

    private void RemoveUnfinishedBackups()
    {
        foreach (var file in Directory.EnumerateFiles(BackupFolder))
            if (System.IO.Path.GetFileName(file).Contains(".db.tmp", StringComparison.Ordinal))
                File.Delete(file);
    }

    private string Stamp() => _clock.UtcNow.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static void DeleteWithSideFiles(string path)
    {
        try
        {
            File.Delete(path);
            foreach (var suffix in SideSuffixes) File.Delete(path + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* leftovers are cleaned next time */ }
    }

    private static void TryMove(string from, string to)
    {
        try { File.Move(from, to, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* it stays where it is */ }
    }
}
