/*
 * Checks the prices, values, saved levels, messages and buyable counts of the worker and manager
 * upgrade tracks on game records alone, without booting a scene. Each test fills a MemoryStore
 * where it needs a starting state, builds a ModelTestGame on it, and then reaches the records
 * through static accessors such as Workers(world) and Managers(world) or through manager
 * singletons. That order matters: the store is filled before the game is built, and the records
 * are asked for only afterwards. The game object is held with using even where its variable is not
 * read, because the static accessors work on the running game.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class StaffModelTests
{
    /// <summary>
    /// Starts a game from a save holding a single value, written before the game is built so that
    /// it comes up as an already saved level. The caller owns the game and has to dispose it.
    /// </summary>
    private static ModelTestGame WithKey(string key, int value)
    {
        var store = new MemoryStore();
        store.SetInt(key, value);
        return new ModelTestGame(store);
    }

    // Rows of the worker table: Hire 1, Speed 2, Capacity 3; of the manager table: Speed 1, Capacity 2.
    private static int HRRow(HRUpgradeType t) => (int)t + 1;
    /// <summary>
    /// Save rows count from 1 while the enums start at 0, hence the added one: Speed is 0 here and
    /// gives row 1, while HRUpgradeType.Capacity is 2 and gives row 3.
    /// </summary>
    private static int ManagerRow(ManagerUpgradeType t) => (int)t + 1;

    /// <summary>
    /// The unrounded prices are straight lines in the current level: Hire 1100 + 750 per level,
    /// Speed 70 + 27.5, Capacity 50 + 12.5. Hire at level 3 gives 1100 + 3 × 750 = 3350. World 1000
    /// departs from this only at Hire level 0.
    /// </summary>
    [Theory]
    [InlineData(HRUpgradeType.Hire, 0, 1000, 0)]       // the first worker of the first world is free
    [InlineData(HRUpgradeType.Hire, 0, 1001, 1100)]
    [InlineData(HRUpgradeType.Hire, 1, 1000, 1850)]
    [InlineData(HRUpgradeType.Hire, 2, 1000, 2600)]
    [InlineData(HRUpgradeType.Hire, 3, 1001, 3350)]
    [InlineData(HRUpgradeType.Hire, 4, 1000, 4100)]
    [InlineData(HRUpgradeType.Speed, 0, 1000, 70)]
    [InlineData(HRUpgradeType.Speed, 1, 1000, 98)]      // 97.5 ties to the even 98
    [InlineData(HRUpgradeType.Speed, 2, 1000, 125)]
    [InlineData(HRUpgradeType.Speed, 3, 1000, 152)]     // 152.5 ties to the even 152
    [InlineData(HRUpgradeType.Speed, 4, 1000, 180)]
    [InlineData(HRUpgradeType.Capacity, 0, 1000, 50)]
    [InlineData(HRUpgradeType.Capacity, 1, 1000, 62)]   // 62.5 ties to 62
    [InlineData(HRUpgradeType.Capacity, 2, 1000, 75)]
    [InlineData(HRUpgradeType.Capacity, 3, 1000, 88)]   // 87.5 ties to 88
    [InlineData(HRUpgradeType.Capacity, 4, 1000, 100)]
    public void WorkerPricesByLevel(HRUpgradeType type, int lv, int world, double price)
    {
        using var g = WithKey(SaveKeys.HRLv(world, HRRow(type)), lv);
        var data = ModelTestGame.Workers(world).GetData(type)!;
        Assert.Equal(lv, data.Lv);
        // curCost is the price of the next level, so at level 0 it is already what the first
        // purchase costs.
        Assert.Equal(price, data.curCost);
    }

    /// <summary>
    /// Hire's value is the number of hires, Speed adds 0.025 per level (4 × 0.025 = 0.1), and
    /// Capacity is 5 plus the level.
    /// </summary>
    [Theory]
    [InlineData(HRUpgradeType.Hire, 0, 0f)]
    [InlineData(HRUpgradeType.Hire, 3, 3f)]
    [InlineData(HRUpgradeType.Speed, 0, 0f)]
    [InlineData(HRUpgradeType.Speed, 4, 0.1f)]
    [InlineData(HRUpgradeType.Capacity, 0, 5f)]
    [InlineData(HRUpgradeType.Capacity, 2, 7f)]
    public void WorkerValuesByLevel(HRUpgradeType type, int lv, float value)
    {
        using var g = WithKey(SaveKeys.HRLv(1000, HRRow(type)), lv);
        var data = ModelTestGame.Workers(1000).GetData(type)!;
        Assert.Equal(value, data.curValue, 6);
        // GetValue takes the level whose value is wanted, so the current level must give the same
        // number as curValue.
        Assert.Equal(value, data.GetValue(lv), 6);
    }

    /// <summary>
    /// Speed rises by 70 coins a level. Capacity's price steps are 20, 20, 30, 40, 40, which a
    /// single straight line could not give, while its value stays linear at 6 + 3 per level.
    /// </summary>
    [Theory]
    [InlineData(0, 60, 0f, 30, 6f)]
    [InlineData(1, 130, 0.025f, 50, 9f)]
    [InlineData(2, 200, 0.05f, 70, 12f)]
    [InlineData(3, 270, 0.075f, 100, 15f)]   // the capacity ladder steepens at level 3
    [InlineData(4, 340, 0.1f, 140, 18f)]
    [InlineData(5, 410, 0.125f, 180, 21f)]
    public void ManagerPricesAndValuesByLevel(int lv, double speedPrice, float speedValue, double capacityPrice, float capacityValue)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.ManagerLv(1001, ManagerRow(ManagerUpgradeType.Speed)), lv);
        store.SetInt(SaveKeys.ManagerLv(1001, ManagerRow(ManagerUpgradeType.Capacity)), lv);
        using var g = new ModelTestGame(store);
        var speed = ModelTestGame.Managers(1001).GetData(ManagerUpgradeType.Speed)!;
        var capacity = ModelTestGame.Managers(1001).GetData(ManagerUpgradeType.Capacity)!;
        Assert.Equal((speedPrice, capacityPrice), (speed.curCost, capacity.curCost));
        Assert.Equal(speedValue, speed.curValue, 6);
        Assert.Equal(capacityValue, capacity.curValue, 6);
    }

    [Fact]
    public void NoManagerLevelIsFreeInTheFirstWorld()
    {
        using var g = new ModelTestGame();
        var speed = ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Speed)!;
        // GetCost takes the level being bought, not the one held: 1 asks for the step from 0 to 1,
        // priced at 60. The tutorial flag makes no difference here, unlike the free first hire of
        // the workers.
        Assert.Equal(60, speed.GetCost(1, checkTutorial: true));
        Assert.Equal(60, speed.GetCost(1, checkTutorial: false));
    }

    [Fact]
    public void AreaPricesAreTheFirstHireWithoutDiscountAndFiveCoins()
    {
        using var g = new ModelTestGame();
        Assert.Equal(1100, ModelTestGame.Workers(1000).GetUnlockCost());
        Assert.Equal(1100, ModelTestGame.Workers(1002).GetUnlockCost());
        Assert.Equal(5, ModelTestGame.Managers(1000).GetUnlockCost());
        // Paying part of the worker area does not move its price.
        ModelTestGame.Workers(1000).AddCash(600);
        Assert.Equal(1100, ModelTestGame.Workers(1000).GetUnlockCost());
    }

    [Fact]
    public void BuyingTheAreasSavesTheirLevelAndNamesTheWorld()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Workers(1001).AddCash(1100);
        ModelTestGame.Managers(1002).AddCash(5);
        Assert.Equal(1, g.Store.GetInt(SaveKeys.HRAreaLv(1001)));
        Assert.Equal(1, g.Store.GetInt(SaveKeys.ManagerAreaLv(1002)));
        // Single also fails if the message was sent twice. The cast to int? gives the tuple the
        // same type as the recorded messages.
        Assert.Equal((SendType.HRAreaUnlock, (int?)1001), g.Messages.Single(m => m.type == SendType.HRAreaUnlock));
        Assert.Equal((SendType.ManagerAreaUnlock, (int?)1002), g.Messages.Single(m => m.type == SendType.ManagerAreaUnlock));
    }

    [Fact]
    public void AWorkerUpgradeChargesSavesAnnouncesAndLogsItsLevelWithFourDigits()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.HRLv(1000, HRRow(HRUpgradeType.Hire)), 1);
        store.SetInt(SaveKeys.HRLv(1000, HRRow(HRUpgradeType.Speed)), 2);
        store.SetString(SaveKeys.ProductCoin, "1000");
        using var g = new ModelTestGame(store);
        var speed = ModelTestGame.Workers(1000).GetData(HRUpgradeType.Speed)!;
        speed.Upgrade(false);
        // Upgrade(false) takes the price of the level held before the purchase: 125 at level 2,
        // not the 152 that applies afterwards.
        Assert.Equal(1000 - 125, ModelTestGame.Wallet.ProductCoin);
        Assert.Equal(3, g.Store.GetInt(SaveKeys.HRLv(1000, 2)));
        Assert.Equal(152, speed.curCost);
        Assert.Equal(0.075f, speed.curValue, 6);
        Assert.Equal(1, g.Count(SendType.HRDataUpgrade));
        Assert.Equal("HRUpgrade:1000:Speed:0003", g.Ads.Events.Last());
    }

    [Fact]
    public void AManagerUpgradeLogsItsTrackAndLevel()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Capacity)!.Upgrade(true);
        Assert.Equal(1, g.Count(SendType.ManagerDataUpgrade));
        Assert.Equal("ManagerUpgrade:1000:Capacity:0001", g.Ads.Events.Last());
        Assert.Equal(9f, ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Capacity)!.curValue);
    }

    [Fact]
    public void SpeedAndCapacityCountAsBuyableOnlyAfterTheFirstHire()
    {
        var store = new MemoryStore();
        store.SetString(SaveKeys.ProductCoin, "10000");
        using var g = new ModelTestGame(store);
        var world = ModelTestGame.Workers(1001);
        Assert.True(world.GetData(HRUpgradeType.Speed)!.IsLock());
        Assert.False(world.GetData(HRUpgradeType.Hire)!.IsLock());
        // All three tracks are affordable with 10000 coins, so the count of 1 comes from the lock
        // on Speed and Capacity.
        Assert.Equal(1, world.canUpgradeCount);

        // Passing true raises the level without touching the wallet, which is why no recount
        // follows from it.
        world.GetData(HRUpgradeType.Hire)!.Upgrade(true);
        // Counted again only when the coins change.
        Assert.Equal(1, world.canUpgradeCount);
        // Adding zero coins still counts as a coin change and triggers the recount without
        // altering what is affordable.
        ModelTestGame.Wallet.AddProductCoin(0);
        Assert.Equal(3, world.canUpgradeCount);
    }

    [Fact]
    public void TheCountChangesOnlyOnCoinChangesAndIsAnnouncedOnlyWhenItMoves()
    {
        var store = new MemoryStore();
        store.SetString(SaveKeys.ProductCoin, "100");
        using var g = new ModelTestGame(store);
        var managers = ModelTestGame.Managers(1001);
        Assert.Equal(2, managers.canUpgradeCount);    // 60 and 30 are affordable
        // Starting the game may already have announced counts, so the test compares against this
        // number instead of zero.
        int announced = g.Count(SendType.ManagerCanUpgrade);

        // Buying Speed for 60 leaves 40: the count runs while Speed still has its old price of 60, so only Capacity counts.
        managers.GetData(ManagerUpgradeType.Speed)!.Upgrade(false);
        // Every world's count drops from 2 to 1 (they share the wallet): one announcement each.
        Assert.Equal(1, managers.canUpgradeCount);
        Assert.Equal(announced + WorldMgr.Instance.infoDic.Count, g.Count(SendType.ManagerCanUpgrade));
        announced = g.Count(SendType.ManagerCanUpgrade);

        // This recount sees Speed at its new price of 130. With 40 coins only Capacity at 30 is
        // affordable, so the count stays at 1 and nothing is announced.
        ModelTestGame.Wallet.AddProductCoin(0);
        Assert.Equal(1, managers.canUpgradeCount);
        Assert.Equal(announced, g.Count(SendType.ManagerCanUpgrade));
    }

    [Fact]
    public void ATrackAtItsMaximumCostsNothingAndDoesNotCount()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.ManagerLv(1000, ManagerRow(ManagerUpgradeType.Speed)), 20);   // Max of the table row
        store.SetInt(SaveKeys.HRLv(1000, HRRow(HRUpgradeType.Hire)), 9);
        // One coin is too little for the remaining tracks (30 for the manager's Capacity, 70 and
        // 50 for the workers), so a count above zero could only come from a track at its maximum.
        store.SetString(SaveKeys.ProductCoin, "1");
        using var g = new ModelTestGame(store);
        var speed = ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Speed)!;
        var hire = ModelTestGame.Workers(1000).GetData(HRUpgradeType.Hire)!;
        Assert.True(speed.IsMax());
        Assert.Equal(0, speed.curCost);
        // CanUpgrade holds at the maximum too, where the price is 0. It does not prove that a
        // level is left to buy; IsMax tells that.
        Assert.True(speed.CanUpgrade());
        Assert.Equal(0, ModelTestGame.Managers(1000).canUpgradeCount);
        Assert.True(hire.IsMax());
        Assert.Equal(0, hire.curCost);
        Assert.Equal(0, ModelTestGame.Workers(1000).canUpgradeCount);
    }

    [Fact]
    public void BeforeAnyPurchaseTheFarmerCarriesSixEggsAtBaseSpeed()
    {
        using var g = new ModelTestGame();
        Assert.Equal(6f, ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Capacity)!.curValue);
        Assert.Equal(0f, ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Speed)!.curValue);
    }

    /// <summary>
    /// Its farmhand count is fixed, so repeated choices face the same situation: choosing a nest
    /// does not register anyone there.
    /// </summary>
    private sealed class FakeNest(NestInfo? nest, int farmhands) : IFarmhandNest
    {
        public NestInfo? Nest => nest;
        public int FarmhandCount => farmhands;
    }

    // The farmhands' choice of nest is the staff model's rule: it runs on records, without a scene.
    [Fact]
    public void AFarmhandChoosesAFreeBoughtNestElseAnyBoughtOneElseNone()
    {
        using var g = new ModelTestGame();
        var hr = HRMgr.Instance;
        var n1 = ModelTestGame.Nest(1001, 1);
        var n2 = ModelTestGame.Nest(1001, 2);
        var n3 = ModelTestGame.Nest(1001, 3);
        // Both nests are empty of farmhands but not bought, so being free is not enough.
        Assert.Null(hr.ChooseNest(new[] { new FakeNest(n1, 0), new FakeNest(n2, 0) }));
        n1.Unlock(false);
        n2.Unlock(false);
        var taken = new FakeNest(n1, 1);
        var free = new FakeNest(n2, 0);
        var notBought = new FakeNest(n3, 0);
        var noRecord = new FakeNest(null, 0);
        var one = new[] { taken, free, notBought, noRecord };
        // The choice can vary between calls, so it is repeated to show that the taken nest, the
        // unbought one and the one without a record stay out while a free bought nest exists.
        for (int i = 0; i < 20; i++) Assert.Same(free, hr.ChooseNest(one));
        var busy = new[] { taken, new FakeNest(n2, 2), notBought };
        var seen = Enumerable.Range(0, 40).Select(_ => hr.ChooseNest(busy)).ToHashSet();
        // With no free bought nest, both bought ones must turn up within 40 draws, including the
        // one with two farmhands: the smaller crowd is not preferred. The unbought nest stays out
        // although it has no farmhands.
        Assert.Equal(new HashSet<FakeNest?> { busy[0], busy[1] }, seen);
    }
}
