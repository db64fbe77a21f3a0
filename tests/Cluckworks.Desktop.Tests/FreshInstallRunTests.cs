/*
 * Runs the program for five game seconds on a data folder that holds no save, then reads the JSON
 * report and the analytics file it leaves. Since the game runs in a process of its own, its
 * process-wide managers do not touch this one, and the class needs no shared test collection.
 */
using System.Text.Json;

namespace Cluckworks.Desktop.Tests;

/// <summary>The built program run headless on a fresh data folder, as a player's first start would be.</summary>
public class FreshInstallRunTests
{
    [Fact]
    public void AHeadlessFirstRunReportsTheFreshInstallAndWritesItsAnalytics()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var reportPath = dir.File("r.json");

        var run = ProgramRunner.Run(["--headless", "--seconds", "5", "--save-dir", data, "--report", reportPath]);
        // Both output streams go into the message, since a failure in another process shows
        // nothing else here.
        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);

        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        var r = doc.RootElement;
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        // The starting cash equals the first nest's price of 400 checked below, so a new player
        // can afford exactly that purchase.
        Assert.Equal(400, r.GetProperty("cash").GetDouble());
        Assert.Equal(1000, r.GetProperty("curWorldID").GetInt32());
        // Single also fails when the world is missing or listed twice.
        var first = r.GetProperty("worlds").EnumerateArray().Single(w => w.GetProperty("id").GetInt32() == 1000);
        Assert.True(first.GetProperty("unlocked").GetBoolean());
        var nests = first.GetProperty("nests").EnumerateArray().ToArray();
        // Level 0 and not blocked means the nest is open for purchase but not yet bought; the next
        // one is still blocked.
        Assert.Equal((0, false, 400.0), (nests[0].GetProperty("level").GetInt32(), nests[0].GetProperty("blocked").GetBoolean(), nests[0].GetProperty("purchasePrice").GetDouble()));
        Assert.True(nests[1].GetProperty("blocked").GetBoolean());

        Assert.Equal(0, r.GetProperty("tutorialStep").GetInt32());
        foreach (var boost in r.GetProperty("boosts").EnumerateObject())
            Assert.Equal("Ready", boost.Value.GetProperty("state").GetString());
        Assert.Equal(0, r.GetProperty("playTime").GetProperty("playedMinutes").GetInt32());

        var events = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString())
            .ToArray();
        // Counting instead of searching also catches an unlock event that is logged twice.
        Assert.Equal(1, events.Count(e => e == "WorldUnlock_1000:0000"));
    }
}
