/*
 * Boots the game headless through a `GameFixture` and checks the state the static managers, the
 * save store, the debug report and the recorded advert events are left in. Three tests share
 * `BootFresh`, which boots an empty save as far as play; the last one plants a later tutorial step
 * and boots in stages, so that it can look at a cool-down on the way. Managers and the advert
 * service are reached through statics, so each test owns its fixture and disposes it at its end.
 */
namespace Cluckworks.Game.Tests;

/// <summary>The whole game booted headless on an empty save, run through the loading window into play.</summary>
public sealed class FreshInstallTests
{
    /// <summary>
    /// The fixture comes back undisposed: the caller has to hold it in a `using`. The fake goes
    /// into `AdServices.Current` before the boot because the unlock and minute events the tests
    /// look for are sent while booting.
    /// </summary>
    private static (GameFixture fx, FakeAdService ads) BootFresh()
    {
        var fx = new GameFixture();
        var ads = new FakeAdService();
        AdServices.Current = ads;
        fx.BootToBattle();
        return (fx, ads);
    }

    [Fact]
    public void AFreshInstallStartsWith400CashInTheFirstWorldWithOneNestToBuy()
    {
        var (fx, ads) = BootFresh();
        using var _ = fx;

        Assert.Equal(400, CurrencyMgr.Instance.Cash);
        Assert.Equal(1000, WorldMgr.Instance.CurWorldID);
        Assert.True(WorldMgr.Instance.GetInfo(1000)!.IsUnlock);
        // The count and the name together say that one world was unlocked and that it was 1000;
        // either check alone would let a second unlock event or a wrong world through.
        Assert.Equal(1, ads.Events.Count(e => e.StartsWith("WorldUnlock_", StringComparison.Ordinal)));
        Assert.Contains("WorldUnlock_1000:0000", ads.Events);

        var nests = NestMgr.Instance.GetGroup(1000)!;
        var first = nests.GetInfo(1)!;
        // Neither unlocked nor locked is the third state, open for purchase. Its price equals the
        // 400 starting cash, so the first nest can be bought at once, while nest 2 is still
        // locked.
        Assert.False(first.IsUnlock());
        Assert.False(first.IsLock());
        Assert.Equal(400, first.GetUnlockCost());
        Assert.True(nests.GetInfo(2)!.IsLock());
        Assert.Same(first, NestMgr.Instance.GetLastLockNest());

        Assert.Equal(0, TutorialMgr.Instance.m_tutorialID);
        Assert.True(TutorialMgr.Instance.InTutorial());
        foreach (var boost in ADRewardMgr.Instance.infoDic.Values) Assert.Equal(ADRewardState.Ready, boost.state);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void TheReportOfAFreshInstallShowsTheIdleRewardsAndTheFirstTutorialStep()
    {
        var (fx, _) = BootFresh();
        using var __ = fx;
        // A second of play passes before the report is built, so the exact 60.0 below shows that
        // the cool-downs stand still rather than that no time went by.
        fx.Host.RunSeconds(1);

        var report = fx.Runtime.Report.Build(fx.Runtime.Log);
        Assert.Equal(0, (int)report["tutorialStep"]!);
        foreach (var type in new[] { "FlySpeedUp", "IncomeBoost", "Giant" })
        {
            Assert.Equal("Ready", (string)report["boosts"]![type]!["state"]!);
            Assert.Equal(0, (long)report["boosts"]![type]!["remainingSeconds"]!);
        }
        // Frozen by the tutorial: every pick-up is a whole minute away.
        foreach (var type in new[] { "FlyCoin", "FlySpeedUp", "Giant" })
            Assert.Equal(60.0, (double)report["coolDowns"]![type]!["remainingSeconds"]!);
        // No break has been taken: every advert placement is ready, each with its cool-down from the table.
        foreach (var (name, placement) in report["placements"]!.AsObject())
        {
            Assert.Equal(0, (double)placement!["remainingSeconds"]!);
            Assert.Equal(PlacementCoolDowns.CoolDownOf(name), (int)placement["coolDown"]!);
        }
        // The loop above would pass on an empty object without checking anything, so the number of
        // placements is pinned too.
        Assert.Equal(6, report["placements"]!.AsObject().Count);
        Assert.Equal(0, (int)report["playTime"]!["playedMinutes"]!);
    }

    [Fact]
    public void AFreshInstallRecordsMinuteZeroWhenPlayStarts()
    {
        var (fx, ads) = BootFresh();
        using var _ = fx;
        Assert.Contains("newminute:minute0000", ads.Events);
        // The default of -1 tells a stored minute 0 from a key that was never written.
        Assert.Equal(0, fx.Store.GetInt("CountMinute", -1));
    }

    [Fact]
    public void TheRewardModelIsTickedInPlayButNotWhileLoading()
    {
        using var fx = new GameFixture();
        // Stored before the boot so that the game starts at step 6. At step 0 the cool-down would
        // stay at 60 and the last assertion could not hold.
        fx.Store.SetInt("TutorialID", 6);
        AdServices.Current = new FakeAdService();
        fx.Boot();
        fx.Host.RunUntil(() => Launch.isInit, 5);
        var coin = ADRewardMgr.Instance.GetFly(ADRewardType.FlyCoin)!;

        fx.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 5);
        // Exactly 60 on reaching play: any tick during loading would have lowered it. Ten seconds
        // of play then leave about 50, with half a second allowed either way.
        Assert.Equal(60f, coin.curTime);
        fx.Host.RunSeconds(10);
        Assert.InRange(coin.curTime, 49.5f, 50.5f);
    }
}
