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
        var store = new MemoryStore();
        for (int i = 1; i <= nests; i++) store.SetInt(SaveKeys.NestLv(World, i), 1);
        if (hrArea) store.SetInt(SaveKeys.HRAreaLv(World), 1);
        if (managerArea) store.SetInt(SaveKeys.ManagerAreaLv(World), 1);
        store.SetInt(SaveKeys.HRLv(World, 1), hire);
        store.SetInt(SaveKeys.HRLv(World, 2), hrSpeed);
        store.SetInt(SaveKeys.HRLv(World, 3), hrCapacity);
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

    private static HRAreaView HRArea => (HRAreaView)WorldCtrl.Instance.curView!.hrArea!;
    private static ManagerAreaView ManagerArea => (ManagerAreaView)WorldCtrl.Instance.curView!.managerArea!;
    private static HRInfo HR => HRMgr.Instance.GetInfo(World)!;

    /// <summary>Presses and releases the pointer on the middle of a widget, as a mouse click would.</summary>
    private static void Click(GameFixture f, GameObject widget)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        widget.GetComponent<UiRect>()!.GetScreenCorners(corners);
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
        farmer.GetComponent<NavAgent>()!.Warp(area.Transform.Position);
        f.Host.RunSeconds(seconds);
    }

    [Fact]
    public void Four_hires_walk_the_farm_as_AI_01_AI_02_AI_03_AI_01_and_carry_eggs_to_the_sale_area()
    {
        using var f = Boot(Save(nests: 2, hire: 4, hrCapacity: 3));
        var ai = HRArea.aiList;
        Assert.Equal(new[] { "AI_01(Clone)", "AI_02(Clone)", "AI_03(Clone)", "AI_01(Clone)" }, ai.Select(a => a.GameObject.Name));
        Assert.All(ai, a => Assert.Equal(8, a.capacity)); // Capacity level 3: 5 + 3
        Assert.All(ai, a => Assert.Equal("AI", a.GameObject.Tag));

        double coins = CurrencyMgr.Instance.ProductCoin;
        Assert.True(f.Host.RunUntil(() => FarmStats.Instance.eggsSoldByWorkers >= 16, 180), $"sold {FarmStats.Instance.eggsSoldByWorkers}");
        Assert.True(CurrencyMgr.Instance.ProductCoin > coins);
        // Two nests, four farmhands: every nest got one, the others joined them.
        Assert.Empty(f.Errors);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void Without_a_bought_nest_every_farmhand_idles_and_tries_again_every_two_seconds()
    {
        using var f = Boot(Save(nests: 0, hire: 2));
        var ai = HRArea.aiList;
        Assert.All(ai, a => Assert.Equal(HRAIState.Idle, a.state));
        f.Host.RunSeconds(1.0);
        float t = ai[0].curTime;
        Assert.InRange(t, 0.9f, 1.1f);
        f.Host.RunSeconds(1.05);
        Assert.True(ai[0].curTime < 0.2f, $"{ai[0].curTime}"); // it tried, found nothing, and counts again
        Assert.Equal(HRAIState.Idle, ai[0].state);

        // Once a nest is bought the next try sends them there.
        NestMgr.Instance.GetGroup(World)!.GetInfo(1)!.Unlock();
        f.Host.RunSeconds(2.1);
        Assert.All(ai, a => Assert.Equal(HRAIState.ToNest, a.state));
    }

    [Fact]
    public void One_nest_and_two_farmhands_both_go_to_it()
    {
        using var f = Boot(Save(nests: 1, hire: 2));
        var nest = WorldCtrl.Instance.GetNestView(1)!;
        Assert.All(HRArea.aiList, a => Assert.Same(nest, a.targetArea));
        Assert.Equal(2, nest.workers.Count);
    }

    [Fact]
    public void Speed_factors_multiply_the_template_speed_and_a_farmhand_taken_again_starts_from_its_template_speed()
    {
        using var f = Boot(Save(nests: 3, hire: 1, hrSpeed: 10));
        var ai = HRArea.aiList[0];
        var agent = ai.GetComponent<NavAgent>()!;
        Assert.Equal(4.5f, ai.baseSpeed);
        Assert.Equal(1.25f * 4.5f, agent.Speed, 3);

        // The walking-speed boost: (1 + 0.25) × 1.5.
        ADRewardMgr.Instance.GetInfo(ADRewardType.FlySpeedUp)!.Use();
        f.Host.Step();
        Assert.Equal(1.875f, ai.speedMul, 3);
        Assert.Equal(1.875f * 4.5f, agent.Speed, 3);

        // Recycled mid-walk (the world is left), then taken again: a fresh walk to a nest from the template's speed.
        f.Host.RunSeconds(0.5);
        Assert.Equal(HRAIState.ToNest, ai.state);
        HRArea.Recycle();
        Assert.False(ai.GameObject.ActiveSelf);
        HRArea.Refresh();
        var again = HRArea.aiList[0];
        Assert.Same(ai, again);
        Assert.Equal(HRAIState.ToNest, again.state);
        Assert.Equal(4.5f, again.baseSpeed);
        Assert.Equal(1.875f * 4.5f, agent.Speed, 3);
    }

    [Fact]
    public void The_arrow_bounces_while_a_track_is_affordable_and_greys_out_otherwise()
    {
        using var f = Boot(Save(hire: 1, productCoin: 0));
        var area = HRArea;
        Assert.False(area.canUpgrade);
        Assert.False(area.arrowAnim!.Enabled);
        Assert.Equal("Materials/Arrow2", area.arrowRenderer!.Material);

        CurrencyMgr.Instance.Add(CurrencyType.ProductCoin, 40); // Capacity costs 50, Speed 70, the next hire 1850
        f.Host.Step();
        Assert.False(area.arrowAnim.Enabled);
        CurrencyMgr.Instance.Add(CurrencyType.ProductCoin, 10);
        f.Host.Step();
        Assert.True(area.canUpgrade);
        Assert.True(area.arrowAnim.Enabled);
        Assert.Equal("Materials/Arrow", area.arrowRenderer.Material);
    }

    [Fact]
    public void Buying_the_house_by_standing_on_it_shows_House_5_and_the_next_tick_opens_the_window_instead_of_paying()
    {
        using var f = Boot(Save(hrArea: false, productCoin: 1500));
        var area = HRArea;
        Assert.False(area.model!.GameObject.ActiveSelf);
        StandOn(f, area, 1.6); // ten steps of 110, one every 0.1 s
        Assert.True(HR.IsUnlock());
        Assert.Equal(400, CurrencyMgr.Instance.ProductCoin);
        Assert.True(area.model.GameObject.ActiveSelf);
        Assert.True(WindowMgr.Instance.IsOpen(nameof(HRUpgradeWindow)));
        // It opened once: the farmer's checks stopped, nothing more was paid.
        f.Host.RunSeconds(1);
        Assert.Equal(400, CurrencyMgr.Instance.ProductCoin);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_worker_window_before_the_first_hire_offers_it_free_and_locks_the_other_tracks_then_a_click_hires()
    {
        using var f = Boot(Save(hire: 0, productCoin: 0));
        StandOn(f, HRArea);
        var window = HRUpgradeWindow.Instance!;
        Assert.True(window.hasOpen);
        f.Host.RunSeconds(0.4);
        var rows = window.viewList;
        Assert.Equal(3, rows.Count);
        Assert.Equal(new[] { "Hire", "Speed", "Capacity" }, rows.Select(r => r.txtTitle!.Text));
        Assert.Equal("FREE", rows[0].txtCost!.Text);
        Assert.Equal("Farmhands at work: 0", rows[0].txtDesc!.Text);
        for (int i = 1; i < 3; i++)
        {
            Assert.False(rows[i].btnUpgrade!.GameObject.ActiveSelf);
            Assert.True(rows[i].btnMax!.ActiveSelf);
            Assert.Equal("Locked", rows[i].txtMax!.Text);
        }

        Click(f, rows[0].btnUpgrade!.GameObject);
        Assert.Equal(1, HR.GetData(HRUpgradeType.Hire)!.Lv);
        Assert.Single(HRArea.aiList);
        Assert.Equal("Farmhands at work: 1", rows[0].txtDesc!.Text);
        Assert.Equal(AcNumMgr.ACNum(1850, false, 3), rows[0].txtCost!.Text);
        Assert.True(rows[1].btnUpgrade!.GameObject.ActiveSelf); // open now
        Assert.Equal("Farmhand walking speed +0.0%", rows[1].txtDesc!.Text);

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
    public void Rows_show_the_value_of_the_current_level_and_the_marker_at_the_top()
    {
        using var f = Boot(Save(hire: 9, hrSpeed: 4, productCoin: 10));
        WindowMgr.Instance.OpenWindow<HRUpgradeWindow>();
        var rows = HRUpgradeWindow.Instance!.viewList;
        Assert.Equal("Farmhand walking speed +10.0%", rows[1].txtDesc!.Text);
        Assert.Equal("Lv:4", rows[1].txtLv!.Text);
        Assert.True(rows[0].btnMax!.ActiveSelf);
        Assert.Equal("MAX", rows[0].txtMax!.Text);
        Assert.Equal(1f, rows[0].imgStepFill!.FillAmount);
        Assert.Equal(0.2f, rows[1].imgStepFill!.FillAmount, 3);
    }

    [Fact]
    public void The_window_opened_in_another_world_shows_that_worlds_tracks()
    {
        var store = Save(hire: 3);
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
        Assert.Same(HRMgr.Instance.GetInfo(1001), window.hrInfo);
        Assert.Equal("Lv:1", window.viewList[0].txtLv!.Text);
        Assert.Equal(3, window.viewList.Count);
    }

    [Fact]
    public void The_windmill_completes_the_tutorial_step_ToGYM_and_its_rows_show_the_farmers_tracks()
    {
        var store = Save(tutorial: (int)TutorialType.ToGYM, productCoin: 200);
        store.SetInt(SaveKeys.ManagerLv(World, 2), 2);
        using var f = Boot(store);
        var farmer = PlayerMgr.Instance.moveProxy!;
        farmer.RefreshTutorial(); // as after the sale that completed the step before
        Assert.True(farmer.TipShown);
        Assert.Equal(ManagerArea.Transform.Position, farmer.targetTipPos);

        StandOn(f, ManagerArea);
        var window = ManagerUpgradeWindow.Instance!;
        Assert.True(window.hasOpen);
        Assert.Equal(TutorialType.SpeedUp, TutorialMgr.Instance.curTutorialType);
        Assert.False(farmer.TipShown); // the arrow moved on from the windmill

        f.Host.RunSeconds(0.4);
        var capacity = window.viewList[1];
        Assert.Equal("Capacity", capacity.txtTitle!.Text);
        Assert.Equal("Eggs the farmer carries: 12", capacity.txtDesc!.Text);
        Assert.Equal("70", capacity.txtCost!.Text);
        Click(f, capacity.btnUpgrade!.GameObject);
        Assert.Equal(3, ManagerMgr.Instance.GetInfo(World)!.GetData(ManagerUpgradeType.Capacity)!.Lv);
        Assert.Equal(15, farmer.capacity);
        Assert.Equal("Eggs the farmer carries: 15", capacity.txtDesc!.Text);
        Assert.Equal("100", capacity.txtCost!.Text);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Nine_farmhands_on_a_full_farm_keep_moving_and_never_stand_inside_a_building()
    {
        using var f = Boot(Save(nests: 9, hire: 9, hrCapacity: 15, hrSpeed: 20));
        var ai = HRArea.aiList;
        Assert.Equal(9, ai.Count);
        var nav = f.Runtime.Navigation;
        var lastChange = new double[9];
        var lastState = ai.Select(a => a.state).ToArray();
        double longestWalk = 0;
        long sold = FarmStats.Instance.eggsSoldByWorkers;
        for (int frame = 0; frame < 60 * 240; frame++)
        {
            f.Host.Step();
            double now = f.Runtime.Time.Time;
            for (int i = 0; i < 9; i++)
            {
                var a = ai[i];
                Assert.True(nav.IsWalkable(a.Transform.Position), $"farmhand {i} at {a.Transform.Position} in state {a.state}");
                if (a.state != lastState[i])
                {
                    if (lastState[i] is HRAIState.ToNest or HRAIState.ToSale) longestWalk = Math.Max(longestWalk, now - lastChange[i]);
                    lastState[i] = a.state;
                    lastChange[i] = now;
                }
            }
        }
        // Walks across the farm take well under half a minute; a farmhand stuck at a pad's edge or a door would not.
        Assert.InRange(longestWalk, 0.5, 25);
        Assert.True(FarmStats.Instance.eggsSoldByWorkers - sold > 500, $"{FarmStats.Instance.eggsSoldByWorkers - sold} eggs sold by farmhands");
        Assert.Empty(f.Warnings);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_report_lists_the_farmhands_of_the_current_world()
    {
        using var f = Boot(Save(nests: 2, hire: 2, hrCapacity: 1));
        var staff = f.Runtime.Report.Build(f.Runtime.Log)["staff"]!;
        Assert.Equal(World, (int)staff["worldID"]!);
        var workers = staff["workers"]!.AsArray();
        Assert.Equal(2, workers.Count);
        Assert.Equal("AI_02", (string)workers[1]!["template"]!);
        Assert.Equal(1, (int)workers[1]!["index"]!);
        Assert.Equal("ToNest", (string)workers[0]!["state"]!);
        Assert.Equal(6, (int)workers[0]!["capacity"]!);
        Assert.Equal(1.0, (double)workers[0]!["speedFactor"]!);
        Assert.Equal(0, (int)workers[0]!["carried"]!);
    }
}
