/*
 * Tests the minute and day counters that TimeCountCtrl keeps in the store under CountMinute and
 * CountDay, and the events it reports while the farm has income. StartPlay sets up a game on a
 * given store and clock time; handing the same store to a second call acts as a restart. Play then
 * moves time on in seconds, and the tests compare the recorded events, the stored counters and the
 * log lines.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class PlayTimeTests
{
    /// <summary>A start of play on the store at the given time; with income the farm's first nest is bought.</summary>
    private static RewardTestGame StartPlay(MemoryStore store, DateTimeOffset now, bool income)
    {
        var game = new RewardTestGame(store, now);
        TestFarm.Init();
        TavAdMgr.Instance.Init();
        // The nest is bought before the time counter starts, so a game with income has it from the
        // counter's first moment.
        if (income) TestFarm.UnlockNest(1000, 1);
        TimeCountCtrl.Instance.Init();
        return game;
    }

    /// <summary>
    /// The substring also matches "newminute:minute0000", so the event of a first start is returned
    /// along with the ordinary minute events, in recorded order.
    /// </summary>
    private static List<string> MinuteEvents(RewardTestGame game) =>
        game.Ads.Events.Where(e => e.Contains("minute:minute")).ToList();

    /// <summary>
    /// Both ends are included, hence the + 1: Minutes(1, 10) gives minute0001 to minute0010.
    /// </summary>
    private static string[] Minutes(int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(m => "minute:minute" + m.ToString("0000")).ToArray();

    [Fact]
    public void TheFirstStartRecordsMinuteZeroAndNothingCountsWithoutIncome()
    {
        var store = new MemoryStore();
        using var game = StartPlay(store, RewardTestGame.Start, income: false);

        Assert.Equal(["newminute:minute0000"], MinuteEvents(game));
        Assert.Equal(RewardTestGame.Start.ToUnixTimeSeconds().ToString(), store.GetString("FirstGameDate"));
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, store.GetInt("CountMinute", -1));

        game.Play(5 * 60);
        Assert.Single(MinuteEvents(game));
        Assert.Equal(0, store.GetInt("CountMinute", -1));
    }

    [Fact]
    public void EachMinuteWithIncomeIsCountedAndARestartKeepsTheCountButNotThePartMinute()
    {
        var store = new MemoryStore();
        DateTimeOffset now;
        using (var game = StartPlay(store, RewardTestGame.Start, income: true))
        {
            // 630 seconds are ten whole minutes and a 30-second remainder, which the restart below
            // must not carry over.
            game.Play(10 * 60 + 30);
            Assert.Equal(["newminute:minute0000", .. Minutes(1, 10)], MinuteEvents(game));
            Assert.Equal(10, store.GetInt("CountMinute", -1));
            now = game.Clock.UtcNow;
        }

        using var again = StartPlay(store, now.AddMinutes(5), income: true);
        Assert.Empty(MinuteEvents(again));
        // Had the 30 seconds been kept, minute 11 would come halfway through this stretch. It
        // comes only when a full 60 seconds have been played since the restart.
        again.Play(59);
        Assert.Empty(MinuteEvents(again));
        again.Play(1);
        Assert.Equal(["minute:minute0011"], MinuteEvents(again));
        Assert.Equal(RewardTestGame.Start.ToUnixTimeSeconds().ToString(), store.GetString("FirstGameDate"));
    }

    [Fact]
    public void OnlyTheFirstHundredMinutesAreReported()
    {
        var store = new MemoryStore();
        using var game = StartPlay(store, RewardTestGame.Start, income: true);

        // Two minutes beyond the last reported one show that the stored count goes on to 102 while
        // the events stop at 100.
        game.Play(102 * 60);

        Assert.Equal(["newminute:minute0000", .. Minutes(1, 100)], MinuteEvents(game));
        Assert.Equal(102, store.GetInt("CountMinute", -1));
        // Every counted minute is logged, those with an event and those after.
        Assert.Equal(Enumerable.Range(1, 102).Select(m => "【log】day :0,minute : " + m),
            game.Fx.Lines.Where(l => l.StartsWith("【log】", StringComparison.Ordinal)));
    }

    /// <summary>
    /// No time is played here: the day turns while StartPlay runs. Exactly 24 hours is enough and
    /// 23 is not, and a turn sets the minute back to 0. The turn to day 1 records a minute-zero
    /// event, the turn to day 2 records none.
    /// </summary>
    [Theory]
    // hours since the first start, stored day and minute → day and minute afterwards, minute event recorded
    [InlineData(25, 0, 40, 1, 0, "minute:minute0000")]
    [InlineData(24, 0, 40, 1, 0, "minute:minute0000")]
    [InlineData(23, 0, 40, 0, 40, null)]
    [InlineData(49, 1, 7, 2, 0, null)]
    public void AStartOfPlayADayAfterTheFirstCountsANewDay(int hours, int day, int minute, int dayAfter, int minuteAfter, string? recorded)
    {
        var first = RewardTestGame.Start;
        var store = new MemoryStore();
        store.SetString("FirstGameDate", first.ToUnixTimeSeconds().ToString());
        store.SetInt("CountDay", day);
        store.SetInt("CountMinute", minute);

        using var game = StartPlay(store, first.AddHours(hours), income: true);

        Assert.Equal(dayAfter, store.GetInt("CountDay", -1));
        Assert.Equal(minuteAfter, store.GetInt("CountMinute", -1));
        Assert.Equal(recorded is null ? [] : [recorded], MinuteEvents(game));
        Assert.Equal(dayAfter != day, game.Fx.Lines.Contains("【log】day :" + dayAfter + ",minute : 0"));
    }

    [Fact]
    public void CrossingTheDayBoundaryInPlayStartsTheMinutesOverAndTheReportsEndSoonAfter()
    {
        var store = new MemoryStore();
        using var game = StartPlay(store, RewardTestGame.Start, income: true);
        game.Play(60);
        // One minute has been played, so the clock now stands at 24 h - 30 s after the first
        // start, and the next minute ends at 24 h + 30 s.
        game.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(90));

        // This minute ends past the boundary: it is counted, then the day turns.
        game.Play(60);
        Assert.Equal(["newminute:minute0000", "minute:minute0001", "minute:minute0002", "minute:minute0000"], MinuteEvents(game));
        Assert.Equal((1, 0), (store.GetInt("CountDay", -1), store.GetInt("CountMinute", -1)));

        // Every later check is past the boundary too: one more minute of day 1 is reported, then the day
        // counter passes 1 and nothing more is.
        game.Play(3 * 60);
        Assert.Equal(["newminute:minute0000", "minute:minute0001", "minute:minute0002", "minute:minute0000", "minute:minute0001"], MinuteEvents(game));
        // The day counter rose by one in each of the three minutes: 1 + 3 = 4.
        Assert.Equal(4, store.GetInt("CountDay", -1));
    }

    [Fact]
    public void ASetBackClockDoesNotTurnTheDay()
    {
        var store = new MemoryStore();
        store.SetString("FirstGameDate", RewardTestGame.Start.ToUnixTimeSeconds().ToString());
        store.SetInt("CountMinute", 5);

        // The clock stands three days before the stored first start, so the elapsed time is
        // negative; the day stays put and the minutes go on from 5 to 6.
        using var game = StartPlay(store, RewardTestGame.Start.AddDays(-3), income: true);
        game.Play(60);

        Assert.Equal(["minute:minute0006"], MinuteEvents(game));
        // The default is 0 here because the test never writes CountDay itself, and a missing key
        // means day 0 as well.
        Assert.Equal(0, store.GetInt("CountDay", 0));
        Assert.Equal(6, store.GetInt("CountMinute", -1));
    }
}
