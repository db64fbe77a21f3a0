/*
 * Gives the store tests a data folder of their own with a manual clock and a captured log, and a
 * way to look at save files past the store. StoreFolder.Open builds a new store over the same
 * path, log and clock, so opening twice plays a restart of the game. SaveFile goes through its own
 * SQLite connections, so it sees what is committed and nothing that a store still holds in memory.
 */
using Microsoft.Data.Sqlite;

namespace Cluckworks.Engine.Tests.Store;

/// <summary>A temporary data folder with a captured log; removed afterwards.</summary>
internal sealed class StoreFolder : IDisposable
{
    /// <summary>
    /// Fixed, because tests spell out file names and dates that are counted from this moment.
    /// </summary>
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 4, 15, 0, TimeSpan.Zero);

    public StoreFolder()
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cluckworks-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // The sink has to be attached before the first Open, since opening already logs errors and
        // warnings.
        Log.AddSink(Sink);
    }

    public string Root { get; }
    public string SavePath => System.IO.Path.Combine(Root, "save.db");
    public string BackupFolder => System.IO.Path.Combine(Root, "backups");
    public ManualWallClock Clock { get; } = new(Start);
    public MemoryLogSink Sink { get; } = new();
    public Log Log { get; } = new();

    /// <summary>
    /// The caller disposes the store, and has to do so before the folder is deleted.
    /// </summary>
    public SqliteStore Open(int backupsKept = SqliteStore.DefaultBackupsKept) => new(SavePath, Log, Clock, backupsKept);

    /// <summary>
    /// Read afresh from the sink at each access, and covers all opens since the last Clear.
    /// </summary>
    public string[] Errors => Sink.Texts(LogLevel.Error).ToArray();
    public string[] Warnings => Sink.Texts(LogLevel.Warning).ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { /* a leftover temp folder is harmless */ }
    }
}

/// <summary>Looks at save files from outside the store, the way a second process would.</summary>
internal static class SaveFile
{
    public static SqliteConnection Connect(string path, bool readOnly = true)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        return db;
    }

    public static string IntegrityCheck(string path)
    {
        using var db = Connect(path);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        // SQLite answers "ok" for a sound file; otherwise this is the first problem it lists.
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>Every row of the save as key → value (long, double, string or null).</summary>
    public static Dictionary<string, object?> Read(string path)
    {
        using var db = Connect(path);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM kv";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, object?>();
        while (r.Read()) rows[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetValue(1);
        return rows;
    }

    /// <summary>Reads a copy of the main file without its WAL: what a plain file copy would keep.</summary>
    public static Dictionary<string, object?> ReadMainFileAlone(string path)
    {
        string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cluckworks-alone-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            string copy = System.IO.Path.Combine(scratch, "copy.db");
            // SQLite looks for a log beside the file it opens. The new folder has none, so values
            // that are still in the log are missing from the result.
            File.Copy(path, copy);
            return Read(copy);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    public static void Execute(string path, string sql)
    {
        // Creates the file if it is missing, which the "other database" damage relies on.
        using var db = Connect(path, readOnly: false);
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
