/*
 * Checks the wait between advert breaks at two levels. The rule tests drive PlacementCoolDowns
 * directly, moving the fixture's clock by hand and building a second instance over the same store
 * to act as a restart. The game tests click through a RewardPlay and run real frames, then read
 * the buttons, count-down texts and pick-ups. Both kinds set cool-downs through the static
 * RefAdPlacement.cacheMap, after the fixture or play has been built.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Each advert placement is ready again only its cool-down after its last completed break: the rule of the
/// desktop's advert service, what the play screen shows of it, and the pick-ups that wait for it.
/// </summary>
public sealed class PlacementCoolDownTests
{
    /// <summary>
    /// Replaces the placement's whole row in the static map, so a call in mid-test also changes the
    /// cool-down seen by a PlacementCoolDowns that already exists. The shortened-table case depends
    /// on this.
    /// </summary>
    private static void CoolDown(string placement, int seconds) =>
        RefAdPlacement.cacheMap[placement] = new RefAdPlacement { Placement = placement, CoolDown = seconds };

    // ---- the rule ---------------------------------------------------------------------------------------------

    [Theory]
    // what happens after a break for "Spin" (cool-down 600 s) completed: the wait that follows
    [InlineData("nothing", 600)]
    [InlineData("250 s pass", 350)]
    [InlineData("the cool-down passes", 0)]
    [InlineData("a restart", 600)]
    [InlineData("a restart 250 s later", 350)]
    [InlineData("the clock moved back an hour", 600)]
    [InlineData("the clock moved back an hour and a restart", 600)]
    [InlineData("the clock moved ahead a day", 0)]
    [InlineData("the table shortened to 60 s", 60)]
    [InlineData("the row removed", 0)]
    public void AfterACompletedBreakThePlacementWaitsItsCoolDownAcrossRestartsAndNeverLongerThanIt(string then, double wait)
    {
        using var fx = new GameFixture();
        CoolDown("Spin", 600);
        CoolDown("Giant", 300);
        var coolDowns = new PlacementCoolDowns();
        Assert.True(coolDowns.IsReady("Spin"));
        // The waits below are all counted from this moment on the fixture's clock.
        coolDowns.Started("Spin");

        // "nothing" has no case on purpose: the full 600 s must remain. A restart is a new
        // PlacementCoolDowns, which knows only what the store kept, so the order within a case
        // matters: time passes first, then the new instance reads the save.
        switch (then)
        {
            case "250 s pass": fx.Clock.AdvanceSeconds(250); break;
            case "the cool-down passes": fx.Clock.AdvanceSeconds(600); break;
            case "a restart": coolDowns = new PlacementCoolDowns(); break;
            case "a restart 250 s later": fx.Clock.AdvanceSeconds(250); coolDowns = new PlacementCoolDowns(); break;
            case "the clock moved back an hour": fx.Clock.AdvanceSeconds(-3600); break;
            case "the clock moved back an hour and a restart": fx.Clock.AdvanceSeconds(-3600); coolDowns = new PlacementCoolDowns(); break;
            case "the clock moved ahead a day": fx.Clock.AdvanceSeconds(86400); break;
            case "the table shortened to 60 s": CoolDown("Spin", 60); break;
            case "the row removed": RefAdPlacement.cacheMap.Remove("Spin"); break;
        }
        // The wait is cool-down minus elapsed time, held between zero and the current cool-down.
        // 250 s gone leaves 350; an hour back would give 600 + 3600 = 4200 and is cut to 600; a
        // row shortened to 60 s cuts 600 to 60; with no row there is nothing to wait for.
        Assert.Equal(wait, coolDowns.SecondsLeft("Spin"), 3);
        Assert.Equal(wait <= 0, coolDowns.IsReady("Spin"));
        // The other placements never waited.
        Assert.True(coolDowns.IsReady("Giant"));
        Assert.True(coolDowns.IsReady("IncomeBoost"));
        // A wait cut short by a clock moved back stays cut short: it is saved so.
        if (then.StartsWith("the clock moved back", StringComparison.Ordinal))
        {
            // The shortened wait has to be in the store, since a new instance reads it here: 600 -
            // 100 = 500. Had the old moment been kept, it would still lie 3500 s ahead and be cut
            // to a full 600 again.
            fx.Clock.AdvanceSeconds(100);
            Assert.Equal(500, new PlacementCoolDowns().SecondsLeft("Spin"), 3);
        }
    }

    /// <summary>
    /// Covers text that is no number, a negative number and one with more digits than a long can
    /// hold. None may throw or block the placement.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("-5")]
    [InlineData("99999999999999999999999")]
    public void ADamagedSavedMomentReadsAsReady(string saved)
    {
        using var fx = new GameFixture();
        CoolDown("FlyCoin", 600);
        fx.Store.SetString(PlacementCoolDowns.KeyPrefix + "FlyCoin", saved);
        Assert.True(new PlacementCoolDowns().IsReady("FlyCoin"));
    }

    [Fact]
    public void ASavedMomentFarAheadIsCutToOneCoolDown()
    {
        using var fx = new GameFixture();
        CoolDown("FlyCoin", 600);
        // Unlike the damaged values this one parses as a long, so it counts as a moment in the far
        // future and gives one full cool-down. It also shows that the subtraction does not wrap
        // round at the extreme.
        fx.Store.SetString(PlacementCoolDowns.KeyPrefix + "FlyCoin", long.MaxValue.ToString());
        Assert.Equal(600, new PlacementCoolDowns().SecondsLeft("FlyCoin"), 3);
    }

    [Fact]
    public void TheShippedTableHasARowForEveryPlacementAndTheOfflineDoublingIsAlwaysReady()
    {
        using var fx = new GameFixture();
        RefDataMgr.Instance.LoadGeneric(RefAdPlacement.cacheMap);
        Assert.Empty(fx.Errors);
        // Both sides are sorted, so row order is free, but a reward type without a row, or a row
        // without a type, fails here.
        Assert.Equal(Enum.GetNames<ADRewardType>().Order(), RefAdPlacement.cacheMap.Keys.Order());
        Assert.Equal(0, PlacementCoolDowns.CoolDownOf("Offline"));
        foreach (var placement in new[] { "FlyCoin", "FlySpeedUp", "IncomeBoost", "Giant", "Spin" })
            Assert.InRange(PlacementCoolDowns.CoolDownOf(placement), 60, 3600);
    }

    // ---- in the game ------------------------------------------------------------------------------------------

    [Fact]
    public void AfterItsBreakTheIncomeBoostOfferIsDimmedWithItsCountDownOnceTheBoostEndsAndReadyWhenItHasPassed()
    {
        using var play = new RewardPlay(coolDowns: true);
        CoolDown("IncomeBoost", 420);
        var screen = BattleWindow.Instance!;
        var button = screen.btnIncomeBoost!;
        var wait = screen.boostWait!;
        play.Host.Step();
        Assert.True(button.IsInteractable);
        Assert.False(wait.waitText!.GameObject.ActiveInHierarchy);

        Assert.True(play.Click(button));
        play.Settle();
        Assert.True(play.Click(ADRewardWindow.Instance!.btnBoost));
        // The cool-down starts with the completed break, as does the boost, so both run side by
        // side from here: 300 s of boost inside 420 s of waiting.
        play.WaitOutBreak();
        Assert.True(ADRewardMgr.Instance.IsInUse(ADRewardType.IncomeBoost));
        Assert.False(button.GameObject.ActiveInHierarchy);
        Assert.False(play.Ads.IsRewardedReady("IncomeBoost"));
        Assert.True(play.Ads.IsRewardedReady("Spin"));

        // The boost's five minutes end with two more to wait: the offer is back, dimmed, saying when.
        play.Host.RunSeconds(301);
        Assert.True(button.GameObject.ActiveInHierarchy);
        Assert.False(button.IsInteractable);
        Assert.True(wait.waitText.GameObject.ActiveInHierarchy);
        Assert.False(button.Transform.Find("Label/Text")!.GameObject.ActiveInHierarchy);
        // About 420 - 301 = 119 s are left, close to the two-minute mark, so either minute digit
        // is accepted.
        Assert.Matches(@"^[12]:\d\d$", wait.waitText.Text);
        // The click's own result does not matter, only that no window opens from it.
        Assert.False(play.Click(button) && RewardPlay.IsOpen<ADRewardWindow>());
        Assert.False(RewardPlay.IsOpen<ADRewardWindow>());
        play.Host.RunSeconds(60);
        Assert.Matches(@"^[01]:\d\d$", wait.waitText.Text);

        // 301 + 60 + 61 = 422 s have now passed, just over the 420 s cool-down.
        play.Host.RunSeconds(61);
        Assert.True(button.IsInteractable);
        Assert.False(wait.waitText.GameObject.ActiveInHierarchy);
        Assert.True(button.Transform.Find("Label/Text")!.GameObject.ActiveInHierarchy);
        Assert.True(play.Click(button));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
    }

    [Fact]
    public void AfterATurnTheWheelsButtonAndThePlayScreensSpinButtonCountDownAndARestartKeepsTheWait()
    {
        // The store is made outside both plays so that the second one starts from what the first
        // one saved.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetInt(SaveKeys.NestLv(1000, 1), 1);
        using (var play = new RewardPlay(store: store, coolDowns: true))
        {
            CoolDown("Spin", 900);
            Assert.True(play.Click(BattleWindow.Instance!.btnSpin));
            play.Settle();
            var wheel = SpinWindow.Instance!;
            Assert.True(play.Click(wheel.btnSpin));
            play.WaitOutBreak();
            play.Host.RunSeconds(SpinWindow.SpinTime + SpinWindow.ResultTime + 0.2);
            Assert.False(wheel.IsBusy);
            // The turn is over and the next waits: the button says when ("14:5x") and takes no press.
            Assert.False(wheel.btnSpin!.IsInteractable);
            // 900 s is 15:00, so this allows up to ten seconds to have gone since the break
            // completed.
            Assert.Matches(@"^14:5\d$", wheel.spinWait!.waitText!.Text);
            Assert.True(wheel.spinWait.waitText.GameObject.ActiveInHierarchy);
            Assert.True(wheel.btnClose!.IsInteractable);
            Assert.True(play.Click(wheel.btnClose));
            var spin = BattleWindow.Instance!.spinWait!;
            play.Host.Step();
            Assert.False(spin.button!.IsInteractable);
            Assert.Matches(@"^14:5\d$", spin.waitText!.Text);
            play.Fx.Runtime.RunQuit();
        }

        using (var again = new RewardPlay(store: store, coolDowns: true))
        {
            // The row is set again for the new play, because the remaining wait is worked out from
            // the saved moment and the row's present seconds.
            CoolDown("Spin", 900);
            again.Host.Step();
            var spin = BattleWindow.Instance!.spinWait!;
            Assert.False(spin.button!.IsInteractable);
            Assert.True(spin.Waiting);
            Assert.False(again.Click(spin.button) && RewardPlay.IsOpen<SpinWindow>());
        }
    }

    [Fact]
    public void APickUpWhosePlacementWaitsDoesNotAppearUntilItIsReady()
    {
        using var play = new RewardPlay(nests: 2, coolDowns: true);
        CoolDown("FlySpeedUp", 200);
        CoolDown("FlyCoin", 200);
        // Starts the cool-downs directly, as if both breaks had just completed, without playing
        // any advert.
        play.Ads.Break.CoolDowns!.Started("FlySpeedUp");
        play.Ads.Break.CoolDowns.Started("FlyCoin");

        // The pick-ups' own minute passes; their placements still wait.
        play.Host.RunSeconds(90);
        var speed = ADRewardMgr.Instance.GetFly(ADRewardType.FlySpeedUp)!;
        // The pick-up's own timer has run out, which leaves the placement's wait as the thing
        // holding it back.
        Assert.True(speed.curTime <= 0);
        Assert.DoesNotContain(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.FlySpeedUp);
        Assert.False(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.FlyCoin));
        Assert.False(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.FlySpeedUp));

        // 90 + 111 = 201 s, one second past the 200 s cool-down.
        play.Host.RunSeconds(111);
        Assert.Contains(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.FlySpeedUp);
        Assert.True(ADRewardMgr.Instance.CheckFlyReady(ADRewardType.FlyCoin));
    }
}
