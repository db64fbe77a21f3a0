namespace Cluckworks.Engine.Tests.Store;

/// <summary>
/// What the backups must survive beyond damage: a save emptied by a sync tool, a farm that went backwards, a clock a
/// year ahead for one run; and where no save can be kept at all, the store says why.
/// </summary>
public class BackupProgressTests
{
    // The farm's progress in these tests: its level.
    private static long Level(IReadOnlyDictionary<string, object> values) => values.TryGetValue("lv", out var v) && v is int n ? n : 0;

    private static SqliteStore Open(StoreFolder folder, int backupsKept = SqliteStore.DefaultBackupsKept) =>
        new(folder.SavePath, folder.Log, folder.Clock, backupsKept, Level);

    private static long[] BackupLevels(SqliteStore store) =>
        store.Backups().Select(b => SaveFile.Read(b).TryGetValue("lv", out var v) ? (long)v! : 0L).ToArray();

    [Fact]
    public void ASaveWithNoKeysBesideABackupOfAFarmIsSetAsideAndTheFarmRestored()
    {
        using var folder = new StoreFolder();
        using (var store = Open(folder))
        {
            store.SetInt("lv", 12);
            store.SetInt("cash", 400);
            store.Commit();
            folder.Clock.AdvanceSeconds(600);
            store.Tick(600);
        }
        // A sync tool leaves the table and nothing in it.
        SaveFile.Execute(folder.SavePath, "DELETE FROM kv");
        folder.Clock.AdvanceSeconds(60);

        string farm = Path.GetFileName(Directory.GetFiles(folder.BackupFolder).Order(StringComparer.Ordinal).Last());
        using (var store = Open(folder))
        {
            string error = Assert.Single(folder.Errors);
            Assert.Equal($"save \"{folder.SavePath}\" could not be opened (it holds no keys while the backup \"{farm}\" holds a farm); " +
                         $"it was moved to \"save.db.corrupt-20261223-042600\" and the backup \"{farm}\" was restored", error);
            Assert.Equal(12, store.GetInt("lv"));
        }
        Assert.Empty(SaveFile.Read(Path.Combine(folder.Root, "save.db.corrupt-20261223-042600")));

        // Five more starts on the restored farm push nothing of it out.
        folder.Sink.Clear();
        for (int i = 0; i < 5; i++)
        {
            folder.Clock.AdvanceSeconds(60);
            using var store = Open(folder);
            Assert.Equal(12, store.GetInt("lv"));
        }
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void ASaveWithNoKeysBesideOnlyEmptyBackupsIsAFarmJustBegun()
    {
        using var folder = new StoreFolder();
        using (Open(folder)) { } // the first start: an empty save and its empty backup
        folder.Clock.AdvanceSeconds(60);
        using (var store = Open(folder))
        {
            Assert.Empty(folder.Errors);
            Assert.False(store.HasKey("lv"));
        }
        Assert.Empty(Directory.GetFiles(folder.Root, "*corrupt*"));
    }

    /// <summary>
    /// A farm that goes backwards (here: a lesser farm written over it) and then many starts and ten-minute backups:
    /// the rotation keeps the backup of the best farm, and lets it go once a kept one has as much.
    /// </summary>
    [Fact]
    public void TheBackupWithTheMostProgressIsNeverPushedOutByLesserOnes()
    {
        using var folder = new StoreFolder();
        using (var store = Open(folder, backupsKept: 3))
        {
            store.SetInt("lv", 40);
            folder.Clock.AdvanceSeconds(600);
            store.Tick(600);
            store.SetInt("lv", 2); // the farm went backwards
            for (int i = 0; i < 12; i++)
            {
                folder.Clock.AdvanceSeconds(600);
                store.SetInt("lv", 2 + i % 2);
                store.Tick(600);
            }
            long[] levels = BackupLevels(store);
            Assert.Equal(40, levels.Max());
            Assert.Equal(4, levels.Length); // the newest three and the best one

            store.SetInt("lv", 41);
            folder.Clock.AdvanceSeconds(600);
            store.Tick(600);
            Assert.Equal(new long[] { 41, 3, 2 }, BackupLevels(store));
        }
        Assert.Empty(folder.Warnings);
    }

    /// <summary>
    /// One run under a clock a year ahead, then ten days of real play: the backups are numbered in the order they
    /// were taken, the days still each keep their newest, and a restore takes the newest backup, not the one from
    /// "next year".
    /// </summary>
    [Fact]
    public void AClockAYearAheadForOneRunNeitherReordersNorCollapsesTheBackups()
    {
        using var folder = new StoreFolder();
        folder.Clock.AdvanceSeconds(365 * 86400.0);
        using (var store = Open(folder))
        {
            store.SetInt("lv", 1);
            store.Commit();
            folder.Clock.AdvanceSeconds(600);
            store.Tick(600);
        }
        folder.Clock.AdvanceSeconds(-365 * 86400.0);
        for (int day = 0; day < 10; day++)
        {
            using (var store = Open(folder))
            {
                store.SetInt("lv", 10 + day);
                folder.Clock.AdvanceSeconds(600);
                store.Tick(600);
            }
            folder.Clock.AdvanceSeconds(86400 - 600);
        }

        var names = Directory.GetFiles(folder.BackupFolder).Select(Path.GetFileName).ToArray();
        // The newest five (the last three days'), and the newest of each of the four days before: seven days in all.
        Assert.Equal(9, names.Length);
        Assert.DoesNotContain(names, n => n!.StartsWith("save-2027122", StringComparison.Ordinal));
        Assert.Equal(7, names.Select(n => n![5..13]).Distinct().Count());

        File.WriteAllBytes(folder.SavePath, new byte[4096]);
        using (var store = Open(folder))
            Assert.Equal(19, store.GetInt("lv"));
    }

    /// <summary>A data folder SQLite cannot reach (its path too long): the save lives in a stand-in and is copied into the folder at every save point.</summary>
    [Fact]
    public void ADataFolderPathTooLongForSqliteIsSavedThroughAStandIn()
    {
        using var folder = new StoreFolder();
        string deep = folder.Root;
        while (System.Text.Encoding.UTF8.GetByteCount(deep) < 520) deep = Path.Combine(deep, new string('d', 60));
        string save = Path.Combine(deep, "save.db");
        try
        {
            using (var store = new SqliteStore(save, folder.Log, folder.Clock))
            {
                Assert.True(store.IsPersistent);
                Assert.Null(store.NotSavingReason);
                Assert.Equal(save, store.PlayerFilePath);
                store.SetInt("cash", 77);
                store.Commit(durable: true);
                using (var reader = SqliteStore.OpenReadOnly(save, folder.Log))
                    Assert.Equal(77, reader.GetInt("cash")); // the dump reads it
                store.SetInt("cash", 78);
            }
            Assert.True(File.Exists(save));
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(deep, "backups"), "save-*.db"));

            // The machine restarted: the stand-in is gone, the data folder's copy carries on.
            Directory.Delete(SqliteStore.StandInFolder(save), recursive: true);
            using (var store = new SqliteStore(save, folder.Log, folder.Clock))
                Assert.Equal(78, store.GetInt("cash"));
            Assert.Empty(folder.Errors);
        }
        finally
        {
            if (Directory.Exists(SqliteStore.StandInFolder(save))) Directory.Delete(SqliteStore.StandInFolder(save), recursive: true);
        }
    }

    [Fact]
    public void AStoreThatCannotKeepItsSaveSaysWhy()
    {
        using var folder = new StoreFolder();
        string save = Path.Combine(folder.Root, "save.db");
        File.CreateSymbolicLink(save, Path.Combine(folder.Root, "gone", "save.db"));
        using (var store = new SqliteStore(save, folder.Log, folder.Clock))
        {
            Assert.False(store.IsPersistent);
            Assert.Equal($"the save is a link to \"{Path.Combine(folder.Root, "gone", "save.db")}\", which leads nowhere", store.NotSavingReason);
            Assert.Contains(store.NotSavingReason!, Assert.Single(folder.Errors));
        }
        File.Delete(save);
        using (var store = Open(folder))
            Assert.Null(store.NotSavingReason);
    }

    [Fact]
    public void DeletingTheLockFileDoesNotFreeTheFolder()
    {
        using var folder = new StoreFolder();
        using var held = DataFolderLock.TryAcquire(folder.Root);
        Assert.NotNull(held);
        Assert.True(held!.Held);
        Assert.Null(DataFolderLock.TryAcquire(folder.Root));
        File.Delete(Path.Combine(folder.Root, DataFolderLock.FileName));
        Assert.Null(DataFolderLock.TryAcquire(folder.Root));
        held.Dispose();
        using var next = DataFolderLock.TryAcquire(folder.Root);
        Assert.True(next?.Held);
    }
}
