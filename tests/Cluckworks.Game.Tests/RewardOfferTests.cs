/*
 * Drives the reward offers of the booted game from the outside and checks what each of them pays.
 * A test builds a RewardPlay, opens an offer through a button, a pick-up or a direct call, answers
 * it, and then reads the state from the game's singletons. A paid offer goes through the break
 * window before its reward is granted, while a free one grants at once. Time moves only when the
 * test runs frames through the host, so each wait is chosen to fall just before or just after a
 * limit. The singletons are reached through static helpers, so a RewardPlay must be booted before
 * any helper is used, and it is disposed at the end of the test.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The offers, the reward break that pays for them, the boost badges and the pick-ups, in the booted game.</summary>
public sealed class RewardOfferTests
{
    /// <summary>
    /// Looks the boost up again at each call. The exclamation mark only quiets the compiler: a type
    /// without an entry would fail where the result is first used.
    /// </summary>
    private static ADRewardInfo Boost(ADRewardType type) => ADRewardMgr.Instance.GetInfo(type)!;
    private static ADRewardWindow Offer => ADRewardWindow.Instance!;
    private static RewardBreakWindow BreakWindow => RewardBreakWindow.Instance!;

    /// <summary>
    /// The timeline is 4.8 s with the break still open, at most 0.3 s more until it closes, then
    /// 0.12 s for the payment that comes 0.1 s after the close.
    /// </summary>
    [Fact]
    public void APaidOfferPaysOnceATenthOfASecondAfterItsBreakHasRunFiveSecondsOfUnscaledTime()
    {
        using var play = new RewardPlay();
        // Click returns false when the button is hidden or something lies over it, so this
        // assertion also proves that the button can be reached by a pointer.
        Assert.True(play.Click(BattleWindow.Instance!.btnIncomeBoost));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal(ADRewardType.IncomeBoost, Offer.curRewardType);
        Assert.True(Offer.imgBoostAD!.GameObject.ActiveSelf);
        Assert.False(Offer.btnCollect!.GameObject.ActiveSelf);
        // The label stands beside the icon, clear of it.
        var icon = Offer.imgBoostAD.Transform;
        Assert.True(Offer.btnBoost!.Transform.Find("layout/Text")!.LocalPosition.X > icon.LocalPosition.X + 27);

        Assert.True(play.Click(Offer.btnBoost));
        Assert.True(RewardPlay.IsOpen<RewardBreakWindow>());
        Assert.False(play.Ads.IsRewardedReady());
        // Game time stands still (a paused game): the break runs on.
        play.Fx.Runtime.Time.TimeScale = 0;
        // With the time scale at 0 only unscaled time advances, so a break counting scaled time
        // would still be at its start here.
        play.Host.RunSeconds(4.8);
        Assert.True(RewardPlay.IsOpen<RewardBreakWindow>());
        // At 4.8 of 5 seconds 0.2 s are left and the count reads 1, so the number shown is rounded
        // up.
        Assert.Equal("1", BreakWindow.txtCount!.Text);
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.IncomeBoost).state);

        // RunUntil stops at the first frame where the window is closed, which leaves the 0.1 s
        // delay still running for the checks that follow. The limit also bounds the break: 4.8 +
        // 0.3 = 5.1 s at the latest.
        Assert.True(play.Host.RunUntil(() => !RewardPlay.IsOpen<RewardBreakWindow>(), 0.3));
        // Over, and not paid yet: the reward comes 0.1 s later, from the main loop.
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.IncomeBoost).state);
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        play.Host.RunSeconds(0.12);
        Assert.Equal(ADRewardState.InUse, Boost(ADRewardType.IncomeBoost).state);
        Assert.False(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.True(play.Ads.IsRewardedReady());

        // Two more seconds with game time running again give a second payment the chance to show
        // up. The counters below must still read 1.
        play.Fx.Runtime.Time.TimeScale = 1;
        play.Host.RunSeconds(2);
        Assert.Equal(1, RewardStats.Instance.breaksCompleted);
        Assert.Equal(1, RewardStats.Instance.boostsStarted["IncomeBoost"]);
        // The comparison is exact in order and number, so an event logged twice fails too. The
        // filter drops events of other kinds, which may be logged along the way.
        Assert.Equal(["ad_IncomeBoost_BtnDisplay", "reward_break_start:IncomeBoost", "reward_break_complete:IncomeBoost"],
            play.Ads.Events.Where(e => e.StartsWith("ad_", StringComparison.Ordinal) || e.StartsWith("reward_break", StringComparison.Ordinal)));
    }

    [Fact]
    public void ASkippedBreakPaysNothingAndLeavesTheOfferOpenForAnotherTry()
    {
        using var play = new RewardPlay(nests: 2);
        // Opens the offer without a pick-up. The second argument is what makes an offer free, so
        // false asks for a paid one.
        Offer.OpenWindow(ADRewardType.Giant, false);
        play.Settle();
        Assert.True(play.Click(Offer.btnBoost));
        play.Host.RunSeconds(2);
        Assert.True(play.Click(BreakWindow.btnSkip));
        // 2 s before the skip and 6 s after it make 8 s, well past the 5.1 s at which an
        // uncancelled break would have paid.
        play.Host.RunSeconds(6);
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.Giant).state);
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Contains("reward_break_skip:Giant", play.Ads.Events);
        Assert.Equal(1, RewardStats.Instance.breaksSkipped);

        // The same open offer is used again. RewardPlay is built without placement cool-downs
        // here, so a new break may start straight away.
        Assert.True(play.Click(Offer.btnBoost));
        play.WaitOutBreak();
        Assert.Equal(ADRewardState.InUse, Boost(ADRewardType.Giant).state);
        // Either flag will do: the check comes only about a tenth of a second after the payment,
        // when the change of size may still be going on.
        Assert.True(PlayerMgr.Instance.IsGiant || PlayerMgr.Instance.inChangeGiant);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the button is passed by name and looked up once
    /// the window exists.
    /// </summary>
    [Theory]
    [InlineData(nameof(ADRewardWindow.btnBoost))]
    [InlineData(nameof(ADRewardWindow.btnClose))]
    public void TheFreeSpeedUpOfTheLastTutorialStepStartsOnEitherButtonOrOnClosing(string button)
    {
        using var play = new RewardPlay(tutorialStep: (int)TutorialType.SpeedUp);
        // Shown although its cool-down is frozen for the tutorial.
        var pickUp = Assert.Single(RandomRewardProxy.Shown);
        Assert.Equal(ADRewardType.FlySpeedUp, pickUp.rewardType);
        Assert.True(ADRewardMgr.Instance.GetFly(ADRewardType.FlySpeedUp)!.inUse);

        // Warp only moves the farmer. The frames run by the next call are what let the game notice
        // that he touches the pick-up.
        Assert.True(PlayerMgr.Instance.moveProxy!.navAgent!.Warp(pickUp.Transform.Position));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.True(Offer.isFree);
        Assert.False(Offer.imgBoostAD!.GameObject.ActiveSelf);
        // Opening the offer already moves the tutorial on from its last step to 6, before either
        // button is pressed.
        Assert.Equal(6, TutorialMgr.Instance.m_tutorialID);
        Assert.False(TutorialMgr.Instance.InTutorial());
        Assert.Empty(RandomRewardProxy.Shown);

        var b = button == nameof(ADRewardWindow.btnBoost) ? Offer.btnBoost : Offer.btnClose;
        Assert.True(play.Click(b));
        Assert.False(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.False(RewardPlay.IsOpen<RewardBreakWindow>());
        var speedUp = Boost(ADRewardType.FlySpeedUp);
        // The boost runs right after the click, with no break to wait for. Closing a free offer
        // grants it as well, unlike closing a paid one.
        Assert.Equal(ADRewardState.InUse, speedUp.state);
        // The progress is the fraction of time left, so multiplied by the full length it gives
        // seconds. Zero decimals absorb the few frames since the click: 299.9 still rounds to 300.
        Assert.Equal(300f, speedUp.GetTimeProgress() * speedUp.maxRewardTime, 0);
        Assert.DoesNotContain(play.Ads.Events, e => e.StartsWith("reward_break", StringComparison.Ordinal));
        Assert.DoesNotContain("ad_FlySpeedUp_BtnDisplay", play.Ads.Events);
    }

    [Fact]
    public void AFreeOfferAlsoGrantsThroughItsOtherButton()
    {
        using var play = new RewardPlay(tutorialStep: (int)TutorialType.SpeedUp);
        Offer.OpenWindow(ADRewardType.FlySpeedUp, true);
        play.Settle();
        // No break icon on the button: its label stands in the middle, not beside the empty place.
        var label = Offer.btnBoost!.Transform.Find("layout/Text")!;
        Assert.False(Offer.imgBoostAD!.GameObject.ActiveSelf);
        Assert.Equal(0f, label.LocalPosition.X);
        Offer.OnAdClick(); // what btnStronger does, were it shown
        Assert.Equal(ADRewardState.InUse, Boost(ADRewardType.FlySpeedUp).state);
        Assert.False(RewardPlay.IsOpen<RewardBreakWindow>());
        // The next offer is paid: its icon and the label beside it come back.
        play.Settle();
        Offer.OpenWindow(ADRewardType.IncomeBoost, false);
        play.Settle();
        Assert.True(Offer.imgBoostAD.GameObject.ActiveSelf);
        Assert.True(label.LocalPosition.X > Offer.imgBoostAD.Transform.LocalPosition.X + 27);
    }

    [Fact]
    public void WithNoIncomeTheCoinGiftStillOpensAtZeroAndPaysZero()
    {
        // Without a nest nothing earns, so the gift is worth 0 and the cash can be compared
        // exactly at the end, with no other income to disturb it.
        using var play = new RewardPlay(nests: 0);
        Assert.Equal(0, play.Income);
        double cash = play.Cash;
        Offer.OpenWindow(ADRewardType.FlyCoin, false);
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal("0", Offer.txtReward!.Text);
        Assert.Equal("0", Offer.txtProductCoin!.Text);
        // The coin gift is taken with btnCollect and hides btnBoost, the reverse of what a boost
        // offer shows.
        Assert.True(Offer.btnCollect!.GameObject.ActiveSelf);
        Assert.False(Offer.btnBoost!.GameObject.ActiveSelf);
        Assert.True(play.Click(Offer.btnCollect));
        play.WaitOutBreak();
        Assert.Equal(cash, play.Cash);
        Assert.False(RewardPlay.IsOpen<ADRewardWindow>());
    }

    [Fact]
    public void TheCoinGiftPaysThreeHundredSecondsOfHalfTheIncomeAndRestartsTheCoinCoolDown()
    {
        using var play = new RewardPlay(nests: 3);
        double income = play.Income;
        Assert.True(income > 0);
        Offer.OpenWindow(ADRewardType.FlyCoin, false);
        play.Settle();
        // The expected text goes through the game's own number format. An income of 2 a second,
        // for example, gives 2 * 0.5 * 300 = 300.
        Assert.Equal(AcNumMgr.ACNum(income * 0.5 * 300, false, 3), Offer.txtReward!.Text);
        double cash = play.Cash;
        Assert.True(play.Click(Offer.btnCollect));
        play.WaitOutBreak();
        // Besides the amount, this requires that nothing else reached the cash during the break,
        // although three nests are earning.
        Assert.Equal(cash + income * 0.5 * 300, play.Cash, 6);
        Assert.Equal(income * 0.5 * 300, RewardStats.Instance.cashGoldEgg, 6);
        var coin = ADRewardMgr.Instance.GetFly(ADRewardType.FlyCoin)!;
        Assert.False(coin.inUse);
        // The count runs down from 60. One that had been running since the click would be near 55
        // by now, so the range ties the restart to the end of the break.
        Assert.InRange(coin.curTime, 59, 60);
    }

    [Fact]
    public void ClosingAPaidGiantOfferRestartsTheGiantCoolDownAtSixtySeconds()
    {
        using var play = new RewardPlay(nests: 2);
        var giant = ADRewardMgr.Instance.GetFly(ADRewardType.Giant)!;
        // Ends the cool-down by hand. The pick-up is out as soon as the call returns, so no frame
        // has to run before it is looked up.
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.Giant);
        var pickUp = Assert.Single(RandomRewardProxy.Shown);
        Assert.Equal(ADRewardType.Giant, pickUp.rewardType);
        // inUse stays true from the moment the pick-up appears until its offer is answered, and
        // the cool-down does not count meanwhile.
        Assert.True(giant.inUse);

        Assert.True(PlayerMgr.Instance.moveProxy!.navAgent!.Warp(pickUp.Transform.Position));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.False(Offer.isFree);
        Assert.True(play.Click(Offer.btnClose));
        Assert.False(giant.inUse);
        // Only the frames of the click have passed since the restart, hence the narrow range just
        // under 60.
        Assert.InRange(giant.curTime, 59.9f, 60f);
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.Giant).state);
    }

    [Fact]
    public void ABadgeShowsFiveMinutesWhenABoostStartsCountsDownEachSecondAndGoesAtItsEnd()
    {
        using var play = new RewardPlay();
        var panel = BattleWindow.Instance!.adRewardTimePanel!;
        Assert.All(panel.viewDic.Values, v => Assert.False(v.go.ActiveSelf));

        // Starts the boost directly, without an offer or a break, so that its five minutes begin
        // at this very frame.
        Boost(ADRewardType.IncomeBoost).Use();
        var badge = panel.viewDic[ADRewardType.IncomeBoost];
        Assert.True(badge.go.ActiveInHierarchy);
        Assert.Equal("05:00", badge.txtTime!.Text);
        Assert.Equal("Atlas/UI/incom", badge.imgIcon!.Sprite);
        // The extra 0.05 s steps clear of the second's edge. 300 - 1.05 = 298.95 s are left and
        // the badge rounds up to 04:59; after 60 s more, 238.95 s read as 03:59.
        play.Host.RunSeconds(1.05);
        Assert.Equal("04:59", badge.txtTime.Text);
        play.Host.RunSeconds(60);
        Assert.Equal("03:59", badge.txtTime.Text);

        // A second boost stacks under the first.
        Boost(ADRewardType.Giant).Use();
        var giant = panel.viewDic[ADRewardType.Giant];
        Assert.Equal("01:00", giant.txtTime!.Text);
        Assert.True(giant.go.Transform.LocalPosition.Y < badge.go.Transform.LocalPosition.Y);

        // 61.05 s have gone by, and this adds 240.45 s. The total of 301.5 s lies past the 300 s
        // of the income boost, and the giant's 60 s ended long before.
        play.Host.RunSeconds(240 - 1.05 + 1.5);
        Assert.False(badge.go.ActiveSelf);
        Assert.False(giant.go.ActiveSelf);
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.IncomeBoost).state);
    }

    [Fact]
    public void APauseHoldsTheRunningBoostsTheirBadgesAndTheirSavedEndsAndTheyRunOnAfterIt()
    {
        using var play = new RewardPlay(nests: 2);
        var panel = BattleWindow.Instance!.adRewardTimePanel!;
        Boost(ADRewardType.IncomeBoost).Use();
        Boost(ADRewardType.Giant).Use();
        // Leaves about 289.5 s of the income boost and 49.5 s of the giant. The pattern below
        // allows a second either way around 04:50.
        play.Host.RunSeconds(10.5);
        var badge = panel.viewDic[ADRewardType.IncomeBoost];
        string before = badge.txtTime!.Text;
        Assert.Matches("^04:(49|50|51)$", before);
        // The end is kept as a moment of the wall clock in whole seconds, so a pause can hold the
        // boost only by moving this moment along.
        long end = Boost(ADRewardType.IncomeBoost).m_adRewardTime;
        long left = Boost(ADRewardType.IncomeBoost).RemainingSeconds(), giantLeft = Boost(ADRewardType.Giant).RemainingSeconds();
        string key = Boost(ADRewardType.IncomeBoost).SaveKey;

        Assert.True(play.Click(BattleWindow.Instance.btnPause));
        play.Host.RunSeconds(0.5);
        Assert.True(RewardPlay.IsOpen<PauseWindow>());
        // Fifty seconds of pause: longer than the giant's fifty seconds left, and nothing runs out or counts down.
        play.Host.RunSeconds(50);
        Assert.Equal(before, badge.txtTime.Text);
        Assert.Equal(ADRewardState.InUse, Boost(ADRewardType.Giant).state);
        // The wall clock has moved on by more than 50 s, yet the time left is the same to the
        // second.
        Assert.Equal(left, Boost(ADRewardType.IncomeBoost).RemainingSeconds());
        Assert.Equal(giantLeft, Boost(ADRewardType.Giant).RemainingSeconds());
        // Saved as it moves: a quit from the pause window keeps the time left.
        Assert.InRange(long.Parse(play.Fx.Store.GetString(key)) - end, 50, 51);

        Assert.True(play.Click(PauseWindow.Instance!.btnResume));
        Assert.False(RewardPlay.IsOpen<PauseWindow>());
        // About 287 s are left after this, so the badge should read close to 04:47.
        play.Host.RunSeconds(2.5);
        Assert.NotEqual(before, badge.txtTime.Text);
        Assert.Matches("^04:4[6-9]$", badge.txtTime.Text);
        // The giant had about 47 s left after the resume, so 50 s finish it, while the income
        // boost still has nearly four minutes.
        play.Host.RunSeconds(50);
        Assert.Equal(ADRewardState.Ready, Boost(ADRewardType.Giant).state);
        Assert.Equal(ADRewardState.InUse, Boost(ADRewardType.IncomeBoost).state);
    }

    [Fact]
    public void WithAnOfferOpenASecondPickUpWalkedIntoWaitsAndTheOpenOfferStaysUntilItIsAnswered()
    {
        using var play = new RewardPlay(nests: 2);
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.Giant);
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.FlySpeedUp);
        var giant = Assert.Single(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.Giant);
        var speed = Assert.Single(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.FlySpeedUp);
        var farmer = PlayerMgr.Instance.moveProxy!;
        // Kept as a place away from both pick-ups, to which the farmer is sent back later.
        var start = farmer.Transform.Position;
        Assert.True(farmer.navAgent!.Warp(giant.Transform.Position));
        play.Settle();
        Assert.Equal(ADRewardType.Giant, Offer.curRewardType);

        // On into the speed-up bubble (the keys make it easy): the giant's offer stays, the bubble stays out.
        Assert.True(farmer.navAgent.Warp(speed.Transform.Position));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal(ADRewardType.Giant, Offer.curRewardType);
        Assert.Contains(speed, RandomRewardProxy.Shown);
        // The touch that was turned away must not use up the pick-up: its cool-down stays stopped.
        Assert.True(ADRewardMgr.Instance.GetFly(ADRewardType.FlySpeedUp)!.inUse);

        // Answered: the giant's count starts again; the speed-up still waits, and walking into it opens its own offer.
        Assert.True(play.Click(Offer.btnClose));
        Assert.False(ADRewardMgr.Instance.GetFly(ADRewardType.Giant)!.inUse);
        Assert.Contains(speed, RandomRewardProxy.Shown);
        // The farmer is still standing in the speed-up bubble. He is moved out, and frames are
        // run, so that the next warp counts as walking into it anew.
        Assert.True(farmer.navAgent.Warp(start));
        play.Settle();
        Assert.True(farmer.navAgent.Warp(speed.Transform.Position));
        play.Settle();
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal(ADRewardType.FlySpeedUp, Offer.curRewardType);
    }

    [Fact]
    public void APickUpAlreadyOutIgnoresASecondReadyMessageAndOnlyOneOfAKindPopsUp()
    {
        using var play = new RewardPlay();
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.FlySpeedUp);
        var pickUp = Assert.Single(RandomRewardProxy.Shown);
        // One second is enough for the pick-up to pop in to full size, which the check after the
        // repeated messages relies on.
        play.Host.RunSeconds(1);
        Assert.Equal(1f, pickUp.root!.LocalScale.X, 3);

        // Both ways of announcing a ready pick-up are tried, the bare message and the manager's
        // call. Only one frame follows, so a pop-in started again would still show a scale below
        // 1.
        Send.SendMsg(SendType.FlyRewardReady);
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.FlySpeedUp);
        play.Host.Step();
        Assert.Single(RandomRewardProxy.Shown);
        // Not started over from nothing.
        Assert.Equal(1f, pickUp.root.LocalScale.X, 3);
    }

    [Fact]
    public void AnUntouchedGoldEggStaysWhereItLandedKeepsTheCoinCoolDownFrozenAndNoOtherIsThrown()
    {
        using var play = new RewardPlay(nests: 3);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var sale = WorldCtrl.Instance.curView!.saleArea!;
        var salePad = sale.Transform.Find("Pad")!.Position;
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.FlyCoin);

        // The farmer brings eggs to the sale area: the first egg handed over throws the gold egg.
        var nest = WorldCtrl.Instance.GetNestView(1)!;
        // Gives the nest time to lay before the farmer comes to collect. The waits after it end as
        // soon as their condition holds and fail after 10 s.
        play.Host.RunSeconds(8);
        Assert.True(farmer.navAgent!.Warp(nest.Transform.Find("Root/CollectArea")!.Position));
        Assert.True(play.Host.RunUntil(() => farmer.productList.Count >= 3, 10));
        Assert.True(farmer.navAgent.Warp(salePad));
        Assert.True(play.Host.RunUntil(() => farmer.productList.Count == 0, 10));
        // Moves him 8 units along Z, off the pad and away from the landing place, so that he does
        // not pick the egg up by standing there.
        farmer.navAgent.Warp(sale.Transform.Position + new System.Numerics.Vector3(0, 0, 8));
        play.Host.RunSeconds(2);

        // Thrown from the pad he stands on, it waits out its flight before it can be picked up.
        Assert.False(RewardPlay.IsOpen<ADRewardWindow>());
        var egg = Assert.Single(RandomRewardProxy.Shown);
        Assert.Equal(ADRewardType.FlyCoin, egg.rewardType);
        var landed = egg.Transform.Position;
        // The egg lands 4 units along X from the middle of the sale area, compared to two
        // decimals.
        Assert.Equal(sale.Transform.Position.X + 4, landed.X, 2);

        // More eggs sold, a minute on: the egg lies there, nothing counts down, no second egg.
        Assert.True(farmer.navAgent.Warp(nest.Transform.Find("Root/CollectArea")!.Position));
        Assert.True(play.Host.RunUntil(() => farmer.productList.Count >= 3, 10));
        Assert.True(farmer.navAgent.Warp(salePad));
        Assert.True(play.Host.RunUntil(() => farmer.productList.Count == 0, 10));
        farmer.navAgent.Warp(sale.Transform.Position + new System.Numerics.Vector3(0, 0, 8));
        // A minute is the whole coin cool-down, so one that was wrongly counting would have run
        // out by the end of it.
        play.Host.RunSeconds(60);
        // The search is limited to the coin kind because other pick-ups may have come out during
        // the minute. Assert.Same rules out that the egg was swapped for a new one.
        Assert.Same(egg, Assert.Single(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.FlyCoin));
        Assert.Equal(landed, egg.Transform.Position);
        var coin = ADRewardMgr.Instance.GetFly(ADRewardType.FlyCoin)!;
        Assert.True(coin.inUse);

        // Walked into: back to the pool, and the gift opens.
        Assert.True(farmer.navAgent.Warp(landed));
        play.Settle();
        Assert.DoesNotContain(RandomRewardProxy.Shown, p => p.rewardType == ADRewardType.FlyCoin);
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal(ADRewardType.FlyCoin, Offer.curRewardType);
        Assert.Equal(1, RewardStats.Instance.goldEggsCollected);
    }

    [Fact]
    public void TheFlyByElementShowsOnlyWhileTheFarmEarnsCarriesNoModelForABoostAndOpensItsOfferWhenTapped()
    {
        using var play = new RewardPlay(nests: 0);
        var fly = BattleWindow.Instance!.flyReward!;
        Assert.False(fly.GameObject.ActiveSelf); // set up hidden
        // With no income the call is ignored and the element stays hidden, so the caller needs no
        // check of its own.
        fly.Show(ADRewardType.FlyCoin);
        Assert.False(fly.GameObject.ActiveSelf);

        // Buying a nest gives the farm an income, which is all that changes between the refused
        // call above and the accepted one below.
        TestFarm.UnlockNest(1000, 1);
        fly.Show(ADRewardType.IncomeBoost);
        Assert.True(fly.GameObject.ActiveSelf);
        Assert.All(fly.rewardModelList, m => Assert.False(m.GameObject.ActiveSelf));
        // Called while the element is already showing: the new kind replaces the old one, and
        // exactly one model is switched on for it.
        fly.Show(ADRewardType.FlySpeedUp);
        Assert.Equal(["Bonus_2"], fly.rewardModelList.Where(m => m.GameObject.ActiveSelf).Select(m => m.GameObject.Name));

        play.Host.RunSeconds(3);
        fly.OnRewardClick();
        Assert.False(fly.GameObject.ActiveSelf);
        Assert.True(RewardPlay.IsOpen<ADRewardWindow>());
        Assert.Equal(ADRewardType.FlySpeedUp, Offer.curRewardType);
        Assert.False(Offer.isFree);
    }

    [Fact]
    public void TheFlyByElementLeavesByItselfAfterThirtySeconds()
    {
        using var play = new RewardPlay();
        var fly = BattleWindow.Instance!.flyReward!;
        int hidden = 0;
        // Registered before the element is shown so that no message is missed. The count at the
        // end must be exactly 1.
        Send.RegisterMsg(SendType.HideFlyReward, _ => hidden++);
        fly.Show(ADRewardType.FlyCoin);
        play.Host.RunSeconds(29);
        Assert.True(fly.inFly);
        // 29 + 1.5 = 30.5 s, just past the limit. The flight ends first, and the object has a
        // further 2.5 s to become inactive.
        play.Host.RunSeconds(1.5);
        Assert.False(fly.inFly);
        Assert.True(fly.isRecycle);
        play.Host.RunSeconds(2.5);
        Assert.False(fly.GameObject.ActiveSelf);
        Assert.Equal(1, hidden);
    }

    [Theory]
    // hover targets, current target: the draw ends (a single target used to draw for ever) and never keeps the current one when another exists
    [InlineData(1, 0)]
    [InlineData(1, -1)]
    [InlineData(3, 0)]
    [InlineData(3, 2)]
    public void TheFlyByHoverDrawKeepsASingleTargetAndOtherwiseMovesToAnother(int targets, int current)
    {
        using var play = new RewardPlay();
        var fly = BattleWindow.Instance!.flyReward!;
        fly.posList.Clear();
        for (int i = 0; i < targets; i++) fly.posList.Add(new System.Numerics.Vector3(i, 3, 100));
        // For -1 the current place is a point outside the list, as when no target has been chosen
        // yet, and a single target must then still be drawn.
        var before = current < 0 ? new System.Numerics.Vector3(9, 9, 9) : fly.posList[current];
        // The draw is random, so one round proves little. With three targets, an even draw that
        // ignored the current one would pass all 20 rounds with a chance of (2/3)^20, about
        // 0.0003.
        for (int round = 0; round < 20; round++)
        {
            // Set back in each round, so that every draw starts from the same current target and
            // not from the last result.
            fly.repePos = before;
            fly.RandomPos();
            Assert.Contains(fly.repePos, fly.posList);
            if (targets > 1) Assert.NotEqual(before, fly.repePos);
        }
    }
}
