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
    public void Fifteen_minutes_of_autoplay_from_a_fresh_save_buy_three_nests_raise_nest_one_to_five_sell_over_300_eggs_and_hire_a_farmhand()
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
    /// desktop's reward breaks and a wall clock that runs with the frames as in a headless run.
    /// </summary>
    [Fact]
    public void Half_an_hour_of_autoplay_finishes_the_tutorial_and_takes_every_kind_of_reward_through_breaks()
    {
        using var f = new GameFixture();
        f.Runtime.WallClock = new SteppedWallClock(RewardTestGame.Start, f.Runtime.Time);
        AdServices.Current = new BreakAdService();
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
        Assert.Equal(0, (int)report["errors"]!);
        Assert.Empty(f.Errors);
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
}
