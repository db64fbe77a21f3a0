/*
 * Runs SqliteStore through short sessions and compares what it answers with what stands in its
 * files. A write is seen by the store's own reads at once, reaches the file with Commit or the
 * dispose, and gets past the WAL into the main file with a durable commit. SaveFile looks at the
 * file from outside the store, and there whole numbers come back as long, hence expected values
 * such as 400L. Backups depend on two things the tests move by hand: the clock, which names them,
 * and the seconds given to Tick, which make them due.
 */
namespace Cluckworks.Engine.Tests.Store;

public class SqliteStoreTests
{
    [Fact]
    public void ValuesOfEveryTypeSurviveAReopen()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("int.min", int.MinValue);
            store.SetInt("int.max", int.MaxValue);
            store.SetFloat("float", 1.25f);
            store.SetFloat("float.tiny", float.Epsilon);
            store.SetFloat("float.negzero", -0f);
            // SQLite has no stored NaN and turns one into NULL, so this value survives only if the
            // store handles it specially.
            store.SetFloat("float.nan", float.NaN);
            store.SetFloat("float.inf", float.NegativeInfinity);
            // The quote and the SQL must come back as plain text, and the Chinese characters check
            // the encoding; the kv table named here is the store's own.
            store.SetString("text", "鸡蛋 x'; DROP TABLE kv; --");
            store.SetString("text.empty", "");
            // A null text is kept as an empty one: the key exists after the reopen and reads "".
            store.SetString("text.null", null!);
            store.SetInt("retyped", 5);
            store.Commit();
            // The row was committed as a number before, so this commit has to change its type in
            // the file and not only its value.
            store.SetString("retyped", "five");
            store.SetInt("deleted", 1);
            store.Commit();
            // The key is already in the file, so the delete has to remove a row there, not just
            // forget a pending write.
            store.DeleteKey("deleted");
            // Left uncommitted: closing the store commits it.
            store.SetInt("last", 7);
        }

        using (var store = folder.Open())
        {
            // Compares the whole content, so a key that should be gone, such as "deleted", would
            // fail here as well.
            Assert.Equal(new Dictionary<string, object>
            {
                ["float"] = 1.25f, ["float.inf"] = float.NegativeInfinity, ["float.nan"] = float.NaN,
                ["float.negzero"] = -0f, ["float.tiny"] = float.Epsilon,
                ["int.max"] = int.MaxValue, ["int.min"] = int.MinValue, ["last"] = 7, ["retyped"] = "five",
                ["text"] = "鸡蛋 x'; DROP TABLE kv; --", ["text.empty"] = "", ["text.null"] = "",
            }, new Dictionary<string, object>(store.Snapshot()));
            // -0f equals 0f, so the comparison above cannot notice a lost sign.
            Assert.True(float.IsNegative(store.GetFloat("float.negzero")));
            Assert.False(store.HasKey("deleted"));
            // A value of another type reads as the caller's default.
            Assert.Equal(-1, store.GetInt("retyped", -1));
            Assert.Equal(2f, store.GetFloat("int.max", 2f));
            Assert.Equal("d", store.GetString("float", "d"));
            Assert.Empty(folder.Errors);
        }
    }

    [Fact]
    public void TextsWrittenFromCharactersReadBackAndSurviveAReopenWhateverTheirLengthsBefore()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            // The key keeps one buffer: a longer text, a shorter one, one read in between, then longer again.
            Span<char> buf = stackalloc char[64];
            "123456789.5".CopyTo(buf);
            store.SetText("cash", buf[..11]);
            // This read makes the store produce a string for the long text; the next write must
            // not leave that string as the answer.
            Assert.Equal("123456789.5", store.GetString("cash"));
            "7".CopyTo(buf);
            // The buffer now reads "723456789.5", and only its first character is passed. A store
            // that kept the old length of 11 would return the wrong text.
            store.SetText("cash", buf[..1]);
            Assert.Equal("7", store.GetString("cash"));
            store.Commit();
            Assert.Equal("7", SaveFile.Read(folder.SavePath)["cash"]);

            // The same characters again change nothing, whichever way they are written: the text read stays the one made.
            string read = store.GetString("cash");
            store.SetText("cash", "7");
            store.SetString("cash", "7");
            Assert.Same(read, store.GetString("cash"));
            // Forty characters are more than any text this key had before, so room made for the
            // earlier 11 is not enough.
            store.SetText("cash", new string('9', 40));
            Assert.Equal(new string('9', 40), store.GetString("cash"));
            Assert.Equal(new string('9', 40), store.Snapshot()["cash"]);
            store.SetText("retyped", "x");
            // The number must replace the text written just before it in the same frame; the
            // reopened store has to find 3 and no text.
            store.SetInt("retyped", 3);
            // Not read in this session, so the dispose has to save the characters without a
            // GetString having come first.
            store.SetText("coin", "1.5E+20");
        }
        using (var reopened = folder.Open())
        {
            Assert.Equal(new string('9', 40), reopened.GetString("cash"));
            Assert.Equal("1.5E+20", reopened.GetString("coin"));
            Assert.Equal(3, reopened.GetInt("retyped"));
            Assert.Empty(folder.Errors);
        }
    }

    [Fact]
    public void DeleteAllThenWritesInTheSameFrameKeepOnlyTheNewWrites()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.Commit();
            store.DeleteAll();
            // Written after DeleteAll in the same frame. If the commit applied the two in the
            // wrong order, this key would be lost with the old ones.
            store.SetInt("c", 3);
            Assert.False(store.HasKey("a"));
            store.Commit();
        }
        // Checked in the file as well as after a reopen, because old rows left there would come
        // back with the next session.
        Assert.Equal(new Dictionary<string, object?> { ["c"] = 3L }, SaveFile.Read(folder.SavePath));
        using (var store = folder.Open())
            Assert.Equal(new Dictionary<string, object> { ["c"] = 3 }, new Dictionary<string, object>(store.Snapshot()));
    }

    [Fact]
    public void WritesReachTheFileOnlyWithTheirCommit()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("cash", 400);
        store.SetInt("gone", 1);
        store.Commit();

        store.SetInt("cash", 500);
        store.SetString("name", "farm");
        // With the two writes above, the frame in progress now holds a changed, a new and a
        // deleted key; none of them may show from outside yet.
        store.DeleteKey("gone");
        // Another connection sees the last commit, not the frame in progress.
        Assert.Equal(new Dictionary<string, object?> { ["cash"] = 400L, ["gone"] = 1L }, SaveFile.Read(folder.SavePath));

        store.Commit();
        Assert.Equal(new Dictionary<string, object?> { ["cash"] = 500L, ["name"] = "farm" }, SaveFile.Read(folder.SavePath));
    }

    [Fact]
    public void ACommitThatFailsKeepsItsChangesAndRetries()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("cash", 1);
        store.Commit();

        using (var other = SaveFile.Connect(folder.SavePath, readOnly: false))
        {
            using var lockIt = other.CreateCommand();
            // Takes SQLite's write lock at once, without writing anything, so the store's commits
            // fail as long as this connection is open.
            lockIt.CommandText = "BEGIN IMMEDIATE";
            lockIt.ExecuteNonQuery();
            store.SetInt("cash", 2);
            store.Commit();
            store.SetInt("cash", 3);
            store.Commit();
            // Two commits failed but one error is expected: a failure that goes on is reported
            // once, not with every frame.
            Assert.Equal(new[] { "save commit failed, the changes are kept and retried (SQLite Error 5: 'database is locked'.)" },
                folder.Errors);
        }

        // Disposing the other connection ended its transaction and freed the lock. Nothing new was
        // written since, so the 3 can only come from the changes kept after the failed commits.
        store.Commit();
        Assert.Equal(3L, SaveFile.Read(folder.SavePath)["cash"]);
        Assert.Contains($"save \"{folder.SavePath}\" is written again", folder.Sink.Texts(LogLevel.Info));
    }

    [Fact]
    public void ADurableCommitPutsEverythingIntoTheMainFile()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("cash", 400);
        store.Commit();
        // A normal commit lives in the WAL only (what a kill keeps, a power cut may not).
        Assert.False(SaveFile.ReadMainFileAlone(folder.SavePath).ContainsKey("cash"));

        // No value has changed since the last commit, yet the durable one must still bring the
        // WAL's content into the main file.
        store.Commit(durable: true);
        Assert.Equal(400L, SaveFile.ReadMainFileAlone(folder.SavePath)["cash"]);

        // The second round has a new value, so here one call must both commit it and move it into
        // the main file.
        store.SetInt("cash", 401);
        store.Commit(durable: true);
        Assert.Equal(401L, SaveFile.ReadMainFileAlone(folder.SavePath)["cash"]);
    }

    [Fact]
    public void BackupsAreConsistentCopiesAndOnlyTheNewestAreKept()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open(backupsKept: 3);
        // Opening takes a backup at once, even of a new save; it gets number 1 and the clock's
        // starting time.
        Assert.Equal(new[] { "save-20261223-041500-000001.db" }, BackupNames(store));

        store.SetInt("cash", 42);
        store.Commit();
        // Shows that the value is only in the WAL at this point, so a plain copy of the main file
        // would make a backup without it.
        Assert.False(SaveFile.ReadMainFileAlone(folder.SavePath).ContainsKey("cash"));

        folder.Clock.AdvanceSeconds(600);
        // Tick adds up the seconds it is given: 599.5 is just short of the 600 that make a backup
        // due, and the 0.5 below completes them.
        store.Tick(599.5);
        Assert.Single(store.Backups());
        store.Tick(0.5);
        string backup = store.Backups()[0];
        Assert.Equal("save-20261223-042500-000002.db", System.IO.Path.GetFileName(backup));
        // The copy holds what was only in the WAL, and it stands alone.
        Assert.Equal("ok", SaveFile.IntegrityCheck(backup));
        Assert.Equal(42L, SaveFile.Read(backup)["cash"]);
        // Lists all files in the folder, so a WAL left beside a backup would fail here too.
        Assert.Equal(new[] { "save-20261223-041500-000001.db", "save-20261223-042500-000002.db" },
            Directory.GetFiles(folder.BackupFolder).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal));

        // Adds backups 3, 4 and 5 at 04:35, 04:45 and 04:55. With three kept, 1 and 2 are dropped,
        // and the newest holds 42 + 3 = 45.
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("cash", 42 + i);
            folder.Clock.AdvanceSeconds(600);
            store.Tick(600);
        }
        Assert.Equal(new[] { "save-20261223-045500-000005.db", "save-20261223-044500-000004.db", "save-20261223-043500-000003.db" }, BackupNames(store));
        Assert.Equal(45L, SaveFile.Read(store.Backups()[0])["cash"]);

        // Two in the same second, and one after the clock went back, still sort newest first: by their number.
        store.SetInt("cash", 46);
        store.TakeBackup();
        // The next backup is named 03:55, earlier than the others. If age were judged by that
        // time, it would be the oldest and the first to be dropped.
        folder.Clock.AdvanceSeconds(-3600);
        store.SetInt("cash", 47);
        store.TakeBackup();
        Assert.Equal(new[] { "save-20261223-035500-000007.db", "save-20261223-045500-000006.db", "save-20261223-045500-000005.db" },
            BackupNames(store));
        Assert.Equal(47L, SaveFile.Read(store.Backups()[0])["cash"]);
        Assert.Empty(folder.Warnings);
    }

    private static string[] BackupNames(SqliteStore store) => store.Backups().Select(p => System.IO.Path.GetFileName(p)!).ToArray();

    [Fact]
    public void AFolderThatCannotBeUsedLeavesAStoreInMemoryAndAnError()
    {
        using var folder = new StoreFolder();
        // A plain file where the save's folder should be, so that the folder can neither be opened
        // nor created.
        string blocker = System.IO.Path.Combine(folder.Root, "not-a-folder");
        File.WriteAllText(blocker, "");
        string path = System.IO.Path.Combine(blocker, "save.db");

        using var store = new SqliteStore(path, folder.Log, folder.Clock);
        Assert.False(store.IsPersistent);
        string error = Assert.Single(folder.Errors);
        Assert.StartsWith($"save \"{path}\" cannot be used (", error);
        Assert.EndsWith("); progress of this session will not be saved", error);

        store.SetInt("cash", 5);
        // With no file behind the store, even a durable commit must pass without throwing and
        // leave the value readable.
        store.Commit(durable: true);
        Assert.Equal(5, store.GetInt("cash"));
        // Null tells the caller that no backup was made.
        Assert.Null(store.TakeBackup());
    }

    [Fact]
    public void AReadOnlyOpenReadsTheSaveAndTouchesNoFile()
    {
        using var folder = new StoreFolder();
        // A read-only open of a save that does not exist gives an empty store and must not create
        // the file or its folders.
        using (var missing = SqliteStore.OpenReadOnly(folder.SavePath, folder.Log))
            Assert.Empty(missing.Snapshot());
        Assert.Empty(Directory.GetFileSystemEntries(folder.Root));

        using (var store = folder.Open())
        {
            store.SetInt("cash", 400);
            store.Commit();
            // The game is still running: the value is only in its WAL.
            using var reader = SqliteStore.OpenReadOnly(folder.SavePath, folder.Log);
            // The reader is opened beside the running store and has to take the WAL into account,
            // or it would miss the last commit.
            Assert.Equal(400, reader.GetInt("cash"));
            Assert.False(reader.IsPersistent);
        }

        var bytes = new byte[4096];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(folder.SavePath, bytes);
        // Includes the subfolders, so a backup made, renamed or removed by the read-only open
        // would show up too.
        var before = Directory.GetFileSystemEntries(folder.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        using (var reader = SqliteStore.OpenReadOnly(folder.SavePath, folder.Log))
            Assert.Empty(reader.Snapshot());
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(folder.SavePath), bytes);
        // The complete list of errors: the missing save and the one read beside the running game
        // must not have added any.
        Assert.Equal(new[] { $"save \"{folder.SavePath}\" could not be read (SQLite Error 26: 'file is not a database'.)" }, folder.Errors);
    }

    /// <summary>
    /// The rows go down the order of choice: an absolute XDG path wins, a relative one is passed
    /// over for the system's folder, a null one likewise, and when both are empty .local/share
    /// under the home folder is used. The folder name cluckworks is added in each case.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/u/.local/share", "/home/u", "/xdg/data/cluckworks")]
    [InlineData("relative/data", "/home/u/.local/share", "/home/u", "/home/u/.local/share/cluckworks")]
    [InlineData(null, "/appdata/local", "/home/u", "/appdata/local/cluckworks")]
    [InlineData("", "", "/home/u", "/home/u/.local/share/cluckworks")]
    public void TheDataFolderFollowsXdgThenTheSystemFolderThenHome(string? xdg, string? local, string? home, string expected)
    {
        Assert.Equal(expected, SqliteStore.ResolveDataFolder(xdg, local, home));
    }
}
