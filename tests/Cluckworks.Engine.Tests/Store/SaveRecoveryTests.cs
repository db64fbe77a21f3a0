namespace Cluckworks.Engine.Tests.Store;

public class SaveRecoveryTests
{
    private const string GoodBackup = "save-20261223-042500.db";
    private const string Aside = "save.db.corrupt-20261223-042500";

    /// <summary>A save whose newest backup holds cash 400; the save itself has moved on to 999 since.</summary>
    private static void SaveWithBackup(StoreFolder folder)
    {
        using var store = folder.Open();
        store.SetInt("cash", 400);
        store.SetString("name", "farm");
        // Enough rows for several pages, so that damage lands inside the data.
        for (int i = 0; i < 200; i++) store.SetString("filler" + i, new string('x', 100));
        store.Commit();
        folder.Clock.AdvanceSeconds(600);
        store.Tick(600);
        store.SetInt("cash", 999);
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static void Damage(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, Garbage(8192));
                File.WriteAllBytes(path + "-wal", Garbage(1000));
                break;
            case "truncated":
                var whole = File.ReadAllBytes(path);
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "inconsistent":
                // Readable, but the header counts free pages that do not exist.
                var bytes = File.ReadAllBytes(path);
                bytes[39] = 5;
                File.WriteAllBytes(path, bytes);
                break;
            case "other database":
                File.Delete(path);
                SaveFile.Execute(path, "CREATE TABLE scores (name TEXT, points INTEGER)");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    [Theory]
    [InlineData("garbage", "SQLite Error 26: 'file is not a database'.")]
    [InlineData("truncated", "SQLite Error 11: 'database disk image is malformed'.")]
    [InlineData("empty", "the file holds no save")]
    [InlineData("inconsistent", "integrity check failed: *** in database main *** Freelist: ")]
    [InlineData("other database", "not a save of this game: no kv table")]
    public void ADamagedSaveIsMovedAsideAndTheNewestBackupRestored(string kind, string reason)
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        Damage(kind, folder.SavePath);
        var damaged = File.ReadAllBytes(folder.SavePath);
        byte[]? wal = File.Exists(folder.SavePath + "-wal") ? File.ReadAllBytes(folder.SavePath + "-wal") : null;

        using (var store = folder.Open())
        {
            string error = Assert.Single(folder.Errors);
            Assert.StartsWith($"save \"{folder.SavePath}\" could not be opened ({reason}", error);
            Assert.EndsWith($"); it was moved to \"{Aside}\" and the backup \"{GoodBackup}\" was restored", error);
            Assert.Equal(400, store.GetInt("cash"));
            Assert.Equal("farm", store.GetString("name"));
            Assert.True(store.IsPersistent);
            store.SetInt("cash", 401);
        }

        string aside = System.IO.Path.Combine(folder.Root, Aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        if (wal is not null) Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        // The restored save is a sound one that carries on.
        folder.Sink.Clear();
        using (var store = folder.Open())
        {
            Assert.Empty(folder.Errors);
            Assert.Equal(401, store.GetInt("cash"));
        }
    }

    [Fact]
    public void ADamagedBackupIsSkippedForTheNextNewest()
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        string newer = System.IO.Path.Combine(folder.BackupFolder, "save-20261223-043000.db");
        File.WriteAllBytes(newer, Garbage(4096));
        Damage("garbage", folder.SavePath);

        using var store = folder.Open();
        Assert.Equal(new[] { "save backup \"save-20261223-043000.db\" is damaged too (SQLite Error 26: 'file is not a database'.); " +
                             "it was renamed to \"save-20261223-043000.db.damaged\"" }, folder.Warnings);
        Assert.EndsWith($"and the backup \"{GoodBackup}\" was restored", Assert.Single(folder.Errors));
        Assert.Equal(400, store.GetInt("cash"));
        Assert.True(File.Exists(newer + ".damaged"));
        Assert.DoesNotContain(store.Backups(), b => b.EndsWith(".damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAGoodBackupAFreshSaveStarts(bool damagedBackupToo)
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        Directory.Delete(folder.BackupFolder, recursive: true);
        if (damagedBackupToo)
        {
            Directory.CreateDirectory(folder.BackupFolder);
            File.WriteAllBytes(System.IO.Path.Combine(folder.BackupFolder, "save-20261223-042000.db"), Garbage(4096));
        }
        Damage("garbage", folder.SavePath);

        using var store = folder.Open();
        Assert.Equal(new[]
        {
            $"save \"{folder.SavePath}\" could not be opened (SQLite Error 26: 'file is not a database'.); " +
            $"it was moved to \"{Aside}\"; no good backup was found, a fresh save was started",
        }, folder.Errors);
        Assert.Equal(damagedBackupToo ? 1 : 0, folder.Warnings.Length);
        Assert.False(store.HasKey("cash"));
        Assert.True(store.IsPersistent);
        Assert.True(File.Exists(System.IO.Path.Combine(folder.Root, Aside)));
        // The fresh save is backed up like any other.
        Assert.Single(store.Backups());
    }

    [Fact]
    public void ARestoreCutShortIsFinishedOrDroppedAtTheNextOpen()
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        string restoring = folder.SavePath + ".restoring";

        // Stopped while the copy was being written: the save is still in place and wins.
        File.WriteAllBytes(restoring, Garbage(1000));
        using (var store = folder.Open())
            Assert.Equal(999, store.GetInt("cash"));
        Assert.False(File.Exists(restoring));

        // Stopped after the damaged save was moved aside, before the finished copy took its place.
        File.Copy(System.IO.Path.Combine(folder.BackupFolder, GoodBackup), restoring);
        File.Move(folder.SavePath, System.IO.Path.Combine(folder.Root, Aside));
        using (var store = folder.Open())
        {
            Assert.Equal(new[] { $"save \"{folder.SavePath}\" was being restored from a backup when the game stopped; the restore was completed" },
                folder.Warnings);
            Assert.Equal(400, store.GetInt("cash"));
        }
        Assert.False(File.Exists(restoring));
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void AnEmptyFileWithoutBackupsIsAFirstRunCutShort()
    {
        using var folder = new StoreFolder();
        File.WriteAllBytes(folder.SavePath, Array.Empty<byte>());
        using (var store = folder.Open())
        {
            Assert.Empty(folder.Errors);
            store.SetInt("cash", 1);
        }
        using (var store = folder.Open())
            Assert.Equal(1, store.GetInt("cash"));
        Assert.Empty(Directory.GetFiles(folder.Root, "*corrupt*"));
    }
}
