using System.Security.Cryptography;
using System.Text.Json;
using Cluckworks.Desktop;
using Microsoft.Data.Sqlite;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The built program against what players and scripts do to it: a report aimed at the save, a lock file deleted under
/// a running game, a data folder whose save cannot be kept, too few open files, content with nothing to play, hand
/// edits out of range; and a fresh start that says nothing alarming.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class NothingLostRunTests
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(60);

    private static string Hashes(string folder) => string.Join('\n',
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Where(f => !f.EndsWith(DesktopApp.LogFileName, StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
            .Select(f => f + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>An output over a file the game keeps, or into a folder that does not exist, is a bad command line: status 2, one line, no file touched.</summary>
    [Theory]
    [InlineData("--report", "data/save.db", "'{0}' is the save in the data folder; choose another file")]
    [InlineData("--report", "data/save.db-wal", "'{0}' is a file of the save in the data folder; choose another file")]
    [InlineData("--report", "data/backups/mine.json", "'{0}' is a backup of the save in the data folder; choose another file")]
    [InlineData("--report", "data/cluckworks.lock", "'{0}' is the lock in the data folder; choose another file")]
    [InlineData("--report", "data/../data/cluckworks.log", "'{0}' is the log in the data folder; choose another file")]
    [InlineData("--report", "data/analytics.jsonl", "'{0}' is the analytics file in the data folder; choose another file")]
    [InlineData("--report", "link-to-save.json", "'{0}' is the save in the data folder; choose another file")]
    [InlineData("--report", "no/such/folder/r.json", "the folder '{1}' does not exist")]
    [InlineData("--screenshot", "data/save.db", "'{0}' is the save in the data folder; choose another file")]
    public void AnOutputThatWouldOverwriteTheGamesFilesIsRefused(string option, string relative, string message)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Assert.Equal(0, DesktopApp.Run(["--headless", "--seconds", "1", "--save-dir", data], new StringWriter(), new StringWriter()));
        File.CreateSymbolicLink(dir.File("link-to-save.json"), Path.Combine(data, "save.db"));
        string before = Hashes(dir.Path);
        string path = dir.File(relative);

        var stderr = new StringWriter();
        string[] args = option == "--screenshot"
            ? ["--seconds", "1", "--save-dir", data, option, path]
            : ["--headless", "--seconds", "1", "--save-dir", data, option, path];
        Assert.Equal(2, DesktopApp.Run(args, new StringWriter(), stderr));
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"cluckworks: {option}: " + string.Format(message, path, Path.GetDirectoryName(path)), line.TrimEnd());
        Assert.Equal(before, Hashes(dir.Path));
        Assert.False(Directory.Exists(dir.File("no")), "no folder is made for a report");
    }

    /// <summary>The lock file deleted while a game runs: a second copy is still refused, and the first saves on alone.</summary>
    [Fact]
    public void DeletingTheLockFileUnderARunningGameLetsNoSecondCopyIn()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        using var game = new RunningProgram(["--headless", "--autoplay", "--save-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        Assert.NotNull(game.WaitForLine("OffTime :", Boot));
        File.Delete(Path.Combine(data, "cluckworks.lock"));

        var second = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]);
        Assert.Equal(1, second.ExitCode);
        Assert.Equal($"cluckworks: this farm is already open in another window (data folder {data}); close that one first", second.Stderr.Trim());

        game.Signal(15);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("[ERROR]", game.Output);
    }

    /// <summary>A save that cannot be kept (here a link to nowhere): the run plays, writes its report, and exits with 3 and one line saying why.</summary>
    [Fact]
    public void ARunWhoseProgressIsNotSavedSaysSoAndExitsWithThree()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, "save.db"), dir.File("gone/save.db"));
        var report = dir.File("report.json");

        var r = ProgramRunner.Run(["--headless", "--seconds", "2", "--save-dir", data, "--report", report]);
        Assert.True(r.ExitCode == 3, r.Stdout + r.Stderr);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"cluckworks: the progress of this session was not saved: the save is a link to \"{dir.File("gone/save.db")}\", which leads nowhere", line);
        Assert.Contains("progress of this session will not be saved", r.Stdout);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1, doc.RootElement.GetProperty("errors").GetInt32());
    }

    /// <summary>
    /// A data folder whose path is longer than SQLite opens: the save is worked on in a short stand-in and copied into
    /// the data folder at every save point; a game killed there loses nothing, and the dump reads the newest state.
    /// </summary>
    [Fact]
    public void ADataFolderPathTooLongForSqliteSavesThroughAStandIn()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        while (System.Text.Encoding.UTF8.GetByteCount(data) < 520) data = Path.Combine(data, new string('f', 50));
        string save = Path.Combine(data, "save.db");
        try
        {
            var first = ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "30", "--save-dir", data]);
            Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
            Assert.DoesNotContain("[ERROR]", first.Stdout);
            Assert.Contains("the data folder's path is too long for SQLite (at most 512 bytes); the save is worked on in ", first.Stdout);
            Assert.True(File.Exists(save), "the data folder holds the save");
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "backups"), "save-*.db"));
            long levels = Levels(data);
            Assert.True(levels > 0);

            using (var game = new RunningProgram(["--headless", "--autoplay", "--save-dir", data],
                       new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, dir.Path))
            {
                Assert.NotNull(game.WaitForLine("OffTime :", Boot));
                Thread.Sleep(1500);
                game.Signal(9);
                game.WaitForExit(TimeSpan.FromSeconds(10));
            }
            long killed = Levels(data);
            Assert.True(killed >= levels, $"the killed game's levels went from {levels} back to {killed}");

            var next = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]);
            Assert.True(next.ExitCode == 0, next.Stdout + next.Stderr);
            Assert.DoesNotContain("[ERROR]", next.Stdout);
            Assert.True(Levels(data) >= killed);
        }
        finally
        {
            string standIn = Cluckworks.Engine.SqliteStore.StandInFolder(save);
            if (Directory.Exists(standIn)) Directory.Delete(standIn, recursive: true);
        }
    }

    private static long Levels(string data)
    {
        var dump = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        Assert.True(dump.ExitCode == 0, dump.Stderr);
        using var doc = JsonDocument.Parse(dump.Stdout);
        return doc.RootElement.EnumerateObject().Where(p => p.Name.EndsWith("_Lv", StringComparison.Ordinal)).Sum(p => p.Value.GetInt64());
    }

    [Theory]
    [InlineData(80)]
    [InlineData(40)]
    public void TooFewOpenFilesIsOneLineAndStatusOne(int limit)
    {
        using var dir = new TempDir();
        var r = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", dir.File("data")],
            prefix: ["/bin/sh", "-c", $"ulimit -n {limit} && exec \"$@\"", "sh"]);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"cluckworks: cannot open its files: the open-file limit is {limit} (ulimit -n) and the game needs at least {OpenFileLimit.Needed}", r.Stderr.Trim());
        Assert.Equal("", r.Stdout);
        Assert.False(Directory.Exists(dir.File("data")));
    }

    /// <summary>Content with no farm to play (no tables at all, or a world table without rows): one error, status 1, no endless loading.</summary>
    [Theory]
    [InlineData("no tables")]
    [InlineData("empty world table")]
    public void ContentWithNothingToPlayEndsWithStatusOne(string kind)
    {
        using var dir = new TempDir();
        string content = dir.File("content");
        if (kind == "no tables") Directory.CreateDirectory(content);
        else
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
            var world = Path.Combine(content, "refdata", "world.txt");
            File.WriteAllLines(world, File.ReadAllLines(world).Take(2)); // the comment and the field names
        }
        var r = ProgramRunner.Run(["--headless", "--seconds", "30", "--save-dir", dir.File("data"), "--content", content]);
        Assert.True(r.ExitCode == 1, r.Stdout + r.Stderr);
        string expected = $"the content folder {content} holds no farm (its world table refdata/world is missing or empty); the game cannot be played";
        Assert.Equal("cluckworks: " + expected, r.Stderr.Trim());
        Assert.Contains("[ERROR] " + expected, r.Stdout);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    /// <summary>Saved values no play can make (a tutorial step past the end, a nest paid below nothing or beyond its price) are read as the nearer bound, each with a warning.</summary>
    [Fact]
    public void HandEditedValuesOutOfRangeAreReadAsTheNearestBound()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data]).ExitCode);
        using (var db = new SqliteConnection($"Data Source={Path.Combine(data, "save.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO kv VALUES ('TutorialID', 'int', 99), ('1000_Nest_1_CurCash', 'text', '-50'), " +
                              "('1000_Nest_2_CurCash', 'text', '1e300')";
            cmd.ExecuteNonQuery();
        }
        var report = dir.File("report.json");
        var r = ProgramRunner.Run(["--headless", "--seconds", "1", "--save-dir", data, "--report", report]);
        Assert.True(r.ExitCode == 0, r.Stdout);
        Assert.Contains("[WARN ] save key \"TutorialID\": 99 is outside 0..6; read as 6", r.Stdout);
        Assert.Contains("[WARN ] save key \"1000_Nest_1_CurCash\": -50 is outside 0..", r.Stdout);
        Assert.Contains("[WARN ] save key \"1000_Nest_2_CurCash\": 1E+300 is outside 0..", r.Stdout);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(6, doc.RootElement.GetProperty("tutorialStep").GetInt32());
    }

    /// <summary>A first start on a fresh folder: no line of the log says "error", and the language is set at most once.</summary>
    [Fact]
    public void AFreshStartLogsNothingAlarming()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Assert.Equal(0, ProgramRunner.Run(["--headless", "--seconds", "5", "--save-dir", data]).ExitCode);
        var lines = File.ReadAllLines(Path.Combine(data, DesktopApp.LogFileName));
        Assert.Contains(lines, l => l.Contains("RefDataMgr Init End", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        Assert.InRange(lines.Count(l => l.Contains("Set Language", StringComparison.Ordinal)), 0, 1);
    }
}
