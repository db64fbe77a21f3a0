/*
 * Checks the world records: their prices, the cash paid into them, how they open, how the player
 * changes world and what a start makes of the save. Each test builds a ModelTestGame, some on a
 * MemoryStore filled beforehand, and acts through WorldMgr or a world record. The outcome is read
 * from the record, the saved keys, the messages sent and the logged ad events. Where a rule must
 * outlast the session, Restart builds a second game that sees what the first one saved.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class WorldModelTests
{
    [Fact]
    public void TheFirstStartOpensWorld1000WithOneEventAndNoMessage()
    {
        using var g = new ModelTestGame(minutes: 0);
        Assert.Equal(1000, WorldMgr.Instance.CurWorldID);
        Assert.True(ModelTestGame.World(1000).IsUnlock);
        Assert.Equal(1, g.Store.GetInt(SaveKeys.WorldUnlock(1000)));
        Assert.Equal(new[] { "WorldUnlock_1000:0000" }, g.Ads.Events);
        Assert.Equal(0, g.Count(SendType.WorldUnlock));
        Assert.Equal(0, ModelTestGame.Nest(1000, 1).Lv);
        // The second argument of Range is a count, so the table must hold the ids 1000 to 1007 in
        // this order.
        Assert.Equal(Enumerable.Range(1000, 8), WorldMgr.Instance.infoDic.Keys);
        Assert.All(Enumerable.Range(1001, 7), id => Assert.False(ModelTestGame.World(id).IsUnlock));
    }

    [Fact]
    public void ASecondStartLogsNothingForWorld1000()
    {
        var g = new ModelTestGame();
        // The unlock of world 1000 is already in the save, so this start must not report it again;
        // a repeat would show up as an event ending in 0003.
        using var again = g.Restart(minutes: 3);
        Assert.True(ModelTestGame.World(1000).IsUnlock);
        Assert.Empty(again.Ads.Events);
    }

    [Fact]
    public void TheUnlockEventCarriesThePlayedMinutesWithFourDigits()
    {
        using var g = new ModelTestGame(minutes: 42);
        Assert.Equal("WorldUnlock_1000:0042", g.Ads.Events.Single());
        ModelTestGame.World(1002).Unlock();
        Assert.Contains("WorldUnlock_1002:0042", g.Ads.Events);
    }

    [Theory]
    [InlineData(1000, 400)]
    [InlineData(1001, 4e11)]
    [InlineData(1002, 4e20)]
    [InlineData(1003, 4e29)]
    [InlineData(1004, 4e38)]
    [InlineData(1005, 4e47)]
    [InlineData(1006, 4e56)]
    [InlineData(1007, 4e65)]
    public void AWorldCostsTheFirstNestOfItsTier(int world, double price)
    {
        using var g = new ModelTestGame();
        // The field stays 0 until GetCost works the price out and stores it, so this check has to
        // come before the first GetCost call.
        Assert.Equal(0, ModelTestGame.World(world).unlockCost);
        // The tolerance grows with the price, because neighbouring doubles near 4e65 lie far
        // further apart than any fixed small tolerance.
        Assert.Equal(price, ModelTestGame.World(world).GetCost(), price * 1e-15);
        Assert.Equal(ModelTestGame.World(world).GetCost(), ModelTestGame.World(world).unlockCost);
    }

    [Fact]
    public void PayingTheWholePriceAtOnceOpensTheWorldAndItsFirstNestAndKeepsTheAmount()
    {
        using var g = new ModelTestGame();
        var world = ModelTestGame.World(1001);
        world.AddCash(4e11);
        Assert.True(world.IsUnlock);
        Assert.Equal(4e11, world.CurCash);
        // The amount is saved as text in plain digits, without an exponent.
        Assert.Equal("400000000000", g.Store.GetString(SaveKeys.WorldCurCash(1001)));
        Assert.Equal((SendType.WorldUnlock, (int?)1001), g.Messages.Single(m => m.type == SendType.WorldUnlock));
        Assert.Equal(1, ModelTestGame.Nest(1001, 1).Lv);
        // Paying on after the unlock sends nothing more.
        world.AddCash(1);
        Assert.Equal(1, g.Count(SendType.WorldUnlock));
    }

    [Fact]
    public void TheGateToATierTwoWorldFillsInFiftyStepsWrittenOneByOne()
    {
        using var g = new ModelTestGame();
        var world = ModelTestGame.World(1001);
        ModelTestGame.Wallet.Cash = 1e12;
        // CountPerAdd divides totalCost, so the price must be set first: 4e11 over 50 steps gives
        // 8e9 a step.
        var pay = new AreaPayment { totalCost = world.GetCost() };
        pay.CountPerAdd(50, atLeastOne: true);
        Assert.Equal(8e9, pay.perAddCash);

        for (int i = 1; i <= 49; i++)
        {
            pay.Pay(world, CurrencyType.Cash);
            // Reading the save after each step proves that the step was written at once; after
            // step 3 it holds 2.4e10.
            Assert.Equal(i * 8e9, LocalSave.GetDouble(SaveKeys.WorldCurCash(1001), ""));
        }
        // 49 steps make 3.92e11, one step short of the price of 4e11.
        Assert.False(world.IsUnlock);
        pay.Pay(world, CurrencyType.Cash);
        Assert.True(world.IsUnlock);
        Assert.Equal(6e11, ModelTestGame.Wallet.Cash);
        // Pay returns the amount it moved, which is 0 once the world is open.
        Assert.Equal(0, pay.Pay(world, CurrencyType.Cash));
    }

    [Fact]
    public void ChangingToTheCurrentWorldDoesNothing()
    {
        using var g = new ModelTestGame();
        WorldMgr.Instance.ChangeWorld(1000);
        Assert.Equal(0, g.Count(SendType.WorldChange));
        Assert.Equal(GameState.None, GameStateMgr.Instance.curState);
        Assert.False(g.Store.HasKey(SaveKeys.CurWorldID));
    }

    [Fact]
    public void ChangingWorldSavesItAnnouncesItAndGoesThroughLoading()
    {
        var g = new ModelTestGame();
        // The world must be open before the change, or the restart below would find it locked and
        // fall back to world 1000.
        ModelTestGame.World(1001).Unlock();
        int worldSeenByListeners = 0;
        // The listener reads the current world while the message is being sent, so the new id has
        // to be set before the announcement.
        Send.RegisterMsg(SendType.WorldChange, _ => worldSeenByListeners = WorldMgr.Instance.CurWorldID);
        WorldMgr.Instance.ChangeWorld(1001);
        Assert.Equal(1001, worldSeenByListeners);
        Assert.Equal(1001, g.Store.GetInt(SaveKeys.CurWorldID));
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState);
        using var again = g.Restart();
        Assert.Equal(1001, WorldMgr.Instance.CurWorldID);
    }

    /// <summary>A saved world that is still locked plays the furthest world that is open, and says so.</summary>
    [Theory]
    [InlineData(1003, new[] { 1001, 1002 }, 1002)]
    [InlineData(1003, new[] { 1001 }, 1001)]
    [InlineData(1002, new int[0], 1000)]
    public void ASavedWorldStillLockedFallsBackToTheFurthestOpenOne(int saved, int[] open, int played)
    {
        // The save is filled before the game is built, because the current world is chosen during
        // the start.
        var store = new MemoryStore();
        store.SetInt(SaveKeys.CurWorldID, saved);
        foreach (int id in open) store.SetInt(SaveKeys.WorldUnlock(id), 1);
        using var g = new ModelTestGame(store);
        Assert.Equal(played, WorldMgr.Instance.CurWorldID);
        Assert.False(ModelTestGame.World(saved).IsUnlock);
        Assert.Equal(new[] { "CurWorldID " + saved + " is still locked; back to " + played }, g.Fx.Warnings);
    }

    /// <summary>
    /// The key is spelled out instead of built with SaveKeys, so renaming it, which would lose
    /// players' paid-in cash, fails here.
    /// </summary>
    [Theory]
    [InlineData("World_1001_CurCash", "garbage", 0)]
    [InlineData("World_1001_CurCash", "", 0)]
    [InlineData("World_1001_CurCash", "1234.5", 1234.5)]
    public void ThePaidInAmountIsReadLeniently(string key, string text, double paid)
    {
        var store = new MemoryStore();
        store.SetString(key, text);
        using var g = new ModelTestGame(store);
        Assert.Equal(paid, ModelTestGame.World(1001).CurCash);
    }

    [Fact]
    public void ASavedWorldTheTableLacksFallsBackToTheFirstWorld()
    {
        var store = new MemoryStore();
        // 4711 lies outside the table's 1000 to 1007, so there is no record to test for a lock and
        // the first world is played.
        store.SetInt(SaveKeys.CurWorldID, 4711);
        using var g = new ModelTestGame(store);
        Assert.Equal(1000, WorldMgr.Instance.CurWorldID);
        Assert.Contains(g.Fx.Warnings, w => w.Contains("4711"));
        Assert.Null(WorldMgr.Instance.GetInfo(4711));
    }
}
