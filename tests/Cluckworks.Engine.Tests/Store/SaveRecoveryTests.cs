/*
 * Damages, removes or half-replaces a save on disk and checks what the next open of the store
 * makes of it. Apart from the test of how backups are thinned out, a test prepares the files,
 * changes them while no store is open, then opens the store again and looks at the logged errors
 * and warnings, the values and the files left behind. Names of backups and of files moved aside
 * carry the time of the StoreFolder clock, so the expected names hold only while the steps advance
 * it as they do now. Where a test opens twice, folder.Sink is cleared in between to see the second
 * open's messages alone.
 */
namespace Cluckworks.Engine.Tests.Store;

public class SaveRecoveryTests
{
    /// <summary>
    /// Follows from SaveWithBackup: the first open takes number 000001 at 04:15:00, and 600 seconds
    /// later Tick takes number 000002 at 04:25:00.
    /// </summary>
    private const string GoodBackup = "save-20261223-042500-000002.db";
    /// <summary>
    /// Has the same time as GoodBackup because the clock is not advanced between that backup and
    /// the open that finds the damage.
    /// </summary>
    private const string Aside = "save.db.corrupt-20261223-042500";

    /// <summary>A save whose newest backup holds cash 400; the save itself has moved on to 999 since.</summary>
    private static void SaveWithBackup(StoreFolder folder)
    {
        // The store is disposed when the method returns, which commits the last write and leaves
        // the files free for a test to damage.
        using var store = folder.Open();
        store.SetInt("cash", 400);
        store.SetString("name", "farm");
        // Enough rows for several pages, so that damage lands inside the data.
        for (int i = 0; i < 200; i++) store.SetString("filler" + i, new string('x', 100));
        store.Commit();
        // Both are needed: the clock gives the time in the backup's name, while the seconds passed
        // to Tick make the backup due.
        folder.Clock.AdvanceSeconds(600);
        store.Tick(600);
        // Written after the backup and committed by the dispose, so the two files differ: a later
        // read of 400 shows the backup was used, 999 shows the save itself was.
        store.SetInt("cash", 999);
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on every run, so the error SQLite reports for them
        // stays the same too.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Replaces or alters the closed save in the way named by kind, which must be one of the cases
    /// below.
    /// </summary>
    private static void Damage(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(path, Garbage(8192));
                // A WAL is put beside the save as well, so that the test can check that both files
                // are moved aside together.
                File.WriteAllBytes(path + "-wal", Garbage(1000));
                break;
            case "truncated":
                var whole = File.ReadAllBytes(path);
                // The first half keeps the SQLite header, so the file is still taken for a
                // database and fails as malformed (error 11), not as a foreign file (error 26).
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "inconsistent":
                // Readable, but the header counts free pages that do not exist.
                var bytes = File.ReadAllBytes(path);
                // In the SQLite header, bytes 36 to 39 hold the number of free pages, highest byte
                // first, so setting the last one to 5 claims free pages. The data stays readable
                // and only the integrity check notices.
                bytes[39] = 5;
                File.WriteAllBytes(path, bytes);
                break;
            case "other database":
                // The old file has to go first, or the new table would join the existing save and
                // its kv table would still be found.
                File.Delete(path);
                SaveFile.Execute(path, "CREATE TABLE scores (name TEXT, points INTEGER)");
                break;
            default:
                // A misspelt kind fails here instead of leaving the save whole and confusing the
                // test.
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// The reason is only the beginning of the text in brackets, which is why the "inconsistent"
    /// one may stop after "Freelist: " and leave SQLite's own details open.
    /// </summary>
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
        // Read before the store opens, because the open moves the file away; the copy is compared
        // byte for byte with the moved one below.
        var damaged = File.ReadAllBytes(folder.SavePath);
        // Null when no WAL lies beside the save after the damage; the check of the moved WAL is
        // then left out.
        byte[]? wal = File.Exists(folder.SavePath + "-wal") ? File.ReadAllBytes(folder.SavePath + "-wal") : null;

        using (var store = folder.Open())
        {
            string error = Assert.Single(folder.Errors);
            Assert.StartsWith($"save \"{folder.SavePath}\" could not be opened ({reason}", error);
            Assert.EndsWith($"); it was moved to \"{Aside}\" and the backup \"{GoodBackup}\" was restored", error);
            Assert.Equal(400, store.GetInt("cash"));
            Assert.Equal("farm", store.GetString("name"));
            Assert.True(store.IsPersistent);
            // Left uncommitted: the dispose must write it into the restored save, where the second
            // open looks for it.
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
        // Number 000003 is above GoodBackup's 000002, so this file is tried first and has to be
        // found damaged before the good one gets its turn.
        string newer = System.IO.Path.Combine(folder.BackupFolder, "save-20261223-043000-000003.db");
        File.WriteAllBytes(newer, Garbage(4096));
        Damage("garbage", folder.SavePath);

        using var store = folder.Open();
        Assert.Equal(new[] { "save backup \"save-20261223-043000-000003.db\" is damaged too (SQLite Error 26: 'file is not a database'.); " +
                             "it was renamed to \"save-20261223-043000-000003.db.damaged\"" }, folder.Warnings);
        Assert.EndsWith($"and the backup \"{GoodBackup}\" was restored", Assert.Single(folder.Errors));
        Assert.Equal(400, store.GetInt("cash"));
        Assert.True(File.Exists(newer + ".damaged"));
        // The new ending takes the file out of the list of backups, while the file itself stays on
        // disk.
        Assert.DoesNotContain(store.Backups(), b => b.EndsWith(".damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutAGoodBackupAFreshSaveStarts(bool damagedBackupToo)
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        // Removes both good backups, so that either no backup folder exists or, in the second
        // case, one with nothing but garbage in it.
        Directory.Delete(folder.BackupFolder, recursive: true);
        if (damagedBackupToo)
        {
            Directory.CreateDirectory(folder.BackupFolder);
            // The name has no running number, yet the file must still be tried as a backup: the
            // one warning expected below is about it.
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
        // The name a backup's copy has until it takes the place of the save.
        string restoring = folder.SavePath + ".restoring";

        // Stopped while the copy was being written: the save is still in place and wins.
        File.WriteAllBytes(restoring, Garbage(1000));
        // 999 is the save's own value. This open also takes a backup that holds 999, which matters
        // for the second half of the test.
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
        // Finishing an interrupted restore counts as a warning; neither of the two opens may log
        // an error.
        Assert.Empty(folder.Errors);
    }

    [Fact]
    public void AnEmptyFileWithoutBackupsIsAFirstRunCutShort()
    {
        using var folder = new StoreFolder();
        // The same empty file beside backups is reported as a damaged save (the "empty" case of
        // Damage). With no backup there is no progress to lose, so the store starts without an
        // error and moves nothing aside.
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

    /// <summary>The backups exist for this: a save that is gone, or a folder in its place, brings back the newest good one.</summary>
    [Theory]
    [InlineData("missing", "save \"{0}\" was missing; the backup \"save-20261223-042500-000002.db\" was restored")]
    [InlineData("missing, its WAL left", "save \"{0}\" was missing; the backup \"save-20261223-042500-000002.db\" was restored")]
    [InlineData("folder", "save \"{0}\" could not be opened (it is a folder); it was moved to \"save.db.corrupt-20261223-042500\" and the backup \"save-20261223-042500-000002.db\" was restored")]
    public void AMissingSaveBesideBackupsIsRestoredFromTheNewestGood(string kind, string error)
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        // A WAL without its main file must not hinder the restore, nor may its bytes spoil the
        // restored values.
        if (kind == "missing, its WAL left") File.WriteAllBytes(folder.SavePath + "-wal", Garbage(2000));
        File.Delete(folder.SavePath);
        if (kind == "folder") Directory.CreateDirectory(folder.SavePath);

        using (var store = folder.Open())
        {
            // An attribute takes only constants, so the path of the temporary save is filled into
            // the {0} of the message here.
            Assert.Equal(new[] { string.Format(error, folder.SavePath) }, folder.Errors);
            Assert.Equal(400, store.GetInt("cash"));
            Assert.True(store.IsPersistent);
            store.SetInt("cash", 402);
        }
        folder.Sink.Clear();
        using (var store = folder.Open())
        {
            Assert.Empty(folder.Errors);
            Assert.Equal(402, store.GetInt("cash"));
        }
    }

    [Fact]
    public void AMissingSaveWithOnlyDamagedBackupsStartsFreshWithAnError()
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        // SaveWithBackup leaves two backups, 000001 from the open and 000002 from Tick; both are
        // spoiled, hence the two warnings below.
        foreach (var backup in Directory.GetFiles(folder.BackupFolder)) File.WriteAllBytes(backup, Garbage(4096));
        File.Delete(folder.SavePath);

        using var store = folder.Open();
        Assert.Equal(new[] { $"save \"{folder.SavePath}\" was missing and no good backup was found; a fresh save was started" }, folder.Errors);
        Assert.Equal(2, folder.Warnings.Length); // each damaged backup is told and renamed
        Assert.False(store.HasKey("cash"));
    }

    /// <summary>
    /// Many short sessions on one day keep the newest five backups, and the newest backup of each of the seven
    /// days before stays: a run of starts cannot push every backup of older progress out.
    /// </summary>
    [Fact]
    public void BackupsStaySpreadOverTheLastWeekWhateverRunOfShortSessionsFollows()
    {
        using var folder = new StoreFolder();
        // Ten days from 2026-12-23 to 2027-01-01. Each has one backup from the open at 04:15 and
        // one from Tick at 04:25.
        for (int day = 0; day < 10; day++)
        {
            using (var store = folder.Open())
            {
                store.SetInt("day", day);
                folder.Clock.AdvanceSeconds(600);
                store.Tick(600); // a second backup that day, the newer one
            }
            // Together with the 600 seconds inside the session this makes a full day, so the next
            // session starts at 04:15 again.
            folder.Clock.AdvanceSeconds(86400 - 600);
        }
        // Eight starts a minute apart, each with its own backup: more than the five that are kept,
        // so pruning by count alone would have removed the older days.
        for (int start = 0; start < 8; start++)
        {
            using (folder.Open()) { }
            folder.Clock.AdvanceSeconds(60);
        }

        // Date and time have a fixed width in the names, so ordinal order is also the order in
        // time here.
        var names = Directory.GetFiles(folder.BackupFolder).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();
        // Today (the 11th day, 2027-01-02): the five newest starts; before it, the newest of each of six more days.
        Assert.Equal(5, names.Count(n => n.StartsWith("save-20270102-", StringComparison.Ordinal)));
        // Characters 5 to 12 of a name are the date after "save-", for example 20261227.
        Assert.Equal(new[] { "20261227", "20261228", "20261229", "20261230", "20261231", "20270101" },
            names.Where(n => !n.StartsWith("save-20270102-", StringComparison.Ordinal)).Select(n => n[5..13]).ToArray());
        // The 04:25 backup is the later one of its day, so the 04:15 one must be the one dropped.
        Assert.All(names.Where(n => !n.StartsWith("save-20270102-", StringComparison.Ordinal)), n => Assert.Contains("-042500-", n));
        // The last day has the index 9. Its 04:15 backup was taken before that value was set and
        // would still hold 8, so 9 confirms that the later one was kept.
        Assert.Equal(9L, SaveFile.Read(Directory.GetFiles(folder.BackupFolder, "save-20270101-042500-*.db").Single())["day"]);
        Assert.Empty(folder.Warnings);
    }

    /// <summary>
    /// An empty main file beside a WAL (the file truncated while the WAL held the newest frames): a dump says it
    /// cannot read it and changes no file (SQLite would delete that WAL); the game moves both aside together and
    /// restores the newest backup.
    /// </summary>
    [Fact]
    public void AnEmptyFileBesideItsWriteAheadLogKeepsTheLog()
    {
        using var folder = new StoreFolder();
        SaveWithBackup(folder);
        byte[] wal;
        using (var store = folder.Open())
        {
            store.SetInt("cash", 1234);
            store.Commit();
            // Copied while the store is open, because closing the last connection normally moves
            // the WAL into the main file and deletes it.
            wal = ReadShared(folder.SavePath + "-wal");
        }
        // The dispose has tidied both files by now, so the wanted state is built by hand: an empty
        // main file and the WAL as it was with 1234 in it.
        File.WriteAllBytes(folder.SavePath, Array.Empty<byte>());
        File.WriteAllBytes(folder.SavePath + "-wal", wal);
        // Holds names only, to show that no file appears or vanishes; the content of the WAL is
        // compared separately.
        var before = Directory.GetFileSystemEntries(folder.Root).Order(StringComparer.Ordinal).ToArray();

        using (var reader = SqliteStore.OpenReadOnly(folder.SavePath, folder.Log))
            Assert.Equal($"the file is empty but a write-ahead log of {wal.Length} bytes is beside it; it cannot be read without its main file", reader.ReadFailure);
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Root).Order(StringComparer.Ordinal));
        Assert.Equal(wal, File.ReadAllBytes(folder.SavePath + "-wal"));

        // Drops earlier messages, so that the single error expected below is the one from the next
        // open.
        folder.Sink.Clear();
        using (var store = folder.Open())
        {
            string error = Assert.Single(folder.Errors);
            Assert.StartsWith($"save \"{folder.SavePath}\" could not be opened (the file is empty but its write-ahead log is not); it was moved to \"save.db.corrupt-", error);
            Assert.Equal(999, store.GetInt("cash")); // the backup the last start took
        }
        // The WAL must have moved under the same new name as its main file with -wal added, which
        // is how SQLite pairs the two.
        var aside = Assert.Single(Directory.GetFiles(folder.Root, "save.db.corrupt-*-wal"));
        Assert.Equal(wal, File.ReadAllBytes(aside));
        Assert.Empty(Directory.GetFiles(folder.Root, "*.wal-as-found"));
    }

    /// <summary>
    /// Reads a file that the store still has open. The sharing flags allow other handles to write
    /// or delete it meanwhile; File.ReadAllBytes allows only other readers and can fail on such a
    /// file.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        f.CopyTo(copy);
        return copy.ToArray();
    }
}
