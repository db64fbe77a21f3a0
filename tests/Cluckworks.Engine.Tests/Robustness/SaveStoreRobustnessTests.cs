using Cluckworks.Engine.Tests.Store;

namespace Cluckworks.Engine.Tests.Robustness;

/// <summary>
/// The SQLite save under bad conditions the recovery tests leave out: a save path that is a folder, a save that
/// cannot be written, rows edited by hand into values their type cannot hold, and a flood of focus changes.
/// </summary>
// File modes and the immutable flag are Unix matters; the game's desktop is Linux.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveStoreRobustnessTests
{
    /// <summary>A folder where the save should be is moved aside whole, like a damaged save, and the farm goes on from a new file.</summary>
    [Fact]
    public void ASavePathThatIsAFolderIsMovedAsideWithWhatItHolds()
    {
        using var folder = new StoreFolder();
        Directory.CreateDirectory(folder.SavePath);
        File.WriteAllText(Path.Combine(folder.SavePath, "keep.txt"), "not the game's");

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(new[] { $"save \"{folder.SavePath}\" could not be opened (it is a folder); it was moved to \"save.db.corrupt-20261223-041500\"; no good backup was found, a fresh save was started" },
                folder.Errors);
            store.SetInt("cash", 5);
        }
        // What was there is kept as it was.
        Assert.Equal("not the game's", File.ReadAllText(Path.Combine(folder.Root, "save.db.corrupt-20261223-041500", "keep.txt")));
        using (var store = folder.Open()) Assert.Equal(5, store.GetInt("cash"));
    }

    /// <summary>
    /// A save that cannot be written (its folder or the file itself write-protected): the one error, the store in
    /// memory, and the farm the save holds is what the session plays on. The file is left as it was.
    /// </summary>
    [Theory]
    [InlineData("folder", "SQLite Error 14: 'unable to open database file'.")]
    [InlineData("save file", "the file is read-only")]
    public void AWriteProtectedSaveIsPlayedInMemoryWithItsValues(string protect, string reason)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("cash", 7);
            store.SetString("name", "farm");
        }
        var saved = File.ReadAllBytes(folder.SavePath);

        using (WriteProtected(protect == "folder" ? folder.Root : folder.SavePath))
        using (var store = folder.Open())
        {
            Assert.False(store.IsPersistent);
            Assert.Equal(new[] { $"save \"{folder.SavePath}\" cannot be used ({reason}); progress of this session will not be saved" }, folder.Errors);
            Assert.Equal(new[] { $"save \"{folder.SavePath}\" was read (2 keys); this session plays on them in memory" }, folder.Warnings);
            Assert.Equal((7, "farm"), (store.GetInt("cash"), store.GetString("name")));
            store.SetInt("cash", 8);
            store.Commit(durable: true);
            Assert.Equal(8, store.GetInt("cash"));
        }

        Assert.Equal(saved, File.ReadAllBytes(folder.SavePath));
        folder.Sink.Clear();
        using (var store = folder.Open())
        {
            Assert.Empty(folder.Errors);
            Assert.True(store.IsPersistent);
            Assert.Equal(7, store.GetInt("cash"));
        }
    }

    /// <summary>Write-protects a file or folder until disposed; for root (whom modes do not stop) with the immutable flag.</summary>
    private static IDisposable WriteProtected(string path)
    {
        bool isRoot = Environment.UserName == "root";
        if (isRoot) Chattr("+i", path);
        else File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        return new Undo(() =>
        {
            if (isRoot) Chattr("-i", path);
            else File.SetUnixFileMode(path, Directory.Exists(path)
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite);
        });
    }

    private static void Chattr(string flag, string path)
    {
        using var p = System.Diagnostics.Process.Start("chattr", new[] { flag, path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>
    /// A row whose value its type cannot hold comes from an edit outside the game, not from a damaged file: that
    /// row alone is left out (the game reads its default), the rest of the save is kept and nothing is moved aside.
    /// A number written into a text row is read as its digits.
    /// </summary>
    [Theory]
    [InlineData("int", "'lots'", "the value of \"edited\" is not a valid int (text)", null)]
    [InlineData("int", "4294967296", "the value of \"edited\" is not a valid int (integer)", null)]
    [InlineData("int", "NULL", "the value of \"edited\" is not a valid int (null)", null)]
    [InlineData("float", "'fast'", "the value of \"edited\" is not a valid float (text)", null)]
    [InlineData("text", "x'00ff'", "the value of \"edited\" is not a valid text (blob)", null)]
    [InlineData("text", "5000", null, "5000")]
    [InlineData("text", "2.5", null, "2.5")]
    public void AHandEditedRowCostsOnlyItself(string type, string sqlValue, string? warning, string? readAs)
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("cash", 999);
            store.SetString("name", "farm");
            store.SetString("edited", "before");
        }
        SaveFile.Execute(folder.SavePath, $"UPDATE kv SET type = '{type}', value = {sqlValue} WHERE key = 'edited'");
        var before = Directory.GetFileSystemEntries(folder.Root).Order(StringComparer.Ordinal).ToArray();

        using (var store = folder.Open())
        {
            Assert.True(store.IsPersistent);
            Assert.Empty(folder.Errors);
            Assert.Equal(warning is null ? Array.Empty<string>() : new[] { $"save \"{folder.SavePath}\": {warning}; it was left out" }, folder.Warnings);
            Assert.Equal(999, store.GetInt("cash"));
            Assert.Equal("farm", store.GetString("name"));
            Assert.Equal(readAs ?? "default", store.GetString("edited", "default"));
            Assert.Equal(readAs is not null, store.HasKey("edited"));
            // Nothing was moved aside or restored.
            Assert.Equal(before, Directory.GetFileSystemEntries(folder.Root).Order(StringComparer.Ordinal).Where(p => !p.EndsWith("-wal") && !p.EndsWith("-shm")));
            store.SetString("edited", "after");
        }

        // Writing the key again replaces the bad row for good.
        folder.Sink.Clear();
        using (var store = folder.Open())
        {
            Assert.Empty(folder.Warnings);
            Assert.Equal("after", store.GetString("edited"));
        }
    }

    [Fact]
    public void ManyBadRowsAreToldInAFewLines()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
            for (int i = 0; i < 40; i++) store.SetInt("k" + i, i);
        SaveFile.Execute(folder.SavePath, "UPDATE kv SET value = 'x'");

        using var reopened = folder.Open();
        Assert.True(reopened.IsPersistent);
        Assert.Empty(reopened.Snapshot());
        Assert.Equal(6, folder.Warnings.Length);
        Assert.Equal($"save \"{folder.SavePath}\": 35 more values were left out", folder.Warnings[^1]);
    }

    /// <summary>
    /// Thousands of focus losses, in one frame and spread over frames, with a write before each: nothing fails,
    /// the last value is in the main file itself (durable), and the write-ahead log does not grow without bound.
    /// </summary>
    [Theory]
    [InlineData(2000, 1)]
    [InlineData(5, 600)]
    public void AFloodOfFocusChangesCommitsTheSaveEachTimeAndStaysBounded(int perFrame, int frames)
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        using var rt = new Runtime(new RuntimeOptions { Store = store, WallClock = folder.Clock, Log = folder.Log });
        var host = new HeadlessHost(rt);
        int written = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            for (int i = 0; i < perFrame; i++)
            {
                store.SetInt("cash", ++written);
                store.SetString("note", new string('n', 200 + written % 50));
                rt.NotifyFocus(false);
                rt.NotifyFocus(true);
            }
            host.Step();
        }

        Assert.Empty(folder.Errors);
        Assert.Empty(folder.Warnings);
        Assert.Equal((long)written, SaveFile.ReadMainFileAlone(folder.SavePath)["cash"]);
        Assert.InRange(new FileInfo(folder.SavePath + "-wal").Length, 0, 256 * 1024);
        Assert.InRange(new FileInfo(folder.SavePath).Length, 0, 256 * 1024);
    }
}
