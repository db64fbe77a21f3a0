/*
 * Checks the desktop ad service from two sides: the analytics lines and played minutes it keeps,
 * and the rewarded breaks it runs in place of adverts. Most cases build a bare runtime over an
 * in-memory store and a hand-driven clock, hand it to the service through a delegate and call the
 * service directly, so time passes only as the test says. The last case boots the whole game
 * headless and goes through its ad manager instead, because a break needs the game's window. File
 * cases work in a temporary folder unique to the test instance.
 */
using System.Text.Json;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

// One case boots the game, whose managers are process-wide: with the other booting runs, one at a time.
[Collection(nameof(HeadlessRunTests))]
public sealed class DesktopAdServiceTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: nothing is created here, so a test can leave it missing, make it
    /// a folder or put a plain file in its place.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cw-ads-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // False for a missing path and for a plain file, so a test that puts a file here has to
        // delete it itself.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A null folder gives a runtime without a data folder, for cases that look only at the store
    /// or the callbacks.
    /// </summary>
    private static Runtime NewRuntime(IKeyValueStore store, string? folder, ManualWallClock clock) =>
        new(new RuntimeOptions { Store = store, DataFolder = folder, WallClock = clock });

    [Fact]
    public void EventsAreAppendedAsJsonLinesWithTheirTime()
    {
        var clock = new ManualWallClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        using var rt = NewRuntime(new MemoryStore(), _folder, clock);
        var ads = new DesktopAdService(() => rt);

        ads.LogEvent("newminute:minute0000");
        // 05:06:07 plus 61.5 s is 05:07:08.500, which crosses a minute and shows that milliseconds
        // are written.
        clock.AdvanceSeconds(61.5);
        ads.LogEvent("WorldUnlock_1000:0000");
        // A second service on the same folder must append to the file, not start it afresh.
        new DesktopAdService(() => rt).LogEvent("NestUnlock_1000:0003:0007");

        var lines = File.ReadAllLines(Path.Combine(_folder, "analytics.jsonl"));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(["newminute:minute0000", "WorldUnlock_1000:0000", "NestUnlock_1000:0003:0007"], docs.Select(d => d.GetProperty("name").GetString()));
        Assert.Equal("2026-03-04T05:06:07.000Z", docs[0].GetProperty("time").GetString());
        Assert.Equal("2026-03-04T05:07:08.500Z", docs[1].GetProperty("time").GetString());
        Assert.Equal(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero).ToUnixTimeSeconds(), docs[0].GetProperty("timestamp").GetInt64());
    }

    [Fact]
    public void AnAnalyticsFileAtItsSizeRollsOverBeforeTheNextEventAndKeepsThreeOldOnes()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "analytics.jsonl");
        // With its newline the file is 99 bytes short of the limit. Finding exactly that length in
        // ".1" later proves that no event went into the old file before it rolled over.
        File.WriteAllText(path, new string('x', (int)RollingFile.DefaultMaxBytes - 100) + "\n");
        for (int n = 1; n <= 3; n++) File.WriteAllText(path + "." + n, $"old {n}\n");
        using var rt = NewRuntime(new MemoryStore(), _folder, new ManualWallClock());
        var ads = new DesktopAdService(() => rt);
        ads.LogEvent("minute:minute0001");
        ads.LogEvent("minute:minute0002");
        Assert.Equal(2, File.ReadAllLines(path).Length);
        Assert.Equal(RollingFile.DefaultMaxBytes - 99, new FileInfo(path + ".1").Length);
        // Each old file moves up one number, so "old 1" is now in ".2" and "old 2" in ".3"; "old
        // 3" is dropped rather than moved to ".4".
        Assert.Equal("old 1\n", File.ReadAllText(path + ".2"));
        Assert.Equal("old 2\n", File.ReadAllText(path + ".3"));
        Assert.False(File.Exists(path + ".4"));
    }

    [Fact]
    public void AnUnwritableDataFolderOnlyWarnsOnce()
    {
        var clock = new ManualWallClock();
        // A file where the folder should be: nothing can be written there.
        File.WriteAllText(_folder, "");
        try
        {
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            using var rt = new Runtime(new RuntimeOptions { DataFolder = _folder, WallClock = clock, Log = log });
            var ads = new DesktopAdService(() => rt);
            ads.LogEvent("minute:minute0001");
            ads.LogEvent("minute:minute0002");
            // Two events fail to be written, but only the first may warn, or a long session would
            // fill the log.
            Assert.Single(sink.Texts(LogLevel.Warning));
        }
        finally { File.Delete(_folder); }
    }

    [Fact]
    public void PlayedMinutesCountFocusedPlayAndSurviveARestart()
    {
        var store = new MemoryStore();
        var clock = new ManualWallClock();
        using (var rt = NewRuntime(store, null, clock))
        {
            var ads = new DesktopAdService(() => rt);
            var minutes = ads.PlayedMinutes!;
            Assert.Equal(0, minutes.Minutes);
            // 600 steps of 0.25 s make 150 s: two whole minutes and a half that is not counted
            // yet. A quarter is exact in binary, so the sum has no rounding error.
            for (int i = 0; i < 150 * 4; i++) ads.Update(0.25f);
            Assert.Equal(2, minutes.Minutes);

            rt.NotifyFocus(false);
            for (int i = 0; i < 600 * 4; i++) ads.Update(0.25f);
            Assert.Equal(2, minutes.Minutes);
            rt.NotifyFocus(true);
        }
        // Read after the runtime is disposed; the default of -1 tells a missing key from a stored
        // count.
        Assert.Equal(2, store.GetInt(DesktopAdService.PlayedMinutesKey, -1));
        Assert.StartsWith("TavSDK_", DesktopAdService.PlayedMinutesKey);

        using var again = NewRuntime(store, null, clock);
        var later = new DesktopAdService(() => again);
        Assert.Equal(2, later.PlayedMinutes!.Minutes);
        // One more minute gives 3 whether or not the earlier half minute carried over (60 s or 90
        // s both hold one whole minute).
        for (int i = 0; i < 60 * 4; i++) later.Update(0.25f);
        Assert.Equal(3, later.PlayedMinutes!.Minutes);
    }

    [Fact]
    public void AHandEditedMinuteCountAtTheTopStaysThere()
    {
        var store = new MemoryStore();
        store.SetInt(DesktopAdService.PlayedMinutesKey, int.MaxValue);
        using var rt = NewRuntime(store, null, new ManualWallClock());
        var ads = new DesktopAdService(() => rt);
        // Two more minutes of play would wrap a plain int increment round to a negative count.
        for (int i = 0; i < 120 * 4; i++) ads.Update(0.25f);
        Assert.Equal(int.MaxValue, ads.PlayedMinutes!.Minutes);
        Assert.Equal(int.MaxValue, store.GetInt(DesktopAdService.PlayedMinutesKey, -1));
    }

    /// <summary>Without the game's break window (nothing booted) no break can show: nothing is ready or paid.</summary>
    [Fact]
    public void WithoutTheBreakWindowNoRewardedAdvertIsReadyOrPaidAndInterstitialsAreIgnored()
    {
        using var rt = NewRuntime(new MemoryStore(), null, new ManualWallClock());
        var ads = new DesktopAdService(() => rt);
        bool paid = false, failed = false;

        ads.ShowInterstitial();
        ads.ShowRewarded("FlyCoin", () => paid = true, () => failed = true);
        // Ten seconds of updates outlast a five-second break, so a late callback of either kind
        // would be caught.
        for (int i = 0; i < 100; i++) ads.Update(0.1f);

        Assert.False(ads.IsRewardedReady());
        Assert.False(paid);
        Assert.False(failed);
    }

    /// <summary>
    /// In the booted program a rewarded advert is a reward break: the service is ready while none shows, the break
    /// runs 5 s of frames, pays once 0.1 s after it ran out, and its events go to analytics.jsonl with the placement;
    /// then that placement waits its own cool-down.
    /// </summary>
    [Fact]
    public void InTheGameARewardedAdvertIsAFiveSecondBreakThatPaysOnceAndWritesItsEvents()
    {
        // The managers are static, so they are cleared before the boot as well as at the end; this
        // also covers an earlier test that stopped halfway.
        SingletonSlots.ResetAllForTests();
        var data = Path.Combine(_folder, "data");
        using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data);
        // Stored before the boot so that the start-up already finds it.
        session.Runtime.Store.SetInt(SaveKeys.TutorialID, 6);
        var host = new HeadlessHost(session.Runtime);
        session.Boot(host);
        Assert.True(host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 10));
        var ads = Assert.IsType<DesktopAdService>(AdServices.Current);
        Assert.True(ads.IsRewardedReady());

        int paid = 0;
        TavAdMgr.Instance.ShowRewardAD("Spin", () => paid++);
        Assert.False(ads.IsRewardedReady());
        // Adds 100 rather than 1, so a wrongly accepted second request can be told from a first
        // one paid twice.
        TavAdMgr.Instance.ShowRewardAD("Giant", () => paid += 100); // refused while a break shows
        host.RunSeconds(4.9);
        Assert.Equal(0, paid);
        // Payment is due about 5.1 s after the start; 4.9 s have run, so the window closes at 5.3
        // s.
        Assert.True(host.RunUntil(() => paid > 0, 0.4));
        Assert.Equal(1, paid);
        host.RunSeconds(6);
        Assert.Equal(1, paid);
        Assert.True(ads.IsRewardedReady());
        // Each placement is capped on its own: the spin waits its cool-down from the placement table, saved.
        int coolDown = PlacementCoolDowns.CoolDownOf("Spin");
        Assert.True(coolDown > 60);
        Assert.False(ads.IsRewardedReady("Spin"));
        // The wait counts from the payment, not from the start of the break: about 6 s have run
        // since, with a second's slack either way.
        Assert.InRange(ads.RewardedWait("Spin"), coolDown - 7, coolDown - 5);
        Assert.True(ads.IsRewardedReady("Giant"));
        Assert.True(session.Runtime.Store.HasKey(PlacementCoolDowns.KeyPrefix + "Spin"));

        // The game logs other events to the same file, hence the filter; the refused "Giant"
        // request must leave no line.
        var names = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!)
            .Where(n => n.StartsWith("reward_break", StringComparison.Ordinal));
        Assert.Equal(["reward_break_start:Spin", "reward_break_complete:Spin"], names);
        session.Quit();
        SingletonSlots.ResetAllForTests();
    }
}
