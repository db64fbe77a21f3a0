using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farmhands' house, the windmill, the farmhands at work and the two upgrade windows, on the real farm booted
/// from a prepared save. Windows are used through pointer presses at their buttons' places on the screen.
/// </summary>
public sealed class StaffAreaTests
{
    private const int World = 1000;

    /// <summary>A save with nests 1..nests bought at level 1, the staff areas bought and these track levels.</summary>
    private static MemoryStore Save(int nests = 1, int hire = 0, int hrSpeed = 0, int hrCapacity = 0, bool hrArea = true,
        bool managerArea = true, double productCoin = 0, int tutorial = 6)
    {
        // The defaults give a farm with one nest, both staff areas bought, no farmhand and no
        // coins, so a test names only what differs.
        var store = new MemoryStore();
        for (int i = 1; i <= nests; i++) store.SetInt(SaveKeys.NestLv(World, i), 1);
        // An area that is not bought gets no key at all, as in a save that has never seen it.
        if (hrArea) store.SetInt(SaveKeys.HRAreaLv(World), 1);
        if (managerArea) store.SetInt(SaveKeys.ManagerAreaLv(World), 1);
        // Track 1 is hiring, 2 speed and 3 capacity; the last argument of each key must keep this
        // order.
        store.SetInt(SaveKeys.HRLv(World, 1), hire);
        store.SetInt(SaveKeys.HRLv(World, 2), hrSpeed);
        store.SetInt(SaveKeys.HRLv(World, 3), hrCapacity);
        // Coins are saved as text, and the invariant culture keeps the decimal point the same on
        // every machine.
        store.SetString(SaveKeys.ProductCoin, productCoin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.SetInt(SaveKeys.TutorialID, tutorial);
        return store;
    }

    private static GameFixture Boot(MemoryStore store)
    {
        var f = new GameFixture(store);
        f.BootToBattle();
        return f;
    }

    /// <summary>
    /// Works only after Boot. The two area views are asked of the current world at each use,
    /// whereas HR stays with World even after a change of world.
    /// </summary>
    private static HRAreaView HRArea => (HRAreaView)WorldCtrl.Instance.curView!.hrArea!;
    private static ManagerAreaView ManagerArea => (ManagerAreaView)WorldCtrl.Instance.curView!.managerArea!;
    private static HRInfo HR => HRMgr.Instance.GetInfo(World)!;

    /// <summary>Presses and releases the pointer on the middle of a widget, as a mouse click would.</summary>
    private static void Click(GameFixture f, GameObject widget)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        widget.GetComponent<UiRect>()!.GetScreenCorners(corners);
        // The mean of all four corners is the centre in whatever order they are listed.
        var at = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        f.Runtime.Input.PointerDown(at);
        f.Host.Step();
        f.Runtime.Input.PointerUp(at);
        f.Host.Step();
    }

    /// <summary>Walks the farmer onto a pad and lets him stand there.</summary>
    private static void StandOn(GameFixture f, BaseAreaView area, double seconds = 0.5)
    {
        var farmer = PlayerMgr.Instance.moveProxy!;
        // Warp puts him there at once, so the whole of "seconds" is spent standing on the pad.
        farmer.GetComponent<NavAgent>()!.Warp(area.Transform.Position);
        f.Host.RunSeconds(seconds);
    }

    [Fact]
    public void FourHiresWalkTheFarmAsAI01AI02AI03AI01AndCarryEggsToTheSaleArea()
    {
        using var f = Boot(Save(nests: 2, hire: 4, hrCapacity: 3));
        var ai = HRArea.aiList;
        // The three templates are taken in turn, so the fourth farmhand begins again with AI_01.
        Assert.Equal(new[] { "AI_01(Clone)", "AI_02(Clone)", "AI_03(Clone)", "AI_01(Clone)" }, ai.Select(a => a.GameObject.Name));
        Assert.All(ai, a => Assert.Equal(8, a.capacity)); // Capacity level 3: 5 + 3
        Assert.All(ai, a => Assert.Equal("AI", a.GameObject.Tag));

        double coins = CurrencyMgr.Instance.ProductCoin;
        // Sixteen eggs are two full loads of 8, so more than one trip's worth has to be sold; the
        // limit is 180 s.
        Assert.True(f.Host.RunUntil(() => FarmStats.Instance.eggsSoldByWorkers >= 16, 180), $"sold {FarmStats.Instance.eggsSoldByWorkers}");
        Assert.True(CurrencyMgr.Instance.ProductCoin > coins);
        // Two nests, four farmhands: every nest got one, the others joined them.
        Assert.Empty(f.Errors);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void WithoutABoughtNestEveryFarmhandIdlesAndTriesAgainEveryTwoSeconds()
    {
        using var f = Boot(Save(nests: 0, hire: 2));
        var ai = HRArea.aiList;
        Assert.All(ai, a => Assert.Equal(HRAIState.Idle, a.state));
        f.Host.RunSeconds(1.0);
        // Counts the seconds since the last try for a nest, so after one second it stands near 1.
        float t = ai[0].curTime;
        Assert.InRange(t, 0.9f, 1.1f);
        // Brings the wait to 2.05 s, just past the next try, so a restarted counter still reads
        // close to 0.
        f.Host.RunSeconds(1.05);
        Assert.True(ai[0].curTime < 0.2f, $"{ai[0].curTime}"); // it tried, found nothing, and counts again
        Assert.Equal(HRAIState.Idle, ai[0].state);

        // Once a nest is bought the next try sends them there.
        NestMgr.Instance.GetGroup(World)!.GetInfo(1)!.Unlock();
        // Longer than the two seconds between tries, so one falls into this wait wherever the
        // counters stand.
        f.Host.RunSeconds(2.1);
        Assert.All(ai, a => Assert.Equal(HRAIState.ToNest, a.state));
    }

    [Fact]
    public void OneNestAndTwoFarmhandsBothGoToIt()
    {
        using var f = Boot(Save(nests: 1, hire: 2));
        var nest = WorldCtrl.Instance.GetNestView(1)!;
        // With a single nest the second farmhand joins the first instead of idling, and both are
        // listed among its workers.
        Assert.All(HRArea.aiList, a => Assert.Same(nest, a.targetArea));
        Assert.Equal(2, nest.workers.Count);
    }

    [Fact]
    public void SpeedFactorsMultiplyTheTemplateSpeedAndAFarmhandTakenAgainStartsFromItsTemplateSpeed()
    {
        using var f = Boot(Save(nests: 3, hire: 1, hrSpeed: 10));
        var ai = HRArea.aiList[0];
        var agent = ai.GetComponent<NavAgent>()!;
        Assert.Equal(4.5f, ai.baseSpeed);
        // Speed level 10 at 2.5% a level adds 25%, so 4.5 × 1.25 = 5.625.
        Assert.Equal(1.25f * 4.5f, agent.Speed, 3);

        // The walking-speed boost: (1 + 0.25) × 1.5.
        ADRewardMgr.Instance.GetInfo(ADRewardType.FlySpeedUp)!.Use();
        f.Host.Step();
        Assert.Equal(1.875f, ai.speedMul, 3);
        // The factors are multiplied and not added: 1.25 × 1.5 = 1.875, and 4.5 × 1.875 = 8.4375.
        Assert.Equal(1.875f * 4.5f, agent.Speed, 3);

        // Recycled mid-walk (the world is left), then taken again: a fresh walk to a nest from the template's speed.
        f.Host.RunSeconds(0.5);
        Assert.Equal(HRAIState.ToNest, ai.state);
        HRArea.Recycle();
        // Recycling switches the farmhand off and keeps the object, which Refresh then hands out
        // again.
        Assert.False(ai.GameObject.ActiveSelf);
        HRArea.Refresh();
        var again = HRArea.aiList[0];
        Assert.Same(ai, again);
        Assert.Equal(HRAIState.ToNest, again.state);
        // The base must still be the template's 4.5. Had the boosted speed been taken as the new
        // base, the factor would be applied twice and grow with each recycling.
        Assert.Equal(4.5f, again.baseSpeed);
        Assert.Equal(1.875f * 4.5f, agent.Speed, 3);
    }

    [Fact]
    public void TheArrowBouncesWhileATrackIsAffordableAndGreysOutOtherwise()
    {
        using var f = Boot(Save(hire: 1, productCoin: 0));
        var area = HRArea;
        Assert.False(area.canUpgrade);
        Assert.False(area.arrowAnim!.Enabled);
        Assert.Equal("Materials/Arrow2", area.arrowRenderer!.Material);

        CurrencyMgr.Instance.Add(CurrencyType.ProductCoin, 40); // Capacity costs 50, Speed 70, the next hire 1850
        // The area needs a frame to notice the new balance before its arrow is checked.
        f.Host.Step();
        Assert.False(area.arrowAnim.Enabled);
        // 40 + 10 is exactly the price of Capacity, so having just enough must count as
        // affordable.
        CurrencyMgr.Instance.Add(CurrencyType.ProductCoin, 10);
        f.Host.Step();
        Assert.True(area.canUpgrade);
        Assert.True(area.arrowAnim.Enabled);
        Assert.Equal("Materials/Arrow", area.arrowRenderer.Material);
    }

    [Fact]
    public void BuyingTheHouseByStandingOnItShowsHouse5AndTheNextTickOpensTheWindowInsteadOfPaying()
    {
        using var f = Boot(Save(hrArea: false, productCoin: 1500));
        var area = HRArea;
        Assert.False(area.model!.GameObject.ActiveSelf);
        StandOn(f, area, 1.6); // ten steps of 110, one every 0.1 s
        Assert.True(HR.IsUnlock());
        // 1500 - 10 × 110 = 400. The ten payments take about a second, and the rest of the 1.6 s
        // leaves time for the tick that opens the window.
        Assert.Equal(400, CurrencyMgr.Instance.ProductCoin);
        Assert.True(area.model.GameObject.ActiveSelf);
        Assert.True(WindowMgr.Instance.IsOpen(nameof(HRUpgradeWindow)));
        // It opened once: the farmer's checks stopped, nothing more was paid.
        f.Host.RunSeconds(1);
        Assert.Equal(400, CurrencyMgr.Instance.ProductCoin);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheWorkerWindowBeforeTheFirstHireOffersItFreeAndLocksTheOtherTracksThenAClickHires()
    {
        using var f = Boot(Save(hire: 0, productCoin: 0));
        // The house is already bought, so standing on it opens the window instead of starting a
        // payment.
        StandOn(f, HRArea);
        var window = HRUpgradeWindow.Instance!;
        Assert.True(window.hasOpen);
        f.Host.RunSeconds(0.4);
        var rows = window.viewList;
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "Hire", "Speed", "Capacity" }, rows.Select(r => r.txtTitle!.Text));
        Assert.Equal("FREE", rows[0].txtCost!.Text);
        // Nothing to pay: no coin beside the word, which stands in the middle of the button.
        var coin = rows[0].btnUpgrade!.Transform.Find("coin")!;
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(0f, rows[0].txtCost!.Transform.LocalPosition.X);
        Assert.Equal("Farmhands at work: 0", rows[0].txtDesc!.Text);
        // The upgrade button gives way to the object that also carries "MAX" on a finished track;
        // only its text tells the two cases apart.
        for (int i = 1; i < 3; i++)
        {
            Assert.False(rows[i].btnUpgrade!.GameObject.ActiveSelf);
            Assert.True(rows[i].btnMax!.ActiveSelf);
            Assert.Equal("Locked", rows[i].txtMax!.Text);
        }

        // The balance is 0, so the purchase can succeed only because the first hire costs nothing.
        Click(f, rows[0].btnUpgrade!.GameObject);
        Assert.Equal(1, HR.GetData(HRUpgradeType.Hire)!.Lv);
        Assert.Single(HRArea.aiList);
        Assert.Equal("Farmhands at work: 1", rows[0].txtDesc!.Text);
        // The second hire costs 1850; the expected text comes from the same formatter, so the
        // check does not depend on how it shortens numbers.
        Assert.Equal(AcNumMgr.ACNum(1850, false, 3), rows[0].txtCost!.Text);
        Assert.True(coin.GameObject.ActiveSelf);
        // With a price to show, the text moves right of the coin so that the two do not overlap.
        Assert.True(rows[0].txtCost!.Transform.LocalPosition.X > coin.LocalPosition.X + 23);
        Assert.True(rows[1].btnUpgrade!.GameObject.ActiveSelf); // open now
        Assert.Equal("Walking speed +0.0%", rows[1].txtDesc!.Text);

        // Without the coins a click shows the tip and buys nothing.
        Click(f, rows[1].btnUpgrade!.GameObject);
        Assert.Equal(0, HR.GetData(HRUpgradeType.Speed)!.Lv);
        Assert.True(WindowMgr.Instance.IsOpen(nameof(MsgTipWindow)));
        Assert.Equal("Not enough coins", MsgTipWindow.Instance!.txtTitle!.Text);

        Click(f, window.btnClose!.GameObject);
        f.Host.RunSeconds(0.4);
        Assert.False(window.hasOpen);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void RowsShowTheValueOfTheCurrentLevelAndTheMarkerAtTheTop()
    {
        using var f = Boot(Save(hire: 9, hrSpeed: 4, productCoin: 10));
        WindowMgr.Instance.OpenWindow<HRUpgradeWindow>();
        var rows = HRUpgradeWindow.Instance!.viewList;
        // Level 4 at 2.5% a level gives 10.0%.
        Assert.Equal("Walking speed +10.0%", rows[1].txtDesc!.Text);
        Assert.Equal("Lv:4", rows[1].txtLv!.Text);
        Assert.True(rows[0].btnMax!.ActiveSelf);
        Assert.Equal("MAX", rows[0].txtMax!.Text);
        Assert.Equal(1f, rows[0].imgStepFill!.FillAmount);
        // The bar shows the share of the track that is done: level 4 of 20 is 0.2, and the
        // finished hire track above fills it.
        Assert.Equal(0.2f, rows[1].imgStepFill!.FillAmount, 3);
    }

    [Fact]
    public void TheWindowOpenedInAnotherWorldShowsThatWorldsTracks()
    {
        var store = Save(hire: 3);
        // One hire there against three here, so rows left over from the first world would show the
        // wrong level.
        store.SetInt(SaveKeys.HRLv(1001, 1), 1);
        using var f = Boot(store);
        WindowMgr.Instance.OpenWindow<HRUpgradeWindow>();
        var window = HRUpgradeWindow.Instance!;
        Assert.Equal("Lv:3", window.viewList[0].txtLv!.Text);
        WindowMgr.Instance.CloseWindow<HRUpgradeWindow>();
        f.Host.RunSeconds(0.5);

        WorldMgr.Instance.ChangeWorld(1001);
        f.Host.RunSeconds(5);
        WindowMgr.Instance.OpenWindow<HRUpgradeWindow>();
        // The window variable is the one from before the change, so the same window has to switch
        // to the new world's data when it opens again.
        Assert.Same(HRMgr.Instance.GetInfo(1001), window.hrInfo);
        Assert.Equal("Lv:1", window.viewList[0].txtLv!.Text);
        // Still three rows, so reopening reuses or replaces them and does not add a second set.
        Assert.Equal(3, window.viewList.Count);
    }

    /// <summary>
    /// Rows are kept and bound again at each opening. With the first farm's tracks at the top, the second farm's
    /// (none hired yet, so Speed and Capacity locked) say Locked, and back in the first farm they say MAX again.
    /// </summary>
    [Fact]
    public void RowsBoundToAnotherFarmsTracksShowThatFarmsMarkers()
    {
        var store = Save(hire: 9, hrSpeed: 20, hrCapacity: 15);
        store.SetInt(SaveKeys.ManagerLv(World, 1), 20);
        store.SetInt(SaveKeys.ManagerLv(World, 2), 18);
        store.SetInt(SaveKeys.WorldUnlock(1001), 1);
        store.SetInt(SaveKeys.HRAreaLv(1001), 1);
        store.SetInt(SaveKeys.ManagerAreaLv(1001), 1);
        using var f = Boot(store);

        string[] Markers<T>(StaffUpgradeWindow<T> window) where T : StaffUpgradeWindow<T>
        {
            WindowMgr.Instance.OpenWindow<T>();
            f.Host.RunSeconds(0.4);
            var shown = window.viewList.Select(r => r.btnMax!.ActiveSelf ? r.txtMax!.Text : "button").ToArray();
            WindowMgr.Instance.CloseWindow<T>();
            f.Host.RunSeconds(0.5);
            return shown;
        }

        var hr = HRUpgradeWindow.Instance!;
        var windmill = ManagerUpgradeWindow.Instance!;
        Assert.Equal(new[] { "MAX", "MAX", "MAX" }, Markers(hr));
        Assert.Equal(new[] { "MAX", "MAX" }, Markers(windmill));

        WorldMgr.Instance.ChangeWorld(1001);
        f.Host.RunSeconds(5);
        Assert.Equal(new[] { "button", "Locked", "Locked" }, Markers(hr));
        Assert.Equal(new[] { "button", "button" }, Markers(windmill));

        WorldMgr.Instance.ChangeWorld(World);
        f.Host.RunSeconds(5);
        Assert.Equal(new[] { "MAX", "MAX", "MAX" }, Markers(hr));
        Assert.Equal(new[] { "MAX", "MAX" }, Markers(windmill));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheWindmillCompletesTheTutorialStepToGYMAndItsRowsShowTheFarmersTracks()
    {
        var store = Save(tutorial: (int)TutorialType.ToGYM, productCoin: 200);
        // Capacity starts at level 2, which gives the 12 eggs expected below.
        store.SetInt(SaveKeys.ManagerLv(World, 2), 2);
        using var f = Boot(store);
        var farmer = PlayerMgr.Instance.moveProxy!;
        farmer.RefreshTutorial(); // as after the sale that completed the step before
        Assert.True(farmer.TipShown);
        Assert.Equal(ManagerArea.Transform.Position, farmer.targetTipPos);

        StandOn(f, ManagerArea);
        var window = ManagerUpgradeWindow.Instance!;
        Assert.True(window.hasOpen);
        // Standing on the pad alone completes the step; nothing has been bought yet.
        Assert.Equal(TutorialType.SpeedUp, TutorialMgr.Instance.curTutorialType);
        Assert.False(farmer.TipShown); // the arrow moved on from the windmill

        f.Host.RunSeconds(0.4);
        var capacity = window.viewList[1];
        Assert.Equal("Capacity", capacity.txtTitle!.Text);
        Assert.Equal("Eggs carried: 12", capacity.txtDesc!.Text);
        Assert.Equal("70", capacity.txtCost!.Text);
        // The 200 coins cover the price of 70. The new level adds 3 eggs, 12 to 15, and the next
        // one costs 100.
        Click(f, capacity.btnUpgrade!.GameObject);
        Assert.Equal(3, ManagerMgr.Instance.GetInfo(World)!.GetData(ManagerUpgradeType.Capacity)!.Lv);
        // The farmer already in the scene gets the new capacity at once, without a reload.
        Assert.Equal(15, farmer.capacity);
        Assert.Equal("Eggs carried: 15", capacity.txtDesc!.Text);
        Assert.Equal("100", capacity.txtCost!.Text);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void NineFarmhandsOnAFullFarmWithTheFarmerAtWorkNeverStandStuckAndNeverStandInsideABuilding()
    {
        using var f = Boot(Save(nests: 9, hire: 9, hrCapacity: 15, hrSpeed: 20));
        // Keeps the farmer at work, so the farmhands have to get along with him for the whole run.
        Autopilot.Start(f.Runtime);
        var ai = HRArea.aiList;
        Assert.Equal(9, ai.Count);
        var nav = f.Runtime.Navigation;
        // Added up per frame to measure standing still, so it gives true seconds only while the
        // fixture steps 60 times a second.
        const float dt = 1f / 60f;
        // Starts at zero, so each farmhand's first walk is timed from the start of the clock and
        // can come out too long but not too short.
        var lastChange = new double[9];
        var lastState = ai.Select(a => a.state).ToArray();
        var lastPos = ai.Select(a => a.Transform.Position).ToArray();
        var still = new float[9];
        double longestWalk = 0;
        float longestStill = 0;
        long sold = FarmStats.Instance.eggsSoldByWorkers;
        // 60 × 240 = 14400 frames, four minutes of play.
        for (int frame = 0; frame < 60 * 240; frame++)
        {
            f.Host.Step();
            double now = f.Runtime.Time.Time;
            for (int i = 0; i < 9; i++)
            {
                var a = ai[i];
                var pos = a.Transform.Position;
                // Checked in every frame and in every state, so even a brief step into a building
                // fails, with the place and state in the message.
                Assert.True(nav.IsWalkable(pos), $"farmhand {i} at {pos} in state {a.state}");
                // Standing still while on the way somewhere is being stuck (at a pad's edge, a corner, a door).
                bool walking = a.state is HRAIState.ToNest or HRAIState.ToSale;
                // Less than 0.005 in a frame is under 0.3 units a second at 60 frames, which
                // counts as standing. Any real movement, or a state other than the two walks, sets
                // the count back to 0.
                still[i] = walking && Vector3.Distance(pos, lastPos[i]) < 0.005f ? still[i] + dt : 0;
                longestStill = Math.Max(longestStill, still[i]);
                lastPos[i] = pos;
                if (a.state != lastState[i])
                {
                    // A walk is measured when its state ends, so the old state decides here. One
                    // that never ends is not counted and has to be caught by the check on standing
                    // still.
                    if (lastState[i] is HRAIState.ToNest or HRAIState.ToSale) longestWalk = Math.Max(longestWalk, now - lastChange[i]);
                    lastState[i] = a.state;
                    lastChange[i] = now;
                }
            }
        }
        // The longest walk on this farm, from the far nests to the sale area, takes about six seconds.
        Assert.InRange(longestWalk, 0.5, 10);
        Assert.True(longestStill < 1f, $"a farmhand on its way stood still for {longestStill:0.00} s");
        // Only the eggs sold during the run count, as the total at its start is taken off.
        Assert.True(FarmStats.Instance.eggsSoldByWorkers - sold > 500, $"{FarmStats.Instance.eggsSoldByWorkers - sold} eggs sold by farmhands");
        Assert.Empty(f.Warnings);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Slow frames (a busy machine, a focus change) move a farmhand a long way at once, so that he may arrive before
    /// the pad he arrives at reports him: he is served all the same, in both orders, and none stands for good.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f, 0)]      // a steady 3 frames a second
    [InlineData(1f / 60f, 300)]   // 60 a second with one 0.33 s frame every 5 s
    public void NineFarmhandsOnTheRealFarmEachCompleteARoundAtLeastEveryThirtySecondsWhateverTheFrames(float frame, int hitchEvery)
    {
        using var f = Boot(Save(nests: 9, hire: 9, hrSpeed: 20));
        var ai = HRArea.aiList;
        Assert.Equal(9, ai.Count);
        var lastRound = new double[9];
        var lastState = ai.Select(a => a.state).ToArray();
        double longestGap = 0;
        int rounds = 0;
        double start = f.Runtime.Time.Time, end = start + 300;
        for (int n = 1; f.Runtime.Time.Time < end; n++)
        {
            f.Host.RunFrame(hitchEvery > 0 && n % hitchEvery == 0 ? 0.33f : frame);
            double now = f.Runtime.Time.Time - start;
            for (int i = 0; i < 9; i++)
            {
                var s = ai[i].state;
                // A round ends when the sale area has taken his last egg and he sets off to a nest again.
                if (lastState[i] == HRAIState.WaitSale && s == HRAIState.ToNest)
                {
                    longestGap = Math.Max(longestGap, now - lastRound[i]);
                    lastRound[i] = now;
                    rounds++;
                }
                lastState[i] = s;
            }
        }
        for (int i = 0; i < 9; i++) longestGap = Math.Max(longestGap, 300 - lastRound[i]);
        Assert.True(longestGap <= 30, $"a farmhand went {longestGap:0.0} s without a round ({rounds} rounds in all; states {string.Join(", ", ai.Select(a => a.state))})");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A farmhand waiting at a nest with nothing loading him (the pad's report lost) asks again after a second: on
    /// the pad he is served again; moved off it, he goes on to another nest instead of standing there for good.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFarmhandWaitingUnservedForASecondAsksAgain(bool onThePad)
    {
        using var f = Boot(Save(nests: 2, hire: 1));
        var hand = HRArea.aiList[0];
        Assert.True(f.Host.RunUntil(() => hand.state == HRAIState.WaitLoad && hand.areaCheckAction is not null, 30));
        var nest = (NestView)hand.waitArea!;
        hand.areaCheckAction = null;
        if (!onThePad)
        {
            hand.navAgent!.Warp(nest.Transform.Position + new Vector3(6, 0, -6));
            f.Host.Step(2); // the pad reports him gone: nothing is cleared that was not already
        }
        f.Host.RunSeconds(0.9);
        Assert.Equal(HRAIState.WaitLoad, hand.state);
        f.Host.RunSeconds(0.3);
        if (onThePad)
        {
            Assert.Equal(HRAIState.WaitLoad, hand.state);
            Assert.NotNull(hand.areaCheckAction);
            int carried = hand.productList.Count;
            f.Host.RunSeconds(3);
            Assert.True(hand.productList.Count > carried || hand.state == HRAIState.ToSale, "served again, he loads");
        }
        else
        {
            Assert.Equal(HRAIState.ToNest, hand.state);
            // Registered with the one nest he now walks to, never left behind on the one he gave up.
            Assert.Single(WorldCtrl.Instance.curView!.nestViewList, n => n.workers.Contains(hand));
            Assert.Same(hand.targetArea, WorldCtrl.Instance.curView!.nestViewList.Single(n => n.workers.Contains(hand)));
            Assert.Contains(f.Lines, l => l.Contains("unserved"));
        }
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheReportListsTheFarmhandsOfTheCurrentWorld()
    {
        using var f = Boot(Save(nests: 2, hire: 2, hrCapacity: 1));
        var staff = f.Runtime.Report.Build(f.Runtime.Log)["staff"]!;
        Assert.Equal(World, (int)staff["worldID"]!);
        var workers = staff["workers"]!.AsArray();
        Assert.Equal(2, workers.Count);
        // The report gives the template's name without the "(Clone)" that the scene object
        // carries.
        Assert.Equal("AI_02", (string)workers[1]!["template"]!);
        Assert.Equal(1, (int)workers[1]!["index"]!);
        Assert.Equal("ToNest", (string)workers[0]!["state"]!);
        // Capacity level 1 gives 5 + 1 = 6.
        Assert.Equal(6, (int)workers[0]!["capacity"]!);
        // Speed level 0 and no boost leave the factor at exactly 1.
        Assert.Equal(1.0, (double)workers[0]!["speedFactor"]!);
        Assert.Equal(0, (int)workers[0]!["carried"]!);
    }
}
