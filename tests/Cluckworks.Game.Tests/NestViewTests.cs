/*
 * Runs nest views in a FarmTestGame, whose Host advances the time, and compares the nest records,
 * the eggs and the nest cards with worked values. Most tests buy nests, put a carrier at a
 * FarmFixture position and let time pass. An egg counts in the record's CurCount as soon as it is
 * laid, spends a second in the view's moveList and then settles in productList, so the two counts
 * differ while eggs fly. Moving a carrier takes effect only when the Host steps, so a change of
 * position is followed by a step before anything is checked.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class NestViewTests
{
    /// <summary>
    /// Rebuilds the expected resting place by hand: three eggs to a row, 0.6 apart, with x growing
    /// along the row and z falling from row to row. Egg 4 is in the second row, second column: x +
    /// 0.6, z - 0.6.
    /// </summary>
    private static Vector3 Slot(NestView view, int n)
    {
        var s = view.startPoint!.Position;
        return new Vector3(s.X + 0.6f * (n % 3), 0.25f, s.Z - 0.6f * (n / 3));
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 1.0)]
    public void ABoughtNestLaysOnItsIntervalOntoTheNextGridSlot(bool speedBoost, double interval)
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        if (speedBoost) FarmTestGame.StartBoost(ADRewardType.FlySpeedUp);
        var view = g.NestView(1);

        // Stops 0.05 s short of the first egg; the next run ends 0.05 s after it. The pair
        // brackets the interval without relying on an exact frame.
        g.Host.RunSeconds(interval - 0.05);
        Assert.Equal(0, FarmTestGame.Nest(1).CurCount);
        g.Host.RunSeconds(0.1);
        Assert.Equal(1, FarmTestGame.Nest(1).CurCount); // counted at once, still flying
        Assert.Empty(view.productList);

        // At 4 intervals + 1.2 s: 4 eggs of the interval laid and 4 landed (a flight takes 1 s).
        g.Host.RunSeconds(4 * interval + 1.2 - (interval + 0.05));
        // The cast drops the fraction. At 2 s the result is 9.2 / 2 = 4 eggs; under the boost it
        // is 5.2 / 1 = 5, the fifth still in flight, so productList holds 4 in both cases.
        Assert.Equal((int)((4 * interval + 1.2) / interval), FarmTestGame.Nest(1).CurCount);
        Assert.Equal(4, view.productList.Count);
        for (int n = 0; n < 4; n++)
        {
            Assert.True(Vector3.Distance(Slot(view, n), view.productList[n].Transform.Position) < 1e-3f, $"egg {n}");
            Assert.Equal(6, view.productList[n].price);
            Assert.Equal(5, view.productList[n].productCoin);
        }
        Assert.Equal(5, view.productList[3].Transform.LossyScale.X, 3);
        Assert.Empty(g.Fx.Errors);
    }

    [Fact]
    public void AFullPlatformShowsItsMarkerLaysNoMoreAndHidesItWhenAnEggIsTaken()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        var view = g.NestView(1);
        Assert.Equal(9, view.maxCount); // 3 × 3 between the corners
        var marker = view.fullMarker!.GameObject;

        // The ninth egg is laid at 18 s and lands at 19 s, so 19.2 s finds the whole platform
        // settled.
        g.Host.RunSeconds(9 * 2 + 1.2);
        Assert.Equal(9, view.productList.Count);
        Assert.True(marker.ActiveSelf);
        g.Host.RunSeconds(2.1); // the tenth tick lays nothing
        Assert.Equal(9, FarmTestGame.Nest(1).CurCount);

        var farmer = g.MakeCarrier(FarmFixture.CollectPos(1));
        g.Host.Step(2); // enter the pad, then one collect tick
        g.Host.RunSeconds(FarmTestCarrier.loadTime);
        // The next laying tick is due at 22 s and has not come yet, so the count stays at 8 and
        // the marker stays hidden.
        Assert.Equal(8, FarmTestGame.Nest(1).CurCount);
        Assert.False(marker.ActiveSelf);
    }

    [Theory]
    [InlineData(6, 2, 6)]   // stops at the capacity
    [InlineData(20, 2, 9)]  // takes all the platform holds
    [InlineData(0, 2, 0)]   // a carrier with capacity 0 is always full
    public void CollectingHandsOneEggPerCollectTickWhileTheStackHasRoom(int capacity, int slots, int taken)
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        var view = g.NestView(1);
        g.Host.RunSeconds(19.5); // nine eggs settled
        // Without this, eggs laid during the twelve ticks would refill the platform and the sum 9
        // - taken would no longer hold.
        GameStateMgr.Instance.curState = GameState.Loading; // no more laying
        var farmer = g.MakeCarrier(FarmFixture.CollectPos(1), capacity, slots);

        g.Host.Step(1); // enters the pad
        for (int tick = 1; tick <= 12; tick++)
        {
            g.Host.RunSeconds(FarmTestCarrier.loadTime);
            // One egg per tick until the carrier or the platform sets the limit, then no change.
            // Twelve ticks run past the largest case of nine.
            Assert.Equal(Math.Min(tick, taken), farmer.productList.Count);
        }
        Assert.Equal(9 - taken, FarmTestGame.Nest(1).CurCount);
        Assert.Equal(9 - taken, view.productList.Count);

        // Leaving the pad stops the collecting.
        farmer.Transform.Position = new Vector3(50, 0, 50);
        g.Host.Step(2);
        // A cleared action is how the carrier's collect timer stops; were it left set, the carrier
        // could go on loading away from the nest.
        Assert.Null(farmer.collectTimeCheck.action);
    }

    [Fact]
    public void AnEggInFlightIsTakenBeforeTheSettledOnesAndNeverLands()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        var view = g.NestView(1);
        // True from about 4 s: the first egg landed at 3 s and the second has just been laid. Both
        // kinds must be present for the choice between them to be tested.
        g.Host.RunUntil(() => view.productList.Count == 1 && view.moveList.Count == 1, 10);
        var flying = view.moveList[0];

        // Room for one egg only, so what the carrier holds shows which egg was preferred.
        var farmer = g.MakeCarrier(FarmFixture.CollectPos(1), capacity: 1);
        g.Host.Step(1);
        g.Host.RunSeconds(FarmTestCarrier.loadTime);
        Assert.Same(flying, Assert.Single(farmer.productList));
        Assert.Single(view.productList);
        // Longer than the rest of the flight, so an egg still being moved by the nest would have
        // landed by now.
        g.Host.RunSeconds(1);
        Assert.DoesNotContain(flying, view.productList);
        Assert.Same(farmer.productPoint, flying.Transform.Parent);
    }

    [Fact]
    public void StandingOnThePadBuysTheNestInStepsOfATenth()
    {
        using var g = new FarmTestGame();
        // The purchase below has to move the tutorial on from this step, which is checked at the
        // end by PickUpEgg.
        TutorialMgr.Instance.SetTutorialID((int)TutorialType.UnlockNest);
        var pad2 = g.NestView(2).triggerProxy!;
        Assert.True(g.NestView(1).triggerProxy!.IsShown);
        Assert.False(pad2.IsShown); // blocked by nest 1
        Assert.False(g.NestView(2).nestUI!.lockTr!.GameObject.ActiveSelf); // a blocked nest shows no lock panel
        Assert.True(g.NestView(1).nestUI!.lockTr!.GameObject.ActiveSelf);
        Assert.Equal("400", g.NestView(1).nestUI!.txtCost!.Text);

        var farmer = g.MakeCarrier(FarmFixture.NestPos(1));
        farmer.walking = true;
        // The carrier is on the pad during this time, so an unchanged wallet shows that walking,
        // not position, holds the payment back.
        g.Host.RunSeconds(1.5);
        Assert.Equal(400, FarmTestGame.Wallet.Cash); // walking pays nothing

        farmer.walking = false;
        g.Host.Step(1);
        var paid = new List<double>();
        // The bound of 20 ends the loop if the nest is never bought, so the test fails on the
        // amounts instead of hanging.
        while (FarmTestGame.Nest(1).Lv == 0 && paid.Count < 20)
        {
            g.Host.RunSeconds(0.1);
            paid.Add(400 - FarmTestGame.Wallet.Cash);
        }
        // A payment is a tenth of the price, 400 / 10 = 40, so ten payments of 0.1 s buy the nest
        // with nothing left to pay.
        Assert.Equal(new double[] { 40, 80, 120, 160, 200, 240, 280, 320, 360, 400 }, paid);
        Assert.Equal(0, FarmTestGame.Wallet.Cash);
        Assert.Equal(1, g.Count(SendType.NestUnlock));
        Assert.Equal(1, g.Fx.Store.GetInt(SaveKeys.NestLv(1000, 1), 0));

        var view = g.NestView(1);
        Assert.True(view.model!.GameObject.ActiveSelf);
        Assert.Equal("Chicken_1(Clone)", Assert.Single(view.animalPoint!.Children).GameObject.Name);
        Assert.NotNull(view.chickenAnim);
        Assert.False(view.triggerProxy!.IsShown);
        // Buying nest 1 unblocks nest 2, so its pad and lock panel, hidden at the start, now
        // appear.
        Assert.True(pad2.IsShown);
        Assert.True(g.NestView(2).nestUI!.lockTr!.GameObject.ActiveSelf);
        Assert.Equal("4K", g.NestView(2).nestUI!.txtCost!.Text);
        Assert.Equal((int)TutorialType.PickUpEgg, TutorialMgr.Instance.m_tutorialID); // the unlock step is done
        Assert.Empty(g.Fx.Errors);
    }

    /// <summary>
    /// Stepping from one pad straight onto the next can report the new pad's entry before the old pad's exit; the
    /// late exit of the sale area, or of nest 1's upgrade pad, must not stop nest 2's purchase pad from taking cash.
    /// </summary>
    [Theory]
    [InlineData("sale")]
    [InlineData("upgrade")]
    public void ALateExitFromTheLastPadLeavesTheNewPadPaying(string left)
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        FarmTestGame.Wallet.Cash = 10_000;
        var farmer = g.MakeCarrier(new Vector3(50, 0, 50)); // on no pad: only the events below reach the pads
        g.Host.Step(1);
        var go = farmer.GameObject;
        if (left == "sale") g.Sale.TriggerEvent(AreaTriggerType.In, go);
        else g.NestView(1).upgradeArea!.action!(AreaTriggerType.In, go);

        // The order is the point of the test: this entry comes while the old pad has not yet
        // reported its exit.
        g.NestView(2).TriggerEvent(AreaTriggerType.In, go);
        if (left == "sale") g.Sale.TriggerEvent(AreaTriggerType.Out, go);
        else g.NestView(1).upgradeArea!.action!(AreaTriggerType.Out, go);
        // Time for a few payments of 400, a tenth of nest 2's 4,000, but far too little to buy it,
        // so CurCash still shows what was paid in.
        g.Host.RunSeconds(0.35);

        Assert.True(FarmTestGame.Nest(2).CurCash > 0, "nest 2's pad took nothing after the late exit");
        // Cash that left the wallet equals cash in nest 2, so neither the sale area nor nest 1's
        // upgrade pad took a share.
        Assert.Equal(10_000 - FarmTestGame.Nest(2).CurCash, FarmTestGame.Wallet.Cash);

        // Its own exit still stops it.
        g.NestView(2).TriggerEvent(AreaTriggerType.Out, go);
        // Read after the exit, so payments made before it do not count; the following second must
        // leave it unchanged.
        double cash = FarmTestGame.Wallet.Cash;
        g.Host.RunSeconds(1);
        Assert.Equal(cash, FarmTestGame.Wallet.Cash);
    }

    [Fact]
    public void UpgradingToLevel5ChangesTheHenHouseAndTheEggValue()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        FarmTestGame.Wallet.Cash = 10_000;
        // Shortens the laying interval. The carrier's checkCount is set as well, so the payment
        // check below would show a boost leaking into the price.
        FarmTestGame.StartBoost(ADRewardType.FlySpeedUp);
        var view = g.NestView(1);
        var ui = view.nestUI!;
        Assert.Equal("Lv1", ui.txtLv!.Text);
        Assert.Equal("=6", ui.txtIncome!.Text);
        Assert.Equal("40", ui.txtUpgradeCost!.Text);
        Assert.True(view.henHouseList[0].GameObject.ActiveSelf);

        var farmer = g.MakeCarrier(FarmFixture.UpgradePos(1));
        farmer.checkCount = 4; // boosts never multiply the upgrade pad
        g.Host.Step(1);
        g.Host.RunSeconds(0.1);
        // An upgrade payment is a sixth of the price rounded to a whole number: 40 / 6 = 6.67
        // becomes 7, and the card then shows the remaining 33.
        Assert.Equal(10_000 - 7, FarmTestGame.Wallet.Cash); // RoundHalfEven(40 / 6)
        Assert.Equal("33", ui.txtUpgradeCost.Text);

        // Stops as soon as level 5 is reached, before a payment towards level 6 could disturb the
        // sum checked next.
        Assert.True(g.Host.RunUntil(() => FarmTestGame.Nest(1).Lv == 5, 30));
        // Levels 1→5 cost 40 + 80 + 120 + 160.
        Assert.Equal(10_000 - 400, FarmTestGame.Wallet.Cash, 6);
        Assert.Equal(4, g.Count(SendType.NestUpgrade));
        Assert.Equal("Lv5", ui.txtLv.Text);
        Assert.Equal("=38", ui.txtIncome.Text);
        Assert.False(view.henHouseList[0].GameObject.ActiveSelf);
        Assert.True(view.henHouseList[1].GameObject.ActiveSelf);

        // Leaving the upgrade pad is a save point for the amounts paid in and eggs held.
        farmer.Transform.Position = new Vector3(50, 0, 50);
        g.Host.Step(2);
        // The default of -1 cannot equal a count, so a key that was never written fails the check
        // even when the nest holds no eggs.
        Assert.Equal(FarmTestGame.Nest(1).CurCount, g.Fx.Store.GetInt(SaveKeys.NestCurCount(1000, 1), -1));

        var before = view.productList.Concat(view.moveList).Select(e => e.price).ToList();
        Assert.All(before, p => Assert.True(p < 38)); // laid before the upgrade, kept their value
        // Longer than even the unboosted 2 s interval, so at least one egg is laid at the new
        // level and carries the new price.
        g.Host.RunSeconds(2.2);
        Assert.Equal(38, view.productList.Concat(view.moveList).Concat(view.outList).Last().price);
        Assert.Equal(5, FarmTestGame.Nest(1).Lv);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(9, 9)]
    [InlineData(100000, 9)] // a damaged save never floods the farm with eggs
    public void SavedEggsComeBackAsSettledEggsUpToThePlatformSize(int saved, int shown)
    {
        // The eggs must be in the store before the farm is built, because the view places them
        // while it starts.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.NestLv(1000, 1), 3);
        store.SetInt(SaveKeys.NestCurCount(1000, 1), saved);
        using var g = new FarmTestGame(store: store);
        var view = g.NestView(1);
        Assert.Equal(shown, view.productList.Count);
        // The record is cut down along with the view: 100000 saved eggs become 9 in both, so the
        // two counts agree from the start.
        Assert.Equal(shown, FarmTestGame.Nest(1).CurCount);
        // The save holds only a number of eggs, not their prices, so restored eggs take the value
        // of the current level, 13 at level 3.
        Assert.Equal(13, view.productList[0].price); // today's value at level 3
        Assert.Equal(shown == 9, view.fullMarker!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The cases sit on both sides of the changes: the second look begins at level 5, the third at
    /// level 15, and level 25 brings no new one.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(14, 1)]
    [InlineData(15, 2)]
    [InlineData(25, 2)]
    public void TheHenHouseShowsOneLookPerLevelBand(int level, int look)
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        // Buy leaves the nest at level 1, so level - 1 upgrades reach the target, and none are
        // made for level 1.
        for (int lv = 1; lv < level; lv++) FarmTestGame.Nest(1).Upgrade();
        var houses = g.NestView(1).henHouseList;
        for (int i = 0; i < houses.Count; i++) Assert.Equal(i == look, houses[i].GameObject.ActiveSelf);
    }

    [Fact]
    public void UpgradePaymentsStopAtLevel25AndWhileAnotherWindowIsOpen()
    {
        // Held in its own block so that this farm is disposed before the next one is built; both
        // use the same static managers.
        using (var w = new FarmTestGame())
        {
            FarmTestGame.Buy(1);
            FarmTestGame.Wallet.Cash = 1e9;
            var windows = WindowMgr.Instance;
            // The play screen alone lets the pad work. The second window is what stops it, so both
            // are opened and the count of 2 is checked first.
            windows.OpenWindow<BattleWindow>();
            windows.OpenWindow<RateWindow>();
            Assert.Equal(2, windows.openList.Count);
            w.MakeCarrier(FarmFixture.UpgradePos(1));
            w.Host.RunSeconds(1);
            Assert.Equal(1e9, FarmTestGame.Wallet.Cash); // the rating window is over the play screen
            windows.CloseWindow<RateWindow>();
            w.Host.RunSeconds(1);
            Assert.True(FarmTestGame.Wallet.Cash < 1e9); // with the play screen alone the pad takes cash again
        }

        using var g = new FarmTestGame();
        var nest = FarmTestGame.Nest(1);
        FarmTestGame.Buy(1);
        // Twenty-four upgrades take the nest from level 1 to 25, the last level the pad sells.
        for (int lv = 1; lv < 25; lv++) nest.Upgrade();
        FarmTestGame.Wallet.Cash = 1e9;
        var farmer = g.MakeCarrier(FarmFixture.UpgradePos(1));
        g.Host.RunSeconds(1);
        Assert.Equal(1e9, FarmTestGame.Wallet.Cash);
        Assert.True(g.NestView(1).nestUI!.txtMax!.GameObject.ActiveSelf);
        // The card keeps the level and shows MAX in place of the price.
        var ui = g.NestView(1).nestUI!;
        Assert.True(ui.txtLv!.GameObject.ActiveSelf);
        Assert.Equal("Lv25", ui.txtLv.Text);
        Assert.False(ui.txtUpgradeCost!.GameObject.ActiveSelf);
    }

    [Fact]
    public void NestsPairWithRecordsByPositionAndAFarmOf8OffersItsGateAfter8()
    {
        using var g = new FarmTestGame(nestCount: 8);
        Assert.Equal(8, g.View.nestViewList.Count);
        // Records count from 1 and the list from 0, so the view at position k must hold record k +
        // 1.
        for (int k = 0; k < 8; k++) Assert.Equal(k + 1, g.View.nestViewList[k].nestInfo!.index);
        Assert.Null(WorldCtrl.Instance.GetNestView(9));
        FarmTestGame.Buy(1, 2, 3, 4, 5, 6, 7);
        Assert.False(g.View.IsAllNestBought());
        FarmTestGame.Buy(8);
        // The answer depends on the nests placed in the farm: all eight views are bought, while
        // record 9 exists without a view and stays unbought.
        Assert.True(g.View.IsAllNestBought());
        Assert.False(FarmTestGame.Nest(9).IsUnlock());
    }

    [Fact]
    public void AWorkerGetsANestNoOtherWorkerChoseElseAnyBoughtOne()
    {
        using var g = new FarmTestGame();
        // With no nest bought there is nothing to choose, so callers must be ready for null.
        Assert.Null(WorldCtrl.Instance.GetCanUseNest());
        FarmTestGame.Buy(1, 2);
        var worker = g.MakeCarrier(new Vector3(-50, 0, -50), tag: "AI");
        // Marks nest 1 as chosen. The worker stands far from the pads, so the mark comes from this
        // call and not from arriving.
        g.NestView(1).AIUse(worker);
        // Repeated because one right answer could be luck: an even pick between both nests would
        // pass 20 times only about once in a million runs.
        for (int i = 0; i < 20; i++) Assert.Same(g.NestView(2), WorldCtrl.Instance.GetCanUseNest());
        // Now both nests are chosen and none is free, so the pick falls back to the bought ones,
        // and 40 draws should show both.
        g.NestView(2).AIUse(worker);
        var seen = Enumerable.Range(0, 40).Select(_ => WorldCtrl.Instance.GetCanUseNest()!.nestInfo!.index).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2 }, seen);
    }

    [Fact]
    public void AWorkerLoadsOnlyAtItsTargetNest()
    {
        using var g = new FarmTestGame();
        FarmTestGame.Buy(1);
        // Three eggs are laid by 6 s and the last lands at 7 s, so the empty stack checked below
        // is not for want of eggs.
        g.Host.RunSeconds(7.5);
        var worker = g.MakeCarrier(FarmFixture.CollectPos(1), capacity: 5, tag: "AI");
        g.Host.RunSeconds(1);
        Assert.Empty(worker.productList); // not its target

        // The worker leaves first, so that its next arrival is a new entry, made with the target
        // already set.
        worker.Transform.Position = new Vector3(50, 0, 50);
        g.Host.Step(2);
        // Two links are needed: the worker's own target, and its entry in the nest's list of
        // workers made by AIUse.
        worker.targetArea = g.NestView(1);
        g.NestView(1).AIUse(worker);
        worker.Transform.Position = FarmFixture.CollectPos(1);
        g.Host.Step(1);
        g.Host.RunSeconds(0.25);
        Assert.Equal(2, worker.productList.Count); // one per 0.1 s
        worker.Transform.Position = new Vector3(50, 0, 50);
        g.Host.Step(2);
        // Leaving clears the worker's collecting and also removes it from the nest's workers,
        // which makes the nest free for others to choose.
        Assert.Null(worker.areaCheckAction);
        Assert.Empty(g.NestView(1).workers);
    }

    /// <summary>A nest template without its out point: the eggs it counts still reach its platform.</summary>
    [Fact]
    public void ANestWhoseTemplateLacksItsOutPointLosesNoEgg()
    {
        // Must match the template's text character for character. If the template is reformatted,
        // Replace changes nothing and the check for a null outPoint fails.
        const string Out = "{ \"name\": \"out\", \"position\": [0,0.6,-0.8] },";
        using var g = new FarmTestGame(nestCount: 1, editFile: (path, text) =>
            path == "Prefab/Nest/TestNest.json" ? text.Replace(Out, "", StringComparison.Ordinal) : text);
        FarmTestGame.Buy(1);
        var view = g.NestView(1);
        Assert.Null(view.outPoint);

        // Same timing as with a complete template: four eggs are laid by 8 s and the last lands at
        // 9 s.
        g.Host.RunSeconds(4 * 2 + 1.2);
        Assert.Equal(4, FarmTestGame.Nest(1).CurCount);
        Assert.Equal(4, view.productList.Count);
        // Compares the whole list, so the missing point is reported once and not again for the
        // eggs that follow.
        Assert.Equal(new[] { "nest Nest_1: its template has no \"Root/out\"; eggs leave from the nest itself" }, g.Fx.Warnings);
    }
}
