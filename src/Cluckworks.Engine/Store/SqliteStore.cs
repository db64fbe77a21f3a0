using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Cluckworks.Engine;

/// <summary>
/// The real save: one SQLite file. Values are read once at open and live in memory; a commit writes what changed
/// since the last one in a single transaction. WAL journal with synchronous=NORMAL, so a killed process keeps every
/// committed frame; a durable commit (focus loss, quit) also survives a power cut. A file that cannot be opened
/// as a save is moved aside and the newest good backup is restored (see the recovery half of this class).
/// The constructor never throws: when no file can be used at all, the store keeps working in memory and says so.
/// </summary>
public sealed partial class SqliteStore : IKeyValueStore
{
    public const string DefaultFileName = "save.db";
    public const string DataFolderName = "cluckworks";
    public const string BackupFolderName = "backups";
    public const int DefaultBackupsKept = 5;

    /// <summary>A rolling backup is taken at open and after every ten minutes of play.</summary>
    public const double BackupIntervalSeconds = 600;

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeText = "text";

    private enum Kind : byte { Int, Float, Text }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        // A text written from characters (SetText) lives in a buffer the key keeps, so a value rewritten at every
        // payout costs no new string; the string is made only when someone reads it.
        public readonly char[]? Chars;
        public readonly int Length;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0f; Text = null; Chars = null; Length = 0; }
        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; Chars = null; Length = 0; }
        public Entry(string value) { Kind = Kind.Text; Int = 0; Float = 0f; Text = value; Chars = null; Length = 0; }

        public Entry(char[] chars, int length, string? text)
        {
            Kind = Kind.Text;
            Int = 0;
            Float = 0f;
            Text = text;
            Chars = chars;
            Length = length;
        }

        public ReadOnlySpan<char> TextSpan => Text is not null ? Text.AsSpan() : Chars.AsSpan(0, Length);
    }

    private readonly Log _log;
    private readonly IWallClock _clock;
    private readonly int _backupsKept;
    private readonly Func<IReadOnlyDictionary<string, object>, long> _progress;
    private Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _deleteAll;
    private bool _commitFailing;
    private bool _startedFresh;
    private double _playSinceBackup;

    private SqliteConnection? _db;
    // The per-frame statements run straight on SQLite's handle: binding through SqliteParameter boxes every value
    // and each execution makes a reader, about 470 bytes per written key; this way a commit allocates nothing.
    private sqlite3_stmt? _begin, _commit, _rollback, _upsert, _delete, _clear;
    private SqliteCommand? _checkpoint;

    /// <summary>
    /// Opens (or creates, or recovers) the save at <paramref name="path"/> and takes the start-up backup.
    /// <paramref name="progress"/> tells how far the farm in a set of values is (the backups with the most are never
    /// pushed out by the rotation); without one, the number of keys.
    /// </summary>
    public SqliteStore(string path, Log log, IWallClock? clock = null, int backupsKept = DefaultBackupsKept,
        Func<IReadOnlyDictionary<string, object>, long>? progress = null)
        : this(path, log, clock, backupsKept, readOnly: false, progress)
    {
    }

    /// <summary>
    /// Reads a save's values without touching any file: no creation, no recovery, no backup (for dumps).
    /// A missing save reads as empty; an unreadable one as empty with an error line. Changes stay in memory.
    /// </summary>
    public static SqliteStore OpenReadOnly(string path, Log log) => new(path, log, null, DefaultBackupsKept, readOnly: true, null);

    private SqliteStore(string path, Log log, IWallClock? clock, int backupsKept, bool readOnly,
        Func<IReadOnlyDictionary<string, object>, long>? progress)
    {
        _progress = progress ?? (values => values.Count);
        ArgumentNullException.ThrowIfNull(path);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? new SystemWallClock();
        _backupsKept = Math.Max(1, backupsKept);
        FilePath = System.IO.Path.GetFullPath(path);
        PlayerFilePath = FilePath;
        if (TooLongForSqlite(FilePath))
        {
            try
            {
                if (!readOnly) FilePath = EnterStandIn(FilePath);
                else if (StandInIsNewer(System.IO.Path.Combine(StandInFolder(FilePath), DefaultFileName), FilePath))
                    FilePath = System.IO.Path.Combine(StandInFolder(FilePath), DefaultFileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"save \"{PlayerFilePath}\": no stand-in for a data folder SQLite cannot reach could be made ({OneLine(e.Message)})");
            }
        }
        BackupFolder = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(FilePath)!, BackupFolderName);

        var sidesBefore = readOnly ? null : ExistingSideFiles();
        try
        {
            if (readOnly) LoadReadOnly();
            else OpenOrRecover();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the game goes on: it must never crash on its save.
            CloseConnection();
            _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            if (readOnly) FailRead(OneLine(e.Message));
            else
            {
                _notSaving = TooLong() ?? DanglingLink() ?? OneLine(e.Message);
                _log.Error($"save \"{FilePath}\" cannot be used ({_notSaving}); progress of this session will not be saved");
            }
            // A save that cannot be written (a read-only folder or file, a full disk, another copy of the game) may
            // still be readable: the player then plays on the farm they had, not on an empty one.
            if (!readOnly)
            {
                ReadForMemory();
                DropSideFilesMadeSince(sidesBefore!);
            }
        }

        // A save just started fresh beside older backups holds nothing of the farm: backing it up would only push
        // a real backup out.
        if (_db is not null && !(_startedFresh && ListBackups().Count > 0)) TakeBackup();
    }

    /// <summary>Full path of the save file.</summary>
    public string FilePath { get; }

    /// <summary>Folder of the rolling backups, beside the save.</summary>
    public string BackupFolder { get; }

    /// <summary>Why a read-only open could not read the save; null when it read it (or there was none).</summary>
    public string? ReadFailure { get; private set; }

    /// <summary>False when no file could be used and the values live in memory only.</summary>
    public bool IsPersistent => _db is not null;

    /// <summary>
    /// Why progress is not being kept: the save could not be used at all, or the last commit failed (its changes
    /// are kept and retried). Null while every commit lands.
    /// </summary>
    public string? NotSavingReason => _notSaving ?? (_commitFailing || _mirrorFailing ? _commitFailure : null);

    private string? _notSaving;
    private string? _commitFailure;

    private string? DanglingLink()
    {
        try
        {
            var info = new FileInfo(FilePath);
            // File.Exists answers true for the link itself; what counts is where it leads.
            return info.LinkTarget is string target && info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: false }
                ? $"the save is a link to \"{target}\", which leads nowhere" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private string? TooLong()
    {
        if (!TooLongForSqlite(FilePath)) return null;
        int bytes = System.Text.Encoding.UTF8.GetByteCount(FilePath + "-wal");
        return $"the path of the data folder is too long: SQLite opens files of at most {MaxPathBytes} bytes, the save's are {bytes}";
    }

    /// <summary>
    /// The player's data folder: $XDG_DATA_HOME/cluckworks, else the system's local application data folder
    /// (~/.local/share on Linux), else $HOME/.local/share/cluckworks. Not created here; the store creates it.
    /// </summary>
    public static string DefaultDataFolder() =>
        ResolveDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), LocalApplicationData(),
            Environment.GetEnvironmentVariable("HOME"));

    /// <summary>The save file in a data folder.</summary>
    public static string DefaultSavePath(string dataFolder) => System.IO.Path.Combine(dataFolder, DefaultFileName);

    internal static string ResolveDataFolder(string? xdgDataHome, string? localApplicationData, string? home)
    {
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, DataFolderName);
        if (!string.IsNullOrEmpty(localApplicationData))
            return System.IO.Path.Combine(localApplicationData, DataFolderName);
        if (!string.IsNullOrEmpty(home))
            return System.IO.Path.Combine(home, ".local", "share", DataFolderName);
        return System.IO.Path.Combine(System.IO.Path.GetTempPath(), DataFolderName);
    }

    private static string LocalApplicationData()
    {
        // Without Create the call answers "" while the folder does not exist yet (a fresh account).
        try { return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e) || e.Kind != Kind.Text) return defaultValue;
        if (e.Text is not null) return e.Text;
        // Made once and kept beside the buffer until the next write.
        var text = new string(e.TextSpan);
        _values[key] = new Entry(e.Chars!, e.Length, text);
        return text;
    }

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Int && e.Int == value) return;
        Put(key, new Entry(value));
    }

    public void SetFloat(string key, float value)
    {
        // Compare bits so that NaN and -0 count as changes only when they are.
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Float && BitConverter.SingleToInt32Bits(e.Float) == BitConverter.SingleToInt32Bits(value)) return;
        Put(key, new Entry(value));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Text && e.TextSpan.SequenceEqual(value)) return;
        Put(key, new Entry(value));
    }

    /// <summary>Writes a text from characters into a buffer the key keeps: allocates nothing once the buffer is big enough.</summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        char[]? buffer = null;
        if (_values.TryGetValue(key, out var e) && e.Kind == Kind.Text)
        {
            if (e.TextSpan.SequenceEqual(value)) return;
            buffer = e.Chars;
        }
        if (buffer is null || buffer.Length < value.Length) buffer = new char[Math.Max(value.Length, 32)];
        value.CopyTo(buffer);
        Put(key, new Entry(buffer, value.Length, null));
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        _dirty.Add(key);
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _deleteAll = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var copy = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, e) in _values)
            copy[key] = e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, _ => e.Text ?? new string(e.TextSpan) };
        return copy;
    }

    /// <summary>
    /// Writes the changed keys, deletions and a delete-all in one transaction. With nothing changed and not durable
    /// it does nothing. A failed commit keeps the changes for the next one and is logged once, not every frame.
    /// </summary>
    public void Commit(bool durable = false)
    {
        if (_db is null) return;
        if (_dirty.Count != 0 || _deleteAll) WriteChanges();
        if (durable) MakeDurable();
    }

    private void WriteChanges()
    {
        try
        {
            Step(_begin!);
            if (_deleteAll) Step(_clear!);
            foreach (var key in _dirty)
            {
                if (_values.TryGetValue(key, out var e))
                {
                    var upsert = _upsert!;
                    raw.sqlite3_bind_text16(upsert, 1, key.AsSpan());
                    switch (e.Kind)
                    {
                        case Kind.Int:
                            raw.sqlite3_bind_text16(upsert, 2, TypeInt.AsSpan());
                            raw.sqlite3_bind_int(upsert, 3, e.Int);
                            break;
                        case Kind.Float:
                            raw.sqlite3_bind_text16(upsert, 2, TypeFloat.AsSpan());
                            // SQLite has no NaN (it would store NULL anyway); NULL stands for it.
                            if (float.IsNaN(e.Float)) raw.sqlite3_bind_null(upsert, 3);
                            else raw.sqlite3_bind_double(upsert, 3, e.Float);
                            break;
                        default:
                            raw.sqlite3_bind_text16(upsert, 2, TypeText.AsSpan());
                            raw.sqlite3_bind_text16(upsert, 3, e.TextSpan);
                            break;
                    }
                    Step(upsert);
                }
                else
                {
                    raw.sqlite3_bind_text16(_delete!, 1, key.AsSpan());
                    Step(_delete!);
                }
            }
            Step(_commit!);
            _dirty.Clear();
            _deleteAll = false;
            if (_commitFailing)
            {
                _commitFailing = false;
                _log.Info($"save \"{FilePath}\" is written again");
            }
        }
        catch (SqliteException e)
        {
            // After a failed COMMIT SQLite may already have rolled back; then this one fails harmlessly.
            raw.sqlite3_step(_rollback!);
            raw.sqlite3_reset(_rollback!);
            if (!_commitFailing)
            {
                _commitFailing = true;
                _commitFailure = $"writing the save failed ({OneLine(e.Message)})";
                _log.Error($"save commit failed, the changes are kept and retried ({OneLine(e.Message)})");
            }
        }
    }

    private void Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(statement);
            return;
        }
        string message = raw.sqlite3_errmsg(_db!.Handle).utf8_to_string();
        raw.sqlite3_reset(statement);
        throw new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
    }

    // Durable: a FULL checkpoint syncs the WAL (which holds every earlier NORMAL commit too), copies it into the
    // main file and syncs that. Unlike a one-off synchronous=FULL commit it also covers the case where nothing is
    // dirty but earlier frames still sit in the OS cache, and it keeps the WAL short. Measured: a durable 50-write
    // commit takes about 0.7 ms against 0.1 ms for a normal one; it runs only on focus loss and quit.
    private void MakeDurable()
    {
        try
        {
            _checkpoint!.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"save could not be made durable ({OneLine(e.Message)})");
        }
        MirrorOut();
    }

    /// <summary>Counts play time; every ten minutes of it a backup is taken. The host calls this each frame.</summary>
    public void Tick(double unscaledSeconds)
    {
        if (_db is null || !(unscaledSeconds > 0)) return;
        _playSinceBackup += unscaledSeconds;
        if (_playSinceBackup < BackupIntervalSeconds) return;
        _playSinceBackup = 0;
        TakeBackup();
    }

    /// <summary>Commits, writes all remaining changes to the main file and closes it. Values stay readable in memory.</summary>
    public void Dispose()
    {
        if (_db is null) return;
        Commit(false);
        // Closing the last connection checkpoints the WAL into the main file and removes it. On a full disk the
        // checkpoint fails; the WAL stays and is replayed at the next open, so nothing is lost and nothing throws.
        try { CloseConnection(); }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            _log.Error($"save \"{FilePath}\" could not be closed cleanly ({OneLine(e.Message)}); its write-ahead log is kept for the next start");
            _db = null;
        }
        MirrorOut();
    }

    private void CloseConnection()
    {
        // Statements first: a connection with live statements would stay open.
        _begin?.Dispose(); _commit?.Dispose(); _rollback?.Dispose();
        _upsert?.Dispose(); _delete?.Dispose(); _clear?.Dispose();
        _begin = _commit = _rollback = _upsert = _delete = _clear = null;
        _checkpoint?.Dispose();
        _checkpoint = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Makes <paramref name="db"/> the store's connection, with its statements prepared once.</summary>
    private void Adopt(SqliteConnection db, Dictionary<string, Entry> values)
    {
        // Opened, but read-only (the file is write-protected): every commit would fail. Not a save this session can use.
        if (raw.sqlite3_db_readonly(db.Handle!, "main") == 1)
        {
            db.Dispose();
            throw new IOException("the file is read-only");
        }
        _db = db;
        _values = values;
        // Kept in the file once set; asked again at each open because a restored backup comes without it.
        if (Scalar(db, "PRAGMA journal_mode=WAL") is not string mode || !mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            _log.Warning($"save \"{FilePath}\" could not use a write-ahead log; it is written with a rollback journal");
        var handle = db.Handle!;
        _begin = PrepareRaw(handle, "BEGIN IMMEDIATE");
        _commit = PrepareRaw(handle, "COMMIT");
        _rollback = PrepareRaw(handle, "ROLLBACK");
        _clear = PrepareRaw(handle, "DELETE FROM kv");
        _upsert = PrepareRaw(handle, "INSERT INTO kv(key, type, value) VALUES (?1, ?2, ?3) " +
                                     "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        _delete = PrepareRaw(handle, "DELETE FROM kv WHERE key = ?1");
        _checkpoint = db.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(FULL)";
    }

    private static sqlite3_stmt PrepareRaw(sqlite3 handle, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(handle, sql, out sqlite3_stmt statement);
        if (rc == raw.SQLITE_OK) return statement;
        string message = raw.sqlite3_errmsg(handle).utf8_to_string();
        statement.Dispose();
        throw new SqliteException($"SQLite Error {rc}: '{message}'.", rc);
    }

    /// <summary>Every connection the store opens goes through here: WAL keeps synchronous per connection, not in the file.</summary>
    private static SqliteConnection OpenConnection(string path, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, and a file that is moved aside must be closed.
            Pooling = false,
            // Seconds the driver itself retries a busy statement on top of busy_timeout (0 would mean forever).
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            db.Open();
            Execute(db, "PRAGMA synchronous=NORMAL");
            // Another copy of the game holds the write lock only for its own short commits; a longer lock fails the
            // commit (kept and retried) instead of freezing the frame. Applies to the raw statements too.
            Execute(db, "PRAGMA busy_timeout=250");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static string OneLine(string text)
    {
        text = text.Replace("\r", "").Replace('\n', ' ').Trim();
        return text.Length <= 300 ? text : text[..300] + "…";
    }
}
