/*
 * Tests the timed boosts, which run to an end time kept in the save, and the pick-up cool-downs,
 * which count down from 60 seconds. SavedStore prepares the save, RewardTestGame is built on it,
 * and InitModels restores the boosts, so saved values must be in the store before that call. Play
 * then moves the game on, and the tests read the boost info, the cool-down, the stored text and
 * the recorded BoostChanges and FlyReadyCount. Saved ends are written relative to StartStamp, the
 * clock's starting second.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class AdRewardTests
{
    /// <summary>
    /// The key carries the enum member's name, as in AD_IncomeBoost_RewardTime. The end is passed
    /// as text so that a value that does not parse can be saved too.
    /// </summary>
    private static MemoryStore SavedStore(int tutorialStep, params (ADRewardType type, string endText)[] ends)
    {
        var store = new MemoryStore();
        store.SetInt("TutorialID", tutorialStep);
        foreach (var (type, text) in ends) store.SetString("AD_" + type + "_RewardTime", text);
        return store;
    }

    private static long StartStamp => RewardTestGame.Start.ToUnixTimeSeconds();

    /// <summary>
    /// Progress is the remaining time over the full duration: 120 of 300 s gives 0.4, and 45 of
    /// Giant's 60 s gives 0.75. An end equal to now already counts as over, as do a past end and
    /// unreadable text.
    /// </summary>
    [Theory]
    // type, saved end relative to now (null: a text that is no number), state, progress
    [InlineData(ADRewardType.IncomeBoost, 120L, ADRewardState.InUse, 0.4f)]
    [InlineData(ADRewardType.IncomeBoost, 300L, ADRewardState.InUse, 1.0f)]
    [InlineData(ADRewardType.FlySpeedUp, 30L, ADRewardState.InUse, 0.1f)]
    [InlineData(ADRewardType.Giant, 45L, ADRewardState.InUse, 0.75f)]
    [InlineData(ADRewardType.IncomeBoost, 0L, ADRewardState.Ready, 0f)]
    [InlineData(ADRewardType.FlySpeedUp, -500L, ADRewardState.Ready, 0f)]
    [InlineData(ADRewardType.Giant, null, ADRewardState.Ready, 0f)]
    public void ABoostIsRestoredFromItsSavedEndTime(ADRewardType type, long? ahead, ADRewardState state, float progress)
    {
        string text = ahead is long a ? (StartStamp + a).ToString() : "12:00 tomorrow";
        using var game = new RewardTestGame(SavedStore(6, (type, text))).InitModels();

        var info = game.Boost(type);
        Assert.Equal(state, info.state);
        Assert.Equal(progress, info.progress, 5);
        // A restored boost is read by the parts that apply it; nothing is announced.
        Assert.Empty(game.BoostChanges);
        // Its pick-up stays away while it runs.
        if (game.Fly(type) is { } fly && type != ADRewardType.IncomeBoost)
            Assert.Equal(state == ADRewardState.InUse, fly.inUse);
    }

    [Fact]
    public void ARestoredBoostEndsAtItsSavedEndTimeAndClearsTheKey()
    {
        using var game = new RewardTestGame(SavedStore(6, (ADRewardType.IncomeBoost, (StartStamp + 120).ToString()))).InitModels();
        var info = game.Boost(ADRewardType.IncomeBoost);

        // Leaves 2 of the 120 seconds, so the boost must still run; the next 3 seconds carry it
        // past the end.
        game.Play(118);
        Assert.Equal(ADRewardState.InUse, info.state);
        Assert.Empty(game.BoostChanges);

        game.Play(3);
        Assert.Equal(ADRewardState.Ready, info.state);
        Assert.Equal([(ADRewardType.IncomeBoost, false)], game.BoostChanges);
        // Expiry overwrites the saved end with 0, so the next start finds nothing to restore.
        Assert.Equal("0", game.Store.GetString("AD_IncomeBoost_RewardTime"));

        // Further play after the expiry must not announce the end a second time.
        game.Play(5);
        Assert.Single(game.BoostChanges);
    }

    [Fact]
    public void TheExpiryOfAPickedUpBoostFreesItsPickUpAgain()
    {
        using var game = new RewardTestGame(SavedStore(6, (ADRewardType.FlySpeedUp, (StartStamp + 20).ToString()))).InitModels();
        var fly = game.Fly(ADRewardType.FlySpeedUp);
        Assert.True(fly.inUse);

        game.Play(22);
        Assert.Equal(ADRewardState.Ready, game.Boost(ADRewardType.FlySpeedUp).state);
        // Counting again from a fresh 60 s since the expiry about 20 s in.
        Assert.False(fly.inUse);
        // Of the 22 seconds played about 2 fall after the expiry, so roughly 58 remain; the range
        // allows for when the check ran.
        Assert.InRange(fly.curTime, 57f, 59f);
    }

    [Theory]
    [InlineData(ADRewardType.FlySpeedUp, 10)]
    [InlineData(ADRewardType.IncomeBoost, 10)]
    [InlineData(ADRewardType.Giant, 5)]
    public void UsingARunningBoostRestartsItAtItsFullDuration(ADRewardType type, int secondsLeft)
    {
        using var game = new RewardTestGame(SavedStore(6, (type, (StartStamp + secondsLeft).ToString()))).InitModels();
        var info = game.Boost(type);
        Assert.Equal(ADRewardState.InUse, info.state);

        // Use is accepted while the boost is already InUse and announces a start again, although
        // the restore itself announced none.
        info.Use();

        // The new end is counted from now: with 10 of 300 seconds left it lies 300 seconds ahead,
        // not 310.
        long expectedEnd = game.Now + info.maxRewardTime;
        Assert.Equal(expectedEnd, info.ADRewardTime);
        Assert.Equal(expectedEnd.ToString(), game.Store.GetString("AD_" + type + "_RewardTime"));
        Assert.Equal([(type, true)], game.BoostChanges);
        Assert.Equal(1f, info.GetTimeProgress());

        // It runs the full duration from now, not the old remainder on top.
        game.Play(info.maxRewardTime - 2);
        // Two seconds of the new duration are left here, and the following 3 seconds take it one
        // past the end.
        Assert.Equal(ADRewardState.InUse, info.state);
        game.Play(3);
        Assert.Equal(ADRewardState.Ready, info.state);
    }

    [Theory]
    // type, saved end ahead of now in seconds (the clock was set back), end that is kept
    [InlineData(ADRewardType.IncomeBoost, 301, 300)]
    [InlineData(ADRewardType.IncomeBoost, 86_400, 300)]
    [InlineData(ADRewardType.Giant, 3_600, 60)]
    [InlineData(ADRewardType.FlySpeedUp, 300, 300)]
    [InlineData(ADRewardType.Giant, 59, 59)]
    public void ASavedEndBeyondTheDurationIsBroughtToNowPlusTheDuration(ADRewardType type, long ahead, long kept)
    {
        using var game = new RewardTestGame(SavedStore(6, (type, (StartStamp + ahead).ToString()))).InitModels();
        var info = game.Boost(type);

        // The end kept is the smaller of the saved one and now plus the duration: for Giant 3,600
        // becomes 60, while 59 stays 59.
        Assert.Equal(StartStamp + kept, info.ADRewardTime);
        // The shortened end is also written back to the save, so another restart reads the
        // corrected value.
        Assert.Equal((StartStamp + kept).ToString(), game.Store.GetString("AD_" + type + "_RewardTime"));
        // A warning naming the key is expected only when the end was changed; 300 seconds for a
        // 300 second boost is still within the limit.
        Assert.Equal(ahead != kept, game.Fx.Warnings.Any(w => w.Contains("AD_" + type + "_RewardTime")));

        // Without the limit the 86,400 case would still have almost a day to run at this point.
        game.Play(kept + 2);
        Assert.Equal(ADRewardState.Ready, info.state);
    }

    [Fact]
    public void AClockSetBackDuringPlayDoesNotLengthenARunningBoost()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        var info = game.Boost(ADRewardType.Giant);
        info.Use();
        game.Play(30);

        // The end was 30 seconds ahead; an hour back on the clock would make that 3,630 seconds,
        // far beyond Giant's 60.
        game.Clock.AdvanceSeconds(-3600);
        // No play happens between the clock change and these reads, so the limit has to show
        // without waiting for a periodic check.
        Assert.Equal(1f, info.GetTimeProgress());
        Assert.Equal(game.Now + 60, info.ADRewardTime);

        game.Play(62);
        Assert.Equal(ADRewardState.Ready, info.state);
    }

    [Fact]
    public void TimeOutEndsABoostAtTheNextCheck()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        var info = game.Boost(ADRewardType.Giant);
        info.Use();
        game.Play(10);

        info.TimeOut();
        // A quarter second of play is enough to reach the next expiry check, which does the state
        // change, the announcement and the clearing of the key.
        game.Play(0.25);

        Assert.Equal(ADRewardState.Ready, info.state);
        Assert.Equal([(ADRewardType.Giant, true), (ADRewardType.Giant, false)], game.BoostChanges);
        Assert.Equal("0", game.Store.GetString("AD_Giant_RewardTime"));
    }

    [Fact]
    public void NothingExpiresOrCountsDownDuringTheTutorial()
    {
        using var game = new RewardTestGame(SavedStore(3, (ADRewardType.FlySpeedUp, (StartStamp + 60).ToString()))).InitModels();
        // With the second nest unlocked, Giant's own nest condition is met, so only the tutorial
        // can be holding its cool-down.
        TestFarm.UnlockNest(1000, 2);
        var boost = game.Boost(ADRewardType.FlySpeedUp);

        // Five minutes go well past the boost's saved end at 60 seconds and past every 60 second
        // cool-down.
        game.Play(5 * 60);

        Assert.Equal(ADRewardState.InUse, boost.state);
        Assert.Empty(game.BoostChanges);
        foreach (var fly in ADRewardMgr.Instance.flyRewardList) Assert.Equal(60f, fly.curTime);
        Assert.Equal(0, game.FlyReadyCount);

        // The last step done: the overdue boost ends within a second and the cool-downs run.
        TutorialMgr.Instance.SetTutorialID(6);
        game.Play(1.25);
        Assert.Equal(ADRewardState.Ready, boost.state);
        Assert.Equal([(ADRewardType.FlySpeedUp, false)], game.BoostChanges);
        Assert.True(game.Fly(ADRewardType.FlyCoin).curTime < 60f);
    }

    [Fact]
    public void TheGiantCoolDownWaitsForTheSecondNestOfTheCurrentWorld()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        TestFarm.UnlockNest(1000, 1);

        // One second more than a full cool-down, so a counter that was running has reached zero.
        game.Play(61);
        Assert.True(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.FlyCoin));
        // Ready, and at once taken by the farm's speed-up pick-up, which popped up and holds it.
        Assert.True(game.Fly(ADRewardType.FlySpeedUp).curTime <= 0);
        Assert.False(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.Giant));
        Assert.Equal(60f, game.Fly(ADRewardType.Giant).curTime);
        // FlyCoin and FlySpeedUp have announced themselves; Giant has not begun to count, as its
        // untouched 60 shows.
        Assert.Equal(2, game.FlyReadyCount);

        TestFarm.UnlockNest(1000, 2);
        // Giant's count starts only with the unlock, so after 59 seconds one is left, and the next
        // 1.5 seconds finish it.
        game.Play(59);
        Assert.False(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.Giant));
        game.Play(1.5);
        Assert.True(game.Fly(ADRewardType.Giant).curTime <= 0);
        // Each cool-down announced itself once, on reaching zero.
        Assert.Equal(3, game.FlyReadyCount);
    }

    [Theory]
    [InlineData(ADRewardType.IncomeBoost)]
    [InlineData(ADRewardType.Spin)]
    [InlineData(ADRewardType.Offline)]
    public void ATypeWithoutACoolDownIsNeverReady(ADRewardType type)
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        // For a type without a cool-down entry these three calls must do nothing: no exception, no
        // new entry and no ready announcement.
        ADRewardMgr.Instance.SetFlyReady(type);
        ADRewardMgr.Instance.UseFlyTime(type);
        ADRewardMgr.Instance.ResetFlyTime(type);

        Assert.False(ADRewardMgr.Instance.CheckFlyReady(type));
        Assert.Null(ADRewardMgr.Instance.GetFly(type));
        Assert.Equal(0, game.FlyReadyCount);
    }

    [Fact]
    public void APickUpCoolDownIsReadyShownFrozenAndReset()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        var mgr = ADRewardMgr.Instance;

        // Forcing a cool-down ready raises the same announcement as one that runs out by itself.
        mgr.SetFlyReady(ADRewardType.FlyCoin);
        Assert.Equal(1, game.FlyReadyCount);
        Assert.True(mgr.CheckFlyReady(ADRewardType.FlyCoin));

        // Marks the cool-down as taken, so it stops being ready until ResetFlyTime releases it and
        // puts back the full 60 seconds.
        mgr.UseFlyTime(ADRewardType.FlyCoin);
        Assert.False(mgr.CheckFlyReady(ADRewardType.FlyCoin));

        mgr.ResetFlyTime(ADRewardType.FlyCoin);
        var fly = game.Fly(ADRewardType.FlyCoin);
        Assert.False(fly.inUse);
        Assert.Equal(60f, fly.curTime);

        game.Play(30);
        Assert.InRange(fly.curTime, 29.5f, 30.5f);
    }

    [Fact]
    public void BoostsAndCoolDownsKeepTheirOrderAndAreNotMadeTwice()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        var mgr = ADRewardMgr.Instance;
        // Giant already exists, so this call must change nothing: its duration stays 60 instead of
        // 999 and its place in the order is kept.
        mgr.AddTimeReward(ADRewardType.Giant, 999);

        Assert.Equal([ADRewardType.FlySpeedUp, ADRewardType.IncomeBoost, ADRewardType.Giant], mgr.infoDic.Keys);
        Assert.Equal([300, 300, 60], mgr.infoDic.Values.Select(i => i.maxRewardTime));
        // The two collections cover different types: FlyCoin has a cool-down but no timed boost,
        // and IncomeBoost has a boost but no cool-down.
        Assert.Equal([ADRewardType.FlyCoin, ADRewardType.FlySpeedUp, ADRewardType.Giant], mgr.flyRewardList.Select(f => f.rewardType));
        Assert.Null(mgr.GetInfo(ADRewardType.FlyCoin));
    }

    [Fact]
    public void OneShotRewardsAreHalfTheIncomePerSecond()
    {
        using var game = new RewardTestGame(SavedStore(6)).InitModels();
        // With no nest unlocked there is no income, so both rewards are zero.
        Assert.Equal(0, ADRewardMgr.Instance.GetCashReward());
        Assert.Equal(0, ADRewardMgr.Instance.GetCoinReward());

        TestFarm.UnlockNest(1000, 1);
        double income = TestFarm.SecondIncome;
        // Guards the next comparison, which would also hold if both sides were zero.
        Assert.True(income > 0);
        Assert.Equal(income * 0.5, ADRewardMgr.Instance.GetCashReward());
        Assert.Equal(TestFarm.SecondProductCoin * 0.5, ADRewardMgr.Instance.GetCoinReward());
    }

    [Fact]
    public void TheReportListsEachBoostAndCoolDown()
    {
        using var game = new RewardTestGame(SavedStore(6, (ADRewardType.IncomeBoost, (StartStamp + 120).ToString()))).InitModels();
        game.Play(10);

        var report = game.Fx.Runtime.Report.Build(game.Fx.Runtime.Log);
        var income = report["boosts"]!["IncomeBoost"]!;
        Assert.Equal("InUse", (string)income["state"]!);
        // The boost had 120 seconds at the start and 10 were played, leaving 110.
        Assert.Equal(110, (long)income["remainingSeconds"]!);
        Assert.Equal("Ready", (string)report["boosts"]!["Giant"]!["state"]!);
        // FlyCoin has counted 10 of its 60 seconds, whereas Giant still shows 60 because no second
        // nest is unlocked.
        Assert.Equal(50.0, (double)report["coolDowns"]!["FlyCoin"]!["remainingSeconds"]!, 1);
        Assert.Equal(60.0, (double)report["coolDowns"]!["Giant"]!["remainingSeconds"]!, 1);
        Assert.Equal(6, (int)report["tutorialStep"]!);
    }
}
