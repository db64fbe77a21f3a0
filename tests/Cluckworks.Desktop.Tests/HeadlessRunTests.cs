/*
 * Runs the game with no window and checks what a run leaves behind: exit code, report, log and
 * saved values. Some tests pass command-line arguments to DesktopApp.Run inside the test process,
 * others open a DesktopSession to reach its store, log and scene, and the long runs go through
 * ProgramRunner. Each test works in a TempDir of its own, so saves don't carry over from one test
 * to another. Where a session writes and a later run reads, the session is disposed first and the
 * folder is the only link between them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>These runs boot the game, whose managers are process-wide: they run apart from the other tests.</summary>
[CollectionDefinition(nameof(HeadlessRunTests), DisableParallelization = true)]
public sealed class HeadlessRunCollection;

/// <summary>
/// Joining the collection by name makes xUnit run these tests one after another, together with
/// other classes that carry the same name; a class that boots the game without it could run at the
/// same time as these.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class HeadlessRunTests
{
    [Fact]
    public void HeadlessRunStopsAfterTheGameSecondsAndWritesTheReportAndLog()
    {
        using var dir = new TempDir();
        var report = dir.File("out/report.json");
        Directory.CreateDirectory(dir.File("out")); // the report makes no folders
        var data = dir.File("data");
        // Run returns only when the game time is used up, so the report and log can be read
        // straight afterwards.
        int code = DesktopApp.Run(["--headless", "--demo", "--seconds", "1.5", "--save-dir", data, "--report", report], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // EnumerateObject keeps the order of the document, so this fixes the first four keys and
        // their order while leaving the report free to grow after them.
        var keys = root.EnumerateObject().Select(p => p.Name).Take(4).ToArray();
        Assert.Equal(["gameSeconds", "frames", "warnings", "errors"], keys);
        Assert.Equal(90, root.GetProperty("frames").GetInt32()); // 1.5 s of 1/60 s frames
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 1.49, 1.51);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());

        var log = File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName));
        Assert.Contains("[INFO ] content ", log);
    }

    /// <summary>
    /// Each case looks for both root objects, so a run that loaded the two scenes together would
    /// fail as well.
    /// </summary>
    [Theory]
    [InlineData(false, "Launch", "DemoScene")]
    [InlineData(true, "DemoScene", "Launch")]
    public void TheProgramBootsTheGameUnlessTheDemoIsAskedFor(bool demo, string present, string absent)
    {
        using var dir = new TempDir();
        using var session = DesktopSession.Open(new DesktopOptions { Headless = true, Demo = demo }, dir.File("data"));
        var host = new HeadlessHost(session.Runtime);
        session.Boot(host);
        host.Step(2);
        Assert.NotNull(session.Runtime.Scene.Find(present));
        Assert.Null(session.Runtime.Scene.Find(absent));
    }

    [Fact]
    public void AHeadlessGameIsSilentWithOneInformationLineAndNoSoundDevice()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        int code = DesktopApp.Run(["--headless", "--seconds", "4", "--save-dir", data], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        var lines = File.ReadAllLines(Path.Combine(data, DesktopApp.LogFileName));
        // Single fails on zero matches and on two. The next check's text also contains "audio", so
        // both must be about the same line.
        Assert.Single(lines, l => l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(lines, l => l.Contains("[INFO ] audio off: headless run", StringComparison.Ordinal));
        Assert.Null(Cluckworks.Game.GamePlatform.Audio);
        Assert.DoesNotContain(lines, l => l.Contains("Sound/", StringComparison.Ordinal));
    }

    [Fact]
    public void QuitRunsTheFocusLossStepsFirstThenTheQuitStepsOnce()
    {
        using var dir = new TempDir();
        var options = new DesktopOptions { Headless = true, Demo = true };
        var steps = new List<string>();
        // The block ends before the assertion, so steps raised while the session is disposed would
        // be counted too. The second Quit must add nothing to the list.
        using (var session = DesktopSession.Open(options, dir.File("data")))
        {
            session.Runtime.FocusChanged += focus => steps.Add(focus ? "focus" : "focus lost");
            session.Runtime.Quitting += () => steps.Add("quitting");
            session.Quit();
            session.Quit();
        }
        Assert.Equal(["focus lost", "quitting"], steps);
    }

    [Fact]
    public void DumpOfAMissingSaveIsAnEmptyObjectAndCreatesNothing()
    {
        using var dir = new TempDir();
        // Only the path is made here, not the folder; the last assertion depends on that.
        var data = dir.File("never-played");
        var stdout = new StringWriter();
        int code = DesktopApp.Run(["--dump-save", "--save-dir", data], stdout, new StringWriter());
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Empty(doc.RootElement.EnumerateObject());
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void WhatASessionSavesIsKeptAndDumpedAsJson()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Disposing the session at the end of this block closes its store before the dump opens
        // the same folder.
        using (var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data))
        {
            Assert.IsType<SqliteStore>(session.Runtime.Store);
            session.Runtime.Store.SetInt("1000_NestLv_0", 3);
            session.Runtime.Store.SetString("1000_Cash", "412.5");
            session.Runtime.Store.SetFloat("volume", 0.25f);
        }
        var stdout = new StringWriter();
        Assert.Equal(0, DesktopApp.Run(["--dump-save", "--save-dir", data], stdout, new StringWriter()));
        using var doc = JsonDocument.Parse(stdout.ToString());
        var root = doc.RootElement;
        Assert.Equal(3, root.GetProperty("1000_NestLv_0").GetInt32());
        Assert.Equal("412.5", root.GetProperty("1000_Cash").GetString());
        Assert.Equal(0.25, root.GetProperty("volume").GetDouble(), 5);
        // The keys come out sorted, not in the order they were set: "1000_Cash" was written second
        // but is listed first.
        Assert.Equal(["1000_Cash", "1000_NestLv_0", "volume"], root.EnumerateObject().Select(p => p.Name).ToArray());
    }

    /// <summary>
    /// A headless run's wall clock keeps pace with its frames: ten minutes of play, taken in a few real seconds,
    /// leave the time stamps of the quit ten minutes after the start, and a boost started at the start has ended.
    /// </summary>
    [Fact]
    public void AHeadlessRunsWallClockRunsWithItsFrames()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Read before anything starts, so the quit stamp can be measured from it as a lower bound.
        long startedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using (var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data))
        {
            session.Runtime.Store.SetInt("TutorialID", 6); // boosts run out only once the tutorial is done
            // The boost ends 300 s in, halfway through the 600 s run, which leaves ample time for
            // it to expire and be reset to "0".
            session.Runtime.Store.SetString("AD_IncomeBoost_RewardTime", (startedAt + 300).ToString());
            session.Runtime.Store.Commit();
        }
        // The program in a process of its own: the game's managers are process-wide.
        var run = ProgramRunner.Run(["--headless", "--seconds", "600", "--save-dir", data]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        long realNow = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var stdout = new StringWriter();
        Assert.Equal(0, DesktopApp.Run(["--dump-save", "--save-dir", data], stdout, new StringWriter()));
        using var doc = JsonDocument.Parse(stdout.ToString());
        long quitAt = long.Parse(doc.RootElement.GetProperty("OfflineDate").GetString()!);
        // The upper bound allows for real time spent starting and running. If 8 real seconds
        // passed, a quit stamp from 599 to 609 s after the start is accepted.
        Assert.InRange(quitAt - startedAt, 599, 601 + (realNow - startedAt));
        Assert.Equal("0", doc.RootElement.GetProperty("AD_IncomeBoost_RewardTime").GetString());
    }

    /// <summary>Soak runs can be compared: two seeded autoplay runs on fresh folders play the same game.</summary>
    [Fact]
    public void TwoSeededAutoplayRunsOnFreshFoldersReportTheSameGame()
    {
        using var dir = new TempDir();
        var reports = new List<JsonNode>();
        foreach (var name in new[] { "a", "b" })
        {
            var report = dir.File(name + ".json");
            var run = ProgramRunner.Run(["--headless", "--autoplay", "--seconds", "240", "--seed", "7",
                "--save-dir", dir.File(name), "--report", report]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            var node = JsonNode.Parse(File.ReadAllText(report))!;
            // The boosts' end times are clock readings: the runs start at different moments.
            foreach (var boost in node["boosts"]!.AsObject()) boost.Value!.AsObject().Remove("endTime");
            reports.Add(node);
        }
        // Two farms where nothing happened would also be equal, so the comparison counts only once
        // eggs have been sold.
        Assert.True(reports[0]["farm"]!["eggsSold"]!.GetValue<int>() > 0);
        Assert.Equal(reports[0].ToJsonString(), reports[1].ToJsonString());
    }

    [Fact]
    public void AnUnusableDataFolderIsLoggedAndTheRunGoesOn()
    {
        using var dir = new TempDir();
        // A plain file stands where the parent folder should be, so creating "data" beneath it
        // fails whatever rights the user has.
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "x");
        using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, Path.Combine(blocker, "data"));
        Assert.Null(session.Runtime.DataFolder);
        Assert.Equal(1, session.Runtime.Log.ErrorCount);
        // With no data folder the store must still take a value and give it back within the
        // session.
        session.Runtime.Store.SetInt("k", 3);
        Assert.Equal(3, session.Runtime.Store.GetInt("k"));
    }
}
