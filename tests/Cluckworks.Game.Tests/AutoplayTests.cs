using System.Text.Json.Nodes;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class AutoplayTests
{
    /// <summary>
    /// The soak run of the program (<c>--headless --autoplay --seconds 900</c> on a fresh data folder) in-process:
    /// fifteen minutes of game time, read back through the run report as the program writes it.
    /// </summary>
    [Fact]
    public void FifteenMinutesOfAutoplayFromAFreshSaveBuyThreeNestsRaiseNestOneToFiveSellOver300EggsAndHireAFarmhand()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        f.Host.RunSeconds(900 - f.Runtime.Time.UnscaledTime);

        var report = f.Runtime.Report.Build(f.Runtime.Log);
        var nests = report["worlds"]!.AsArray().Single(w => (int)w!["id"]! == 1000)!["nests"]!.AsArray();
        int bought = nests.Count(n => (int)n!["level"]! > 0);
        int nest1 = (int)nests[0]!["level"]!;
        long sold = (long)report["farm"]!["eggsSold"]!;
        Assert.True(bought >= 3, $"{bought} nests bought");
        Assert.True(nest1 >= 5, $"nest 1 at level {nest1}");
        Assert.True(sold > 300, $"{sold} eggs sold");
        Assert.Empty(f.Errors);
        // It played by the stick: the first tutorial steps were done the player's way.
        Assert.True((int)report["tutorialStep"]! >= (int)TutorialType.ToGYM);
        Assert.True(pilot.salesStarted > 20);
        var player = report["player"]!;
        Assert.Equal(3, player["position"]!.AsArray().Count);
        // Product coins went into the windmill: the farmer carries more than the 6 he started with.
        Assert.True((int)player["capacity"]! > 6, $"capacity {player["capacity"]}");
        // And into the farmhands' house: a farmhand hired through its window carries eggs to the sale area.
        Assert.NotEmpty(report["staff"]!["workers"]!.AsArray());
        long byWorkers = (long)report["farm"]!["eggsSoldByWorkers"]!;
        Assert.True(byWorkers > 100, $"{byWorkers} eggs sold by farmhands");
    }

    /// <summary>
    /// The rewards' soak (<c>--headless --autoplay --seconds 1800</c> on a fresh data folder) in-process, with the
    /// desktop's reward breaks and their placements' cool-downs, and a wall clock that runs with the frames as in a headless run.
    /// </summary>
    [Fact]
    public void HalfAnHourOfAutoplayFinishesTheTutorialAndTakesEveryKindOfRewardThroughBreaks()
    {
        using var f = new GameFixture();
        f.Runtime.WallClock = new SteppedWallClock(RewardTestGame.Start, f.Runtime.Time);
        AdServices.Current = new BreakAdService(coolDowns: true);
        f.BootToBattle();
        Autopilot.Start(f.Runtime);
        f.Host.RunSeconds(1800 - f.Runtime.Time.UnscaledTime);

        var report = f.Runtime.Report.Build(f.Runtime.Log);
        Assert.Equal(6, (int)report["tutorialStep"]!);
        var rewards = report["rewards"]!;
        var breaks = rewards["breaks"]!;
        var started = rewards["boostsStarted"]!;
        foreach (var type in new[] { "IncomeBoost", "Giant", "FlySpeedUp" })
        {
            Assert.True(breaks[type] is not null && (int)breaks[type]!["completed"]! >= 1, $"no completed break for {type}: {rewards.ToJsonString()}");
            Assert.True((int)started[type]! >= 1, type);
        }
        // The speed-up of the tutorial was free; the later ones came through breaks.
        Assert.True((int)started["FlySpeedUp"]! >= 2);
        Assert.True((int)rewards["goldEggsCollected"]! >= 1);
        Assert.True((int)rewards["spins"]! >= 1);
        Assert.True((double)rewards["spinCash"]! > 0);
        // Every cash source is counted once: sales and the boost's share add up to what the sale area paid.
        var cash = report["cashBySource"]!;
        Assert.Equal(1, ((double)cash["eggSales"]! + (double)cash["incomeBoost"]!) / (double)report["farm"]!["cashEarned"]!, 9);
        Assert.True((double)cash["incomeBoost"]! > 0);
        Assert.True((double)cash["goldEgg"]! > 0);
        Assert.Equal((double)rewards["spinCash"]!, (double)cash["spin"]!);
        Assert.Equal(0, (int)report["errors"]!);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithRewardsOffTheAutopilotOnlyCollectsAndSellsAndLeavesTheOffersAlone(bool rewards)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int n = 1; n <= 3; n++)
        {
            store.SetInt(SaveKeys.NestLv(1000, n), 5);
            store.SetInt(SaveKeys.NestCurCount(1000, n), 9);
        }
        using var f = new GameFixture(store);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        pilot.shopping = false;
        pilot.rewards = rewards;
        var boost = BattleWindow.Instance!.btnIncomeBoost!;
        bool offered = false;
        for (int i = 0; i < 90 * 60; i++)
        {
            f.Host.Step();
            offered |= boost.GameObject.ActiveInHierarchy;
        }
        Assert.True(offered);
        Assert.True(pilot.salesStarted > 0);
        if (rewards) Assert.True(pilot.clicks > 0, "with rewards on it takes the offer");
        else Assert.Equal((0, 0, 0), (pilot.clicks, pilot.offersTaken, pilot.pickUpsStarted));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ATouchTakesTheStickFromTheAutopilotAndItSteersAgainAfterTheRelease()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        Autopilot.Start(f.Runtime);
        f.Host.Step(2);
        var screen = BattleWindow.Instance!;
        Assert.True(screen.VirtualHeld); // on its way to nest 1

        // The player grabs the stick and walks the farmer away to the east.
        var farmer = PlayerMgr.Instance.moveProxy!;
        var at = new System.Numerics.Vector2(270, 800);
        f.Runtime.Input.PointerDown(at);
        f.Host.Step();
        float x0 = farmer.Transform.Position.X;
        f.Runtime.Input.PointerDrag(at + new System.Numerics.Vector2(300, 0));
        f.Host.RunSeconds(1);
        Assert.False(screen.VirtualHeld);
        Assert.True(farmer.Transform.Position.X > x0 + 4);
        f.Runtime.Input.PointerUp(at);

        var nest1 = NestMgr.Instance.GetGroup(1000)!.GetInfo(1)!;
        Assert.False(nest1.IsUnlock());
        Assert.True(f.Host.RunUntil(() => nest1.IsUnlock(), 20));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Three nests with eggs waiting and the farmer empty-handed at the sale area: the autopilot goes for the far
    /// nest's eggs (worth a hundred times the first's) and walks into its pad from beside it, so the nearer nests'
    /// pads, which the straight line brushes, put none of their cheap eggs on his stack on the way.
    /// </summary>
    [Fact]
    public void TheAutopilotFetchesTheDearestEggsWithoutPickingUpCheapOnesOnTheWay()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        var group = NestMgr.Instance.GetGroup(1000)!;
        for (int n = 1; n <= 3; n++) group.GetInfo(n)!.Unlock();
        CurrencyMgr.Instance.Cash = 0; // nothing to buy: he only collects and sells
        var farmer = PlayerMgr.Instance.moveProxy!;
        var sale = WorldCtrl.Instance.GetSaleArea()!.Transform.Position;
        Assert.True(farmer.navAgent!.Warp(sale + new System.Numerics.Vector3(0, 0, 1.6f)));
        var nest3 = WorldCtrl.Instance.GetNestView(3)!;
        Assert.True(f.Host.RunUntil(() => nest3.productList.Count >= farmer.capacity, 30));
        double dear = group.GetInfo(3)!.GetCash();
        Assert.True(dear > 50 * group.GetInfo(1)!.GetCash());

        Autopilot.Start(f.Runtime);
        Assert.True(f.Host.RunUntil(() => farmer.productList.Count >= farmer.capacity, 20), $"he carries {farmer.productList.Count}");
        Assert.All(farmer.productList, egg => Assert.Equal(dear, egg.price));
        Assert.Empty(f.Errors);
    }
}

/// <summary>The autopilot at the end of the first farm: it pays for the gate, rides, plays on there and can ride back.</summary>
public sealed class AutoplayGateTests
{
    [Fact]
    public void TheAutopilotBuysTheGateRidesToTheSecondFarmPlaysThereAndRidesBackWhenAsked()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 25);
        store.SetString(SaveKeys.Cash, LocalSave.FormatDouble(4.2e11));
        using var f = new GameFixture(store);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        var world = WorldMgr.Instance.GetInfo(1001)!;

        Assert.True(f.Host.RunUntil(() => world.IsUnlock, 40), "the gate was not bought");
        Assert.True(pilot.gatesStarted > 0);
        Assert.Equal(4e11, world.CurCash);
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1001, 30), "no ride to the second farm");
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && !PlayerMgr.Instance.inChangeWorld, 10));

        // Playing on there: eggs of the second farm's first nest are collected and sold.
        double earned = FarmStats.Instance.cashEarned;
        long sold = FarmStats.Instance.eggsSold;
        f.Host.RunSeconds(40);
        Assert.Equal(1001, WorldMgr.Instance.CurWorldID);
        Assert.True(FarmStats.Instance.eggsSold > sold + 5, "nothing sold in the second farm");
        // Its eggs are tier-2 eggs, worth 10^10 each at level 1.
        Assert.True(FarmStats.Instance.cashEarned > earned + 5e10, $"earned {FarmStats.Instance.cashEarned - earned}");

        pilot.targetWorld = 1000;
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1000, 30), "no ride back");
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && !PlayerMgr.Instance.inChangeWorld, 10));
        f.Host.RunSeconds(5);
        Assert.Equal(1000, WorldMgr.Instance.CurWorldID);
        Assert.Equal(2, FarmStats.Instance.worldChanges);

        var report = f.Runtime.Report.Build(f.Runtime.Log);
        Assert.Equal(2, (int)report["farm"]!["worldChanges"]!);
        var worlds = report["worlds"]!.AsArray();
        Assert.True((bool)worlds[0]!["entered"]! && (bool)worlds[1]!["entered"]!);
        Assert.False((bool)worlds[2]!["entered"]!);
        Assert.Empty(f.Errors);
    }
}

/// <summary>
/// An open gate's cart takes whoever walks onto its pad, so the autopilot walks round the pad of a gate it does not
/// mean to ride through, however long the frames are (at a quarter of a second a step is two metres and the stick
/// moves him only from the next frame on).
/// </summary>
public sealed class AutoplayGateKeepOffTests
{
    /// <summary>
    /// In the second farm with only its first nest bought and no cash: eggs wait at nest 1, and he starts beside the
    /// gate back to the first farm, where the straight way to them crosses that gate's pad.
    /// </summary>
    [Theory]
    [InlineData(-6.6f, -3.8f, 1f / 60f)] // between the pad and the cart, to the south-west
    [InlineData(-6.6f, -3.8f, 0.25f)]
    [InlineData(-6.6f, -1.9f, 1f / 60f)] // between the pad and the cart, level with it
    [InlineData(-6.6f, -1.9f, 0.25f)]
    public void ItFetchesEggsFromBeyondTheGateBackWithoutRiding(float x, float z, float frameSeconds)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 25);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        store.SetInt(SaveKeys.NestLv(1001, 1), 1);
        store.SetInt(SaveKeys.CurWorldID, 1001);
        using var f = new GameFixture(store, frameSeconds: frameSeconds);
        f.BootToBattle();
        CurrencyMgr.Instance.Cash = 0;
        var gate = (WorldChangeArea)WorldCtrl.Instance.curView!.preWorld!;
        var pad = gate.triggerVolume!;
        Assert.True(gate.worldInfo!.IsUnlock && !gate.canChange, "the gate back is open and its cart would take him");
        var nest1 = WorldCtrl.Instance.GetNestView(1)!;
        Assert.True(f.Host.RunUntil(() => nest1.productList.Count >= 3, 30));

        // The fixture: the straight line from the start to nest 1's collect pad runs over the gate's pad.
        var farmer = PlayerMgr.Instance.moveProxy!;
        var start = new System.Numerics.Vector3(x, 0, z);
        Assert.True(farmer.navAgent!.Warp(start));
        var centre = pad.Transform.TransformPoint(pad.Center);
        var goal = nest1.collectArea!.triggerVolume!.Transform.Position;
        var half = pad.Size * 0.5f * pad.Transform.LossyScale;
        Assert.Contains(Enumerable.Range(0, 101).Select(i => System.Numerics.Vector3.Lerp(start, goal, i / 100f)),
            p => MathF.Abs(p.X - centre.X) < half.X && MathF.Abs(p.Z - centre.Z) < half.Z);
        Assert.False(pad.IsTouching(farmer.GameObject));

        var pilot = Autopilot.Start(f.Runtime);
        pilot.rewards = false;
        bool onPad = false;
        Assert.True(f.Host.RunUntil(() =>
        {
            onPad |= pad.IsTouching(farmer.GameObject);
            return farmer.productList.Count > 0 || PlayerMgr.Instance.inChangeWorld;
        }, 20), "no egg picked up");
        Assert.False(PlayerMgr.Instance.inChangeWorld, "the cart took him back to the first farm");
        Assert.False(onPad, "he walked over the gate's pad");
        Assert.Equal(0, FarmStats.Instance.worldChanges);
        Assert.Equal(1001, WorldMgr.Instance.CurWorldID);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The whole way, as <c>--frame-seconds 0.25</c> plays it: the gate bought, the ride to the second farm, then
    /// minutes of play there (its first nest's upgrade pad lies two metres from the gate's pad) with no ride back.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void AfterTheRideToTheSecondFarmItPlaysThereWithoutRidingBack(float frameSeconds)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 25);
        store.SetString(SaveKeys.Cash, LocalSave.FormatDouble(4.2e11));
        using var f = new GameFixture(store, frameSeconds: frameSeconds);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        Assert.True(f.Host.RunUntil(() => WorldMgr.Instance.CurWorldID == 1001, 80), "no ride to the second farm");
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && !PlayerMgr.Instance.inChangeWorld, 10));

        int upgrades = pilot.upgradesStarted;
        f.Host.RunSeconds(240);
        Assert.Equal(1001, WorldMgr.Instance.CurWorldID);
        Assert.Equal(1, FarmStats.Instance.worldChanges);
        Assert.True(pilot.upgradesStarted > upgrades, "no upgrade in the second farm");
        Assert.Empty(f.Errors);
    }
}

/// <summary>
/// With long frames a step is metres, and the stick held in a frame moves the farmer only after the step already
/// under way: the autopilot plans from where that step ends and shortens the last one, so he stops on a small pad in
/// about as many frames as the distance takes, never swinging past it and back.
/// </summary>
public sealed class AutoplayArrivalTests
{
    /// <summary>
    /// Three nests at level 3 and the farmer out on the farm's path: his first goal is nest 1's upgrade pad, ten
    /// metres off. He must come to stand on it (the pad takes cash only from a farmer standing still) with little
    /// more walked than the straight line and in no more frames than that line takes plus the stick's lag and a spare.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.25f, 2.25f)] // a boost's pace: over four metres a step
    [InlineData(1f / 3f, 1f)]
    public void ItStopsOnTheUpgradePadWithoutOvershooting(float frameSeconds, float pace)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 3; i++) store.SetInt(SaveKeys.NestLv(1000, i), 3);
        using var f = new GameFixture(store, frameSeconds: frameSeconds);
        f.BootToBattle();
        var farmer = PlayerMgr.Instance.moveProxy!;
        farmer.moveSpeed *= pace;
        Assert.True(farmer.navAgent!.Warp(new System.Numerics.Vector3(3f, 0, 8f)));
        var nest1 = WorldCtrl.Instance.GetNestView(1)!;
        var pad = nest1.upgradeArea!.triggerVolume!;
        var centre = pad.Transform.TransformPoint(pad.Center);
        var start = farmer.Transform.Position;
        float straight = Flat(start, centre);
        float step = farmer.moveSpeed * frameSeconds;
        Assert.True(straight > 2 * step, $"the pad is {straight:0.0} away, {step:0.0} a step");

        var pilot = Autopilot.Start(f.Runtime);
        pilot.rewards = false;
        float walked = 0;
        var at = start;
        int frames = 0;
        bool stands = false;
        while (frames < 200 && !stands)
        {
            f.Host.Step();
            frames++;
            var now = farmer.Transform.Position;
            walked += Flat(at, now);
            at = now;
            stands = pad.IsTouching(farmer.GameObject) && !farmer.IsWalking;
        }
        Assert.True(stands, $"not standing on the pad after {frames} frames, {Flat(at, centre):0.00} from its middle");
        Assert.Equal(Autopilot.GoalKind.Upgrade, pilot.goal);
        Assert.Equal(nest1, pilot.goalNest);
        Assert.True(walked <= straight + 1f, $"walked {walked:0.0} for {straight:0.0}");
        int fewest = (int)MathF.Ceiling(straight / step);
        // The lag (two frames before the first step) and the pad's own frame to take him in, and one spare.
        Assert.True(frames <= fewest + 4, $"{frames} frames for {fewest} steps' walk");
        Assert.Empty(f.Errors);
    }

    private static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}

/// <summary>
/// Windows over windows: the wheel under a staff window that opened as the farmer stepped onto its pad, or under an
/// offer that popped up over it.
/// </summary>
public sealed class AutoplayCoveredWindowTests
{
    [Theory]
    [InlineData(nameof(HRUpgradeWindow))]
    [InlineData(nameof(ManagerUpgradeWindow))]
    [InlineData(nameof(ADRewardWindow))]
    public void ASpinWindowUnderAnotherWindowIsAnsweredAndPlayGoesOn(string upper)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetInt(SaveKeys.NestLv(1000, 1), 5);
        store.SetInt(SaveKeys.HRAreaLv(1000), 1);
        store.SetInt(SaveKeys.ManagerAreaLv(1000), 1);
        using var f = new GameFixture(store);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        f.Host.Step(2);
        var windows = WindowMgr.Instance;
        windows.OpenWindow<SpinWindow>();
        windows.OpenWindow(upper);
        f.Host.Step();
        Assert.True(windows.IsOpen(nameof(SpinWindow)) && windows.IsOpen(upper));

        Assert.True(f.Host.RunUntil(() => !windows.IsOpen(upper) && !windows.IsOpen(nameof(SpinWindow)), 20),
            "still open: " + string.Join(", ", windows.openList));
        long sold = FarmStats.Instance.eggsSold;
        f.Host.RunSeconds(30);
        Assert.True(FarmStats.Instance.eggsSold > sold, "no play after the windows");
    }

    /// <summary>
    /// A window that covers play is put away as a player would, by a press on its own button, never by closing it
    /// from the rules: with its buttons dead it stays open, and the farmer waits.
    /// </summary>
    [Theory]
    [InlineData(nameof(RateWindow), true)]
    [InlineData(nameof(RateWindow), false)]
    [InlineData(nameof(NewChickenWindow), true)]
    [InlineData(nameof(NewChickenWindow), false)]
    [InlineData(nameof(FarmChainWindow), true)]
    [InlineData(nameof(FarmChainWindow), false)]
    public void AWindowOverPlayIsPutAwayOnlyByPressingItsButton(string stray, bool buttonsWork)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetInt(SaveKeys.NestLv(1000, 1), 5);
        using var f = new GameFixture(store);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        f.Host.Step(2);
        var windows = WindowMgr.Instance;
        windows.OpenWindow(stray);
        f.Host.Step();
        var window = windows.GetWindow(stray)!;
        var buttons = new List<UiButton>();
        window.GameObject.GetComponentsInChildren(buttons, true);
        Assert.NotEmpty(buttons);
        if (!buttonsWork) foreach (var b in buttons) b.Interactable = false;
        int clicks = pilot.clicks;

        bool closed = f.Host.RunUntil(() => !windows.IsOpen(stray), 10);

        Assert.Equal(buttonsWork, closed);
        if (buttonsWork) Assert.True(pilot.clicks > clicks, "closed without a press");
    }
}

/// <summary>Gold eggs lying out: the one left on a farm when the farmer rides off, and one he cannot walk to.</summary>
public sealed class GoldEggAwayTests
{
    private static RandomRewardProxy Throw(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        var go = ObjectPool.Instance.Get("GoldEgg", false)!;
        var egg = go.GetComponent<RandomRewardProxy>() ?? go.AddComponent<RandomRewardProxy>();
        egg.SetRewardType(ADRewardType.FlyCoin);
        go.Transform.Position = from;
        egg.FlyTo(to);
        return egg;
    }

    [Fact]
    public void AGoldEggLeftOnTheFarmGoesBackToThePoolWithTheRideAndTheNextFarmHasNone()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 1);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        using var f = new GameFixture(store);
        f.BootToBattle();
        var sale = WorldCtrl.Instance.GetSaleArea()!.Transform.Position;
        var egg = Throw(sale, sale + new System.Numerics.Vector3(4, 0, 0));
        f.Host.RunSeconds(1.5f);
        Assert.Contains(egg, RandomRewardProxy.Shown);

        WorldMgr.Instance.ChangeWorld(1001);
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && WorldCtrl.Instance.curView?.worldID == 1001, 20));
        Assert.DoesNotContain(egg, RandomRewardProxy.Shown);
        Assert.False(egg.GameObject.ActiveSelf);
        // Back from the pool it is thrown again as new.
        var again = Throw(sale, sale + new System.Numerics.Vector3(4, 0, 0));
        Assert.Same(egg, again);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(ADRewardType.FlyCoin)]
    [InlineData(ADRewardType.FlySpeedUp)]
    [InlineData(ADRewardType.Giant)]
    public void APickUpLeftOutWhenTheFarmerRidesOffCountsAgainAndItsKindComesBackOnTheNextFarm(ADRewardType type)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int i = 1; i <= 9; i++) store.SetInt(SaveKeys.NestLv(1000, i), 1);
        store.SetInt(SaveKeys.NestLv(1001, 1), 1);
        store.SetInt(SaveKeys.NestLv(1001, 2), 1);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        using var f = new GameFixture(store);
        f.BootToBattle();
        var fly = ADRewardMgr.Instance.GetFly(type)!;
        RandomRewardProxy pickUp;
        if (type == ADRewardType.FlyCoin)
        {
            var sale = WorldCtrl.Instance.GetSaleArea()!.Transform.Position;
            pickUp = Throw(sale, sale + new System.Numerics.Vector3(4, 0, 0));
        }
        else
        {
            ADRewardMgr.Instance.SetFlyReady(type);
            pickUp = Assert.Single(RandomRewardProxy.Shown, p => p.rewardType == type);
        }
        f.Host.RunSeconds(1.5f);
        Assert.True(fly.inUse);

        WorldMgr.Instance.ChangeWorld(1001);
        Assert.True(f.Host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle && WorldCtrl.Instance.curView?.worldID == 1001, 20));
        // Out of the world with its farm, nobody walked into it: its count starts again.
        Assert.DoesNotContain(pickUp, RandomRewardProxy.Shown);
        Assert.False(fly.inUse);
        f.Host.RunSeconds(61);
        Assert.True(ADRewardMgr.Instance.CheckFlyReady(type) || RandomRewardProxy.Shown.Any(p => p.rewardType == type && p != pickUp),
            $"no {type} pick-up can come back: {fly.curTime} s left, frozen {fly.inUse}");
        if (type != ADRewardType.FlyCoin)
            Assert.Contains(RandomRewardProxy.Shown, p => p.rewardType == type && p.GameObject.ActiveInHierarchy);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheAutopilotLeavesAGoldEggItCannotReachAndPlaysOn()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, 6);
        store.SetInt(SaveKeys.NestLv(1000, 1), 5);
        using var f = new GameFixture(store);
        f.BootToBattle();
        var pilot = Autopilot.Start(f.Runtime);
        // Far beyond the fence.
        Throw(new System.Numerics.Vector3(60, 0, 60), new System.Numerics.Vector3(64, 0, 60));
        f.Host.RunSeconds(5);
        Assert.Equal(Autopilot.GoalKind.PickUp, pilot.goal);

        long sold = FarmStats.Instance.eggsSold;
        f.Host.RunSeconds(60);
        Assert.True(FarmStats.Instance.eggsSold > sold + 5, "stuck on the gold egg");
        Assert.NotEqual(Autopilot.GoalKind.PickUp, pilot.goal);
    }
}
