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
    public void Fifteen_minutes_of_autoplay_from_a_fresh_save_buy_three_nests_raise_nest_one_to_five_and_sell_over_300_eggs()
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
    }

    [Fact]
    public void A_touch_takes_the_stick_from_the_autopilot_and_it_steers_again_after_the_release()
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
    public void The_autopilot_fetches_the_dearest_eggs_without_picking_up_cheap_ones_on_the_way()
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
