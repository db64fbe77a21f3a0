using System.Diagnostics;
using System.Text.Json;
using Cluckworks.Desktop;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The built program on its data folder under the faults players meet: a second copy, signals, kills while two
/// starts race, a log that cannot be opened, dumps that cannot read, a --save-dir that is no folder.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class DataFolderRunTests
{
    private const string AlreadyOpen = "cluckworks: this farm is already open in another window (data folder {0}); close that one first";
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(60);
    private readonly ITestOutputHelper _output;

    public DataFolderRunTests(ITestOutputHelper output) => _output = output;

    private static RunningProgram Start(TempDir dir, params string[] args) =>
        new(args, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, dir.Path);

    [Fact]
    public void ASecondCopyIsRefusedInOneLineWhileTheDumpStillReadsTheRunningGame()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        using var game = Start(dir, "--headless", "--save-dir", data);
        // Play has started (the offline check runs there), so the start-up's keys are committed.
        Assert.NotNull(game.WaitForLine("OffTime :", Boot));

        var second = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]);
        Assert.Equal(1, second.ExitCode);
        Assert.Equal(string.Format(AlreadyOpen, data), second.Stderr.Trim());
        Assert.Equal("", second.Stdout);

        // The running game commits at the end of the frame that wrote the key: read until it is there.
        string? unlock = null;
        for (var until = DateTime.UtcNow + TimeSpan.FromSeconds(10); unlock is null && DateTime.UtcNow < until;)
        {
            var dump = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
            Assert.True(dump.ExitCode == 0, dump.Stderr);
            using var doc = JsonDocument.Parse(dump.Stdout);
            if (doc.RootElement.TryGetProperty("World_1000_Unlock", out var v)) unlock = v.ToString();
        }
        Assert.Equal("1", unlock);

        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        // Now the folder is free again.
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--seconds", "0.5", "--save-dir", data]).ExitCode);
    }

    /// <summary>Every quitting signal goes through the quit path: the report, the WAL merged into the save, status 0.</summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void ASignalQuitsHeadlessThroughTheQuitPath(int signal, string name) => SignalQuits(signal, name, windowed: false);

    [DisplayTheory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "SIGINT")]
    public void ASignalQuitsTheWindowThroughTheQuitPath(int signal, string name) => SignalQuits(signal, name, windowed: true);

    private static void SignalQuits(int signal, string name, bool windowed)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = windowed ? Display.Get() : null, ["WAYLAND_DISPLAY"] = null };
        using var game = new RunningProgram(windowed ? ["--save-dir", data, "--report", report] : ["--headless", "--save-dir", data, "--report", report],
            env, dir.Path);
        // The tables are loaded before the first world's unlock is written: wait for a later step of the start-up.
        Assert.NotNull(game.WaitForLine("OffTime :", Boot));
        Thread.Sleep(300);
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains($"[INFO ] {name} received; quitting", game.Output);
        Assert.True(File.Exists(report), "the report is written on quit");
        Assert.False(File.Exists(Path.Combine(data, "save.db-wal")), "the WAL was merged into the save");
    }

    /// <summary>
    /// Two starts race for one folder, again and again, and the one that won is killed at a random moment: exactly one
    /// copy runs each time, the other says so in one line, and the save stays sound and keeps what was committed.
    /// </summary>
    [Fact]
    public void TwoStartsRacingForOneFolderLeaveOneGameAndASoundSave()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        int seed = Environment.TickCount;
        var random = new Random(seed);
        _output.WriteLine($"seed {seed}");
        long levels = 0;
        for (int run = 0; run < 5; run++)
        {
            using var a = Start(dir, "--headless", "--autoplay", "--save-dir", data);
            using var b = Start(dir, "--headless", "--autoplay", "--save-dir", data);
            var sw = Stopwatch.StartNew();
            while (!a.HasExited && !b.HasExited && sw.Elapsed < Boot) Thread.Sleep(10);
            var (loser, winner) = a.HasExited ? (a, b) : (b, a);
            Assert.True(loser.HasExited, $"run {run}: one of the two starts gives way");
            Assert.Equal(1, loser.WaitForExit(TimeSpan.FromSeconds(5)));
            Assert.Equal(string.Format(AlreadyOpen, data), loser.Errors.Trim());
            Assert.NotNull(winner.WaitForLine("RefDataMgr Init End", Boot));
            Thread.Sleep(random.Next(100, 1500));
            Assert.False(winner.HasExited, $"run {run}: the winner keeps running");
            winner.Signal(9);
            winner.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.DoesNotContain("[ERROR]", winner.Output);

            Assert.Equal("ok", IntegrityCheck(Path.Combine(data, "save.db")));
            Assert.Empty(Directory.GetFiles(data, "*corrupt*"));
            // Levels are only ever bought: a copy writing over the other's farm would take some back.
            long now = SavedLevels(data);
            Assert.True(now >= levels, $"run {run}: the saved levels went from {levels} back to {now}");
            levels = now;
        }
        Assert.True(levels > 0, "the autopilot's purchases were kept");
        // The next start opens the killed game's save without a word of damage.
        var last = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]);
        Assert.Equal(0, last.ExitCode);
        Assert.DoesNotContain("[ERROR]", last.Stdout);
        Assert.DoesNotContain("[WARN ] save", last.Stdout);
    }

    private static long SavedLevels(string data)
    {
        var dump = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.Stderr);
        using var doc = JsonDocument.Parse(dump.Stdout);
        return doc.RootElement.EnumerateObject().Where(p => p.Name.EndsWith("_Lv", StringComparison.Ordinal)).Sum(p => p.Value.GetInt64());
    }

    private static string IntegrityCheck(string save)
    {
        // Checked on a copy: opening the killed game's save in place would merge its WAL.
        string copy = save + ".check-" + Guid.NewGuid().ToString("N");
        File.Copy(save, copy);
        if (File.Exists(save + "-wal")) File.Copy(save + "-wal", copy + "-wal");
        try
        {
            using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            return (string)cmd.ExecuteScalar()!;
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(save)!, Path.GetFileName(copy) + "*")) File.Delete(f);
        }
    }

    /// <summary>A log file that cannot be opened costs the log file only: the console says so once and the save is used as ever.</summary>
    [Fact]
    public void ALogFileThatCannotBeOpenedNeverCostsTheSave()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]).ExitCode);
        var before = DumpKeys(data);
        var log = Path.Combine(data, DesktopApp.LogFileName);
        File.Delete(log);
        Directory.CreateDirectory(log); // a folder where the log file should be

        var r = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]);
        Assert.Equal(0, r.ExitCode);
        var lines = r.Stdout.Split('\n').Where(l => l.Contains("log file", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.StartsWith($"[WARN ] log file {log} cannot be opened (", line);
        Assert.EndsWith("); logging to the console only", line.TrimEnd());
        Assert.DoesNotContain("[ERROR]", r.Stdout);
        Assert.DoesNotContain("created", r.Stdout);
        Assert.Equal(before, DumpKeys(data));
    }

    /// <summary>
    /// A full disk: the log, the analytics file and (second case) the save's write-ahead log all lead to /dev/full,
    /// where every write fails for want of space, and a recovery cut short by the full disk left its empty files.
    /// The game plays on the farm it had, says each failure, quits through the quit path and writes its report (status
    /// 0, or 3 when the save itself could not be written); the leftovers are gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullDiskEndsNothingAndLeavesNothingBehind(bool saveFullToo)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "30", "--save-dir", data]).ExitCode);
        long levels = SavedLevels(data);
        Assert.True(levels > 0);
        var save = Path.Combine(data, "save.db");
        var log = Path.Combine(data, DesktopApp.LogFileName);
        var full = new List<string> { log, Path.Combine(data, "analytics.jsonl") };
        if (saveFullToo) full.Add(save + "-wal");
        foreach (var file in full)
        {
            File.Delete(file);
            File.CreateSymbolicLink(file, "/dev/full");
        }
        File.WriteAllBytes(save + ".restoring", []);
        File.WriteAllBytes(save + ".wal-as-found", []);

        // A WAL that leads to a device reads without end: a copy of it must stop at its length, not fill the disk.
        var r = ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "20", "--save-dir", data, "--report", report],
            prefix: ProgramRunner.FileSizeLimit(64 * 1024));
        // A save that cannot be written either: the run says so on its way out and ends with 3.
        Assert.True(r.ExitCode == (saveFullToo ? 3 : 0), r.Stdout + r.Stderr);
        var told = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(saveFullToo ? 2 : 1, told.Length);
        Assert.StartsWith($"cluckworks: the log file {log} cannot be written (", told[0]);
        if (saveFullToo) Assert.StartsWith("cluckworks: the progress of this session was not saved: ", told[1]);
        Assert.False(File.Exists(save + ".restoring") || File.Exists(save + ".wal-as-found"), "the leftovers of the recovery are cleaned up");
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            long played = doc.RootElement.GetProperty("worlds")[0].GetProperty("nests").EnumerateArray().Sum(n => n.GetProperty("level").GetInt64());
            Assert.True(played > 0, "the farm played on is the saved one, not an empty one");
        }
        if (saveFullToo)
            Assert.Contains($"[WARN ] save \"{save}\" was read (", r.Stdout);
        else
        {
            Assert.DoesNotContain("[ERROR]", r.Stdout);
            Assert.True(SavedLevels(data) >= levels);
        }
    }

    /// <summary>
    /// A save write-protected for one session, then writable again as a player would mend it: that session plays on
    /// the farm in memory and leaves no write-protected -shm or -wal beside it; such files left by an older build are
    /// made writable; and the next session saves as ever. Run as an ordinary user: file modes do not stop root.
    /// </summary>
    [PlayerTheory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ASaveWriteProtectedForOneSessionSavesAgainOnceWritable(bool leftoversOfAnOlderBuild)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF); // rwx for all: the player's runs write here
        var player = ProgramRunner.AsPlayer;
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "30", "--save-dir", data], prefix: player).ExitCode);
        var save = Path.Combine(data, "save.db");
        var mode = File.GetUnixFileMode(save);
        const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

        File.SetUnixFileMode(save, ReadOnly);
        var protectedRun = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data], prefix: player);
        Assert.Contains($"[ERROR] save \"{save}\" cannot be used (the file is read-only)", protectedRun.Stdout);
        Assert.Equal(new[] { "save.db" }, Directory.GetFiles(data, "save.db*").Select(Path.GetFileName));
        File.SetUnixFileMode(save, mode);
        if (leftoversOfAnOlderBuild)
            foreach (var (suffix, length) in new[] { ("-shm", 32768), ("-wal", 0) })
            {
                File.WriteAllBytes(save + suffix, new byte[length]);
                if (player.Length > 0) Assert.Equal(0, ProgramRunner.Exec("chown", ProgramRunner.Player, save + suffix));
                File.SetUnixFileMode(save + suffix, ReadOnly);
            }

        var before = DumpKeysAndValues(data);
        var again = ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "30", "--save-dir", data], prefix: player);
        Assert.True(again.ExitCode == 0, again.Stdout);
        Assert.DoesNotContain("[ERROR]", again.Stdout);
        Assert.Equal(leftoversOfAnOlderBuild ? 2 : 0, again.Stdout.Split('\n').Count(l => l.Contains("file was write-protected while the save is not; it was made writable", StringComparison.Ordinal)));
        Assert.NotEqual(before, DumpKeysAndValues(data));
    }

    private static string DumpKeysAndValues(string data)
    {
        var r = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r.Stdout;
    }

    private static string[] DumpKeys(string data)
    {
        var r = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(r.Stdout);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    /// <summary>A dump that cannot read the save says why and exits 1; it changes no file, whatever it finds.</summary>
    [Theory]
    [InlineData("a file as the folder", "could not be read (the data folder \"{0}\" is a file)")]
    [InlineData("garbage", "could not be read (SQLite Error 26: 'file is not a database'.)")]
    [InlineData("empty beside its WAL", "could not be read (the file is empty but a write-ahead log of ")]
    [InlineData("a killed game's save", null)]
    public void ADumpChangesNoFileAndFailsWithAReason(string kind, string? error)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var save = Path.Combine(data, "save.db");
        if (kind == "a file as the folder") File.WriteAllText(data, "");
        else
        {
            using var game = Start(dir, "--headless", "--autoplay", "--save-dir", data);
            // The tables are loaded before the first world's unlock is written: wait for a later step of the start-up.
        Assert.NotNull(game.WaitForLine("OffTime :", Boot));
            Thread.Sleep(1000);
            game.Signal(9); // leaves the WAL and the -shm file
            game.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.True(File.Exists(save + "-wal"));
            if (kind == "garbage") File.WriteAllBytes(save, new byte[4096].Select((_, i) => (byte)(i * 7)).ToArray());
            if (kind == "empty beside its WAL") File.WriteAllBytes(save, []);
        }
        var before = Snapshot(dir.Path);

        var r = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        Assert.Equal(before, Snapshot(dir.Path));
        if (error is null)
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            using var doc = JsonDocument.Parse(r.Stdout);
            Assert.Equal("1", doc.RootElement.GetProperty("World_1000_Unlock").ToString());
            return;
        }
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("", r.Stdout);
        Assert.StartsWith($"cluckworks: save \"{save}\" {string.Format(error, data)}", r.Stderr);
    }

    private static string[] Snapshot(string root) =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => File.Exists(p) ? $"{p} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}" : p)
            .Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData("file", "'{0}' is a file, not a folder")]
    [InlineData("under a file", "the folder '{0}' cannot be created (")]
    public void ASaveDirThatIsNoFolderIsABadCommandLine(string kind, string message)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "");
        string saveDir = kind == "file" ? dir.File("file") : Path.Combine(dir.File("file"), "data");
        var stderr = new StringWriter();
        Assert.Equal(2, DesktopApp.Run(["--headless", "--seconds", "1", "--save-dir", saveDir], new StringWriter(), stderr));
        Assert.StartsWith("cluckworks: --save-dir: " + string.Format(message, saveDir), stderr.ToString());
        Assert.Equal("", File.ReadAllText(dir.File("file")));
    }

    /// <summary>
    /// An older build let the log and the analytics file grow without end: a start with 20 MB of each ends with them
    /// and their rolled-over files under 10 MB together, the newest lines kept; set-aside saves beyond the newest
    /// three of each kind are removed.
    /// </summary>
    [Fact]
    public void AStartAfterAnOlderBuildLeft20MBOfLogAnd20MBOfAnalyticsEndsWithUnder10MBAndOnlyTheNewestSetAsideSaves()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(Path.Combine(data, "backups"));
        const long TwentyMB = 20L * 1024 * 1024;
        int lastLine = WriteLines(Path.Combine(data, DesktopApp.LogFileName), TwentyMB, i => $"2026-12-01 10:00:00.000 [INFO ] old line {i}");
        WriteLines(Path.Combine(data, "analytics.jsonl"), TwentyMB, i => $"{{\"time\":\"2026-12-01T10:00:00.000Z\",\"timestamp\":1796119200,\"name\":\"old{i}\"}}");
        var old = DateTime.UtcNow.AddDays(-10);
        for (int n = 0; n < 6; n++)
        {
            var stem = Path.Combine(data, $"save.db.corrupt-2026120{n}T100000Z");
            File.WriteAllText(stem, "bad");
            File.WriteAllText(stem + "-wal", "");
            File.SetLastWriteTimeUtc(stem, old.AddHours(n));
            File.SetLastWriteTimeUtc(stem + "-wal", old.AddHours(n));
            var damaged = Path.Combine(data, "backups", $"save-2026120{n}T100000Z.db.damaged");
            File.WriteAllText(damaged, "bad");
            File.SetLastWriteTimeUtc(damaged, old.AddHours(n));
        }

        var run = ProgramRunner.Run(["--headless", "--seconds", "5", "--save-dir", data]);
        Assert.True(run.ExitCode == 0, run.Stderr);

        long total = Directory.GetFiles(data, DesktopApp.LogFileName + "*").Concat(Directory.GetFiles(data, "analytics.jsonl*"))
            .Sum(f => new FileInfo(f).Length);
        Assert.True(total < 10_000_000, $"{total} bytes of log and analytics");
        Assert.EndsWith("old line " + lastLine, File.ReadAllLines(Path.Combine(data, DesktopApp.LogFileName + ".1"))[^1]);
        Assert.Contains("removed 9 old set-aside save files", File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName)));
        // The newest three of each, with their side files.
        Assert.Equal(["save.db.corrupt-20261203T100000Z", "save.db.corrupt-20261203T100000Z-wal", "save.db.corrupt-20261204T100000Z",
                "save.db.corrupt-20261204T100000Z-wal", "save.db.corrupt-20261205T100000Z", "save.db.corrupt-20261205T100000Z-wal"],
            Directory.GetFiles(data, "save.db.corrupt-*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["save-20261203T100000Z.db.damaged", "save-20261204T100000Z.db.damaged", "save-20261205T100000Z.db.damaged"],
            Directory.GetFiles(Path.Combine(data, "backups"), "*.damaged").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>Writes lines until the file holds the bytes; returns the last line's number.</summary>
    private static int WriteLines(string path, long bytes, Func<int, string> line)
    {
        using var w = new StreamWriter(path);
        long written = 0;
        int i = 0;
        for (; ; i++)
        {
            var text = line(i);
            w.Write(text);
            w.Write('\n');
            written += text.Length + 1;
            if (written >= bytes) return i;
        }
    }
}
