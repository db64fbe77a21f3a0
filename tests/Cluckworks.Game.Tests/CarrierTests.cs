/*
 * Exercises carrying and its timers on a carrier placed in a FarmTestGame, away from the farm's
 * own pads. Eggs are given to the carrier and read back from its productList, while area and
 * collect timers count their calls as simulated time runs. Times are chosen to end between two
 * intervals, so the counts don't hang on one frame more or less. The last test leaves the carrier
 * out and moves a lone egg to check what a replaced or reset move does.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class CarrierTests
{
    [Fact]
    public void EggsFillTheSlotsInTurnAndEachPassStartsALayerHigher()
    {
        using var g = new FarmTestGame();
        var carrier = g.MakeCarrier(new Vector3(60, 0, 60), capacity: 20, slots: 3);
        var eggs = new List<ProductView>();
        for (int i = 0; i < 8; i++)
        {
            eggs.AddRange(FarmTestGame.GiveEggs(carrier, 1));
            Assert.Equal(i + 1, carrier.productList.Count); // carried at once, before landing
            g.Host.Step(3); // the next egg takes off while this one is still flying
        }
        // Lets the last eggs land, since the positions below are only right once the flights have
        // ended.
        g.Host.RunSeconds(0.25);
        (int slot, float height)[] expected = { (0, 0), (1, 0), (2, 0), (0, 0.3f), (1, 0.3f), (2, 0.3f), (0, 0.6f), (1, 0.6f) };
        for (int i = 0; i < 8; i++)
        {
            // With three slots, egg i goes to slot i % 3 at height 0.3 * (i / 3): egg 7 lands on
            // slot 1 at 0.6.
            var t = eggs[i].Transform;
            Assert.Same(carrier.productPoint, t.Parent);
            var want = carrier.pointList[expected[i].slot].LocalPosition + new Vector3(0, expected[i].height, 0);
            Assert.True(Vector3.Distance(want, t.LocalPosition) < 1e-4f, $"egg {i} at {t.LocalPosition}, want {want}");
            Assert.Equal(new Vector3(2.5f), t.LocalScale);
        }
        // Eggs come off in reverse order: the last one stacked is handed out first.
        Assert.Same(eggs[7], carrier.ReduceProduct());
        Assert.Equal(7, carrier.productList.Count);
    }

    [Theory]
    [InlineData(-1, 5, false)] // no stack anchor: every egg is dropped
    [InlineData(0, 5, false)]  // an anchor without slots drops them too
    [InlineData(2, 0, true)]   // capacity 0 is always full
    [InlineData(2, 1, false)]
    public void CarriersWithoutAStackDropEggsAndFullnessComparesWithAtLeast(int slots, int capacity, bool fullWhenEmpty)
    {
        using var g = new FarmTestGame();
        var carrier = g.MakeCarrier(new Vector3(60, 0, 60), capacity, slots);
        Assert.Equal(fullWhenEmpty, carrier.IsFull());
        Assert.Null(carrier.ReduceProduct());
        var egg = FarmTestGame.GiveEggs(carrier, 1)[0];
        if (slots <= 0)
        {
            Assert.Empty(carrier.productList);
            Assert.False(egg.GameObject.ActiveSelf);
        }
        else
        {
            Assert.Single(carrier.productList);
            // One egg fills a carrier of capacity 1 and overfills one of capacity 0, and both
            // count as full.
            Assert.Equal(capacity <= 1, carrier.IsFull());
        }
    }

    /// <summary>
    /// Between the bounds the interval is 1 / eggs, so 20 eggs give 0.05 s. For 200 eggs 0.005 s is
    /// raised to 0.02 s, and for 0 or 5 eggs it is held at 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(5, 0.1f)]
    [InlineData(20, 0.05f)]
    [InlineData(50, 0.02f)]
    [InlineData(200, 0.02f)]
    public void UnloadingIntervalIsOneOverTheEggsCarriedWithinBounds(int eggs, float interval) =>
        Assert.Equal(interval, SaleAreaView.UnloadInterval(eggs), 5);

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(4, false, 4)]
    [InlineData(4, true, 1)] // a nest upgrade pad: one call whatever the boosts
    public void TheAreaTimerCallsItsActionCheckCountTimesPerInterval(int checkCount, bool ignoreSpeed, int calls)
    {
        using var g = new FarmTestGame();
        var carrier = g.MakeCarrier(new Vector3(60, 0, 60));
        carrier.checkCount = checkCount;
        int n = 0;
        carrier.AreaCheck(() => n++, 0.1f, true, ignoreSpeed);
        // Three intervals of 0.1 s fit into 0.35 s, so a checkCount of 4 gives 12 calls, or 3 when
        // the speed is ignored.
        g.Host.RunSeconds(0.35);
        Assert.Equal(3 * calls, n);
    }

    [Fact]
    public void WalkingPausesAPayInTimerWhichThenGoesOnFromItsAccumulatedTime()
    {
        using var g = new FarmTestGame();
        var carrier = g.MakeCarrier(new Vector3(60, 0, 60));
        int n = 0;
        carrier.AreaCheck(() => n++, 0.1f, true, false);
        g.Host.RunSeconds(0.06);
        carrier.walking = true;
        // Ten intervals' worth of walking adds nothing to the timer, yet the 0.06 s gathered
        // before is kept.
        g.Host.RunSeconds(1);
        Assert.Equal(0, n);
        carrier.walking = false;
        g.Host.RunSeconds(0.05); // 0.06 + 0.05 reaches the interval
        Assert.Equal(1, n);

        // Without limitIdle (the sale area) walking does not pause it; the collect timer never pauses.
        int unload = 0, collect = 0;
        carrier.AreaCheck(() => unload++, 0.1f, false, false);
        carrier.CollectCheck(() => collect++);
        carrier.walking = true;
        g.Host.RunSeconds(0.45);
        Assert.Equal(4, unload);
        Assert.Equal(6, collect); // every 1/15 s
    }

    [Fact]
    public void TheWorkerFormOfTheAreaTimerHandsTheCarrierToTheAction()
    {
        using var g = new FarmTestGame();
        var worker = g.MakeCarrier(new Vector3(60, 0, 60), tag: "AI");
        var seen = new List<BaseMoveProxy>();
        worker.AreaCheck(seen.Add, 0.1f);
        worker.walking = true;
        g.Host.RunSeconds(0.25);
        Assert.Equal(new[] { worker, worker }, seen.Cast<FarmTestCarrier>());
        // A null action stops the timer, so the count stays at 2. The cast is needed to pick the
        // worker overload, as a bare null would fit the other one as well.
        worker.AreaCheck((Action<BaseMoveProxy>?)null, 0.1f);
        g.Host.RunSeconds(0.3);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AMoveStartedOverARunningOneEndsTheFirstWithoutItsAction()
    {
        using var g = new FarmTestGame();
        var egg = FarmTestGame.MakeEgg();
        int first = 0, second = 0;
        egg.Move(new Vector3(5, 0, 0), 0.5f, _ => first++);
        g.Host.RunSeconds(0.2);
        Span<Vector3> path = stackalloc Vector3[] { new(0, 2, 0), new(0, 0, 3) };
        // Takes over while the first move is still under way, 0.2 s into 0.5 s. The egg must end
        // on the path's last point and only the second action may run.
        egg.MovePath(path, 0.3f, _ => second++);
        g.Host.RunSeconds(0.6);
        Assert.Equal((0, 1), (first, second));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), egg.Transform.Position) < 1e-4f);
        egg.Reset(); // idle: nothing happens
        egg.Move(Vector3.Zero, 0.2f, _ => first++);
        // Resetting in mid-flight also drops the action, so the count is still 0 after the move's
        // time has passed.
        egg.Reset();
        g.Host.RunSeconds(0.3);
        Assert.Equal(0, first);
    }
}
