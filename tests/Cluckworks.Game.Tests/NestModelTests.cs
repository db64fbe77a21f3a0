/*
 * Pins the nest economy: prices, egg values, level steps, save keys, and the messages and events a
 * purchase sends. Many tests put levels into a MemoryStore and start a ModelTestGame over it,
 * because the models read their levels at start-up; others buy or upgrade in a running game. The
 * models are reached through static instances, so ModelTestGame.Nest reads whichever game was
 * started last, and tests that need two levels dispose the first game before starting the second.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Worlds are numbered from 1000, one per tier with nine nests each. Egg values follow from three
/// figures checked here: income per laying, the laying time of the level's step, and the nominal 2
/// seconds that turn income per second back into cash per egg.
/// </summary>
public class NestModelTests
{
    /// <summary>A save with one nest at a level (and its predecessors bought), read by a fresh start.</summary>
    private static ModelTestGame WithLevel(int world, int nest, int lv)
    {
        // The predecessors get level 1 because a nest stays locked until the one before it is
        // bought; for nest 1 the loop does nothing. The caller owns the returned game and must
        // dispose it.
        var store = new MemoryStore();
        for (int i = 1; i < nest; i++) store.SetInt(SaveKeys.NestLv(world, i), 1);
        store.SetInt(SaveKeys.NestLv(world, nest), lv);
        return new ModelTestGame(store);
    }

    /// <summary>
    /// From nest 2 on, the purchase prices fit 2 × 10^(index+1) × index, such as 2 × 10^4 × 3 =
    /// 60,000 for nest 3, while nest 1 costs 400. The upgrade price per level is 4 × index ×
    /// 10^index.
    /// </summary>
    [Theory]
    [InlineData(1, 400, 40, 6, 712)]
    [InlineData(2, 4_000, 800, 55, 7_120)]
    [InlineData(3, 60_000, 12_000, 550, 71_200)]
    [InlineData(4, 800_000, 160_000, 5_500, 712_000)]
    [InlineData(5, 10_000_000, 2_000_000, 55_000, 7_120_000)]
    [InlineData(6, 1.2e8, 2.4e7, 550_000, 7.12e7)]
    [InlineData(7, 1.4e9, 2.8e8, 5_500_000, 7.12e8)]
    [InlineData(8, 1.6e10, 3.2e9, 55_000_002, 7.12e9)]       // the 32-bit laying time shows in the last digits
    [InlineData(9, 1.8e11, 3.6e10, 550_000_020, 7.12e10)]
    public void TierOnePricesAndEggValues(int index, double purchase, double upgradePerLevel, double eggAt1, double eggAt25)
    {
        using (var g = WithLevel(1000, index, 1))
        {
            Assert.Equal(purchase, NestMgr.GetUnlockCost(1000, index));
            var nest = ModelTestGame.Nest(1000, index);
            Assert.Equal(purchase, nest.GetUnlockCost());
            Assert.Equal(upgradePerLevel, nest.GetUpgradeCost());
            Assert.Equal(eggAt1, nest.GetCash());
        }
        using (var g = WithLevel(1000, index, 25))
        {
            var nest = ModelTestGame.Nest(1000, index);
            // The upgrade price grows in proportion to the current level: 40 for nest 1 at level
            // 1, 40 × 25 = 1,000 at level 25.
            Assert.Equal(upgradePerLevel * 25, nest.GetUpgradeCost());
            Assert.Equal(eggAt25, nest.GetCash());
        }
    }

    /// <summary>
    /// Each value is (7 × level + 3) times the step's speed, rounded to whole cash. Level 4 gives
    /// 31 × 0.55 = 17.05, so 17; level 5 gives 38 × 1.0 = 38. The jumps at 5, 10, 15 and 25 come
    /// from the speed changing with the step.
    /// </summary>
    [Fact]
    public void TheFirstNestSEggsGrowLevelByLevel()
    {
        double[] expected =
        {
            6, 9, 13, 17,                                  // levels 1-4
            38, 45, 52, 59, 66,                            // 5-9
            124, 136, 148, 160, 172,                       // 10-14
            292, 311, 329, 348, 367, 386, 405, 424, 443, 462, // 15-24
            712,                                           // 25
        };
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        var actual = new List<double>();
        for (int lv = 1; lv <= 25; lv++)
        {
            // Level 1 is reached by buying, the later ones by upgrading, so this covers the
            // running recalculation, whereas WithLevel covers values read from a save.
            if (lv == 1) nest.Unlock(false); else nest.Upgrade();
            actual.Add(nest.GetCash());
        }
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// At level 1 the laying time is 2 ÷ 0.55 = 3.6363635 s, and 10 cash per laying makes 2.75 a
    /// second. Over the nominal 2 s that is 5.5, which shows as 6 in the price table, and 2.5 coins
    /// a second become 5.
    /// </summary>
    [Fact]
    public void TheFirstNestAtLevels1And5()
    {
        using (var g = WithLevel(1000, 1, 1))
        {
            var nest = ModelTestGame.Nest(1000, 1);
            Assert.Equal(3.6363635f, nest.productTime);
            Assert.Equal(2.75000010, nest.secondIncome, 7);
            Assert.Equal(2.5f, nest.secondProductCoin);
            Assert.Equal(2.0f, nest.newProductTime);
            Assert.Equal(5f, nest.GetProductCoin());
        }
        using (var g = WithLevel(1000, 1, 5))
        {
            var nest = ModelTestGame.Nest(1000, 1);
            Assert.Equal(2.0f, nest.productTime);
            Assert.Equal(38, nest.GetCash());
        }
    }

    /// <summary>
    /// N is index + 9 × (world − 1000), so world 1002 nest 1 has N = 19 and costs 4 × 10^20.
    /// </summary>
    [Theory]
    [InlineData(1001, 1, 4e11, 5_500_000_197)]    // N = 10
    [InlineData(1001, 2, 4e12, 55_000_001_967)]
    [InlineData(1002, 1, 4e20, 5.500000196695335e18)]
    public void HigherTiersContinueTheLadder(int world, int index, double purchase, double eggAt1)
    {
        using var g = WithLevel(world, index, 1);
        Assert.Equal(purchase, NestMgr.GetUnlockCost(world, index));
        // The tolerance is relative because doubles are coarse at this size: near 5.5e18
        // neighbouring values lie 1,024 apart, and the margin of 5,500 allows about five such
        // steps.
        Assert.Equal(eggAt1, ModelTestGame.Nest(world, index).GetCash(), eggAt1 * 1e-15);
    }

    /// <summary>
    /// The farms of tiers 5 to 8, worked out from the rules with N = nest + 9 × (tier − 1): purchase 2 × 10^(N+1) × (k + 1),
    /// a level 4 × m × 10^N, an egg 10^(N−1) × (7L + 3) per laying time, 2 s divided by the step's speed in 32-bit
    /// floats (level 1: 2 ÷ 0.55f gives the 5.5000002 of every tier; level 5: exactly 2 s; level 25: exactly 0.5 s).
    /// </summary>
    [Theory]
    [InlineData(1004, 1, 4e38, 4e37, 5.500000196695335e36, 3.8e37, 7.12e38)]     // N = 37
    [InlineData(1004, 5, 1e43, 2e42, 5.500000196695335e40, 3.8e41, 7.12e42)]     // N = 41, k = 4, m = 5
    [InlineData(1004, 9, 1.8e47, 3.6e46, 5.500000196695335e44, 3.8e45, 7.12e46)]  // N = 45, k = 8, m = 9
    [InlineData(1005, 1, 4e47, 4e46, 5.500000196695335e45, 3.8e46, 7.12e47)]     // N = 46
    [InlineData(1005, 9, 1.8e56, 3.6e55, 5.500000196695335e53, 3.8e54, 7.12e55)]  // N = 54
    [InlineData(1006, 1, 4e56, 4e55, 5.500000196695335e54, 3.8e55, 7.12e56)]     // N = 55
    [InlineData(1006, 9, 1.8e65, 3.6e64, 5.500000196695335e62, 3.8e63, 7.12e64)]  // N = 63
    [InlineData(1007, 1, 4e65, 4e64, 5.500000196695335e63, 3.8e64, 7.12e65)]     // N = 64
    [InlineData(1007, 2, 4e66, 8e65, 5.500000196695335e64, 3.8e65, 7.12e66)]     // N = 65, k = 1, m = 2
    [InlineData(1007, 9, 1.8e74, 3.6e73, 5.500000196695335e71, 3.8e72, 7.12e73)]  // N = 72
    public void TiersFiveToEightPricesAndEggValues(int world, int index, double purchase, double upgradePerLevel,
        double eggAt1, double eggAt5, double eggAt25)
    {
        // Within a few units in the last place (10^x is a power function); a wrong rule is off by far more, and the
        // 32-bit laying time alone moves level 1 by 3.6e-8.
        static void Near(double expected, double actual) => Assert.Equal(expected, actual, expected * 1e-14);
        using (var g = WithLevel(world, index, 1))
        {
            var nest = ModelTestGame.Nest(world, index);
            Near(purchase, nest.GetUnlockCost());
            Near(upgradePerLevel, nest.GetUpgradeCost());
            Near(eggAt1, nest.GetCash());
        }
        using (var g = WithLevel(world, index, 5))
            Near(eggAt5, ModelTestGame.Nest(world, index).GetCash());
        // Level 24 is the last one before the final step, so this is the price of the upgrade that
        // reaches it.
        using (var g = WithLevel(world, index, 24))
            Near(upgradePerLevel * 24, ModelTestGame.Nest(world, index).GetUpgradeCost());
        using (var g = WithLevel(world, index, 25))
        {
            var nest = ModelTestGame.Nest(world, index);
            Near(eggAt25, nest.GetCash());
            // Cash per egg is income per second times the nominal 2 s, so the income is half the
            // egg's value.
            Near(eggAt25 / 2, nest.secondIncome);
            // Guards against overflow at the top of the ladder: the largest row, 3.6e73 × 25 × 25
            // = 2.25e76, stays far below the double limit of about 1.8e308.
            Assert.True(double.IsFinite(nest.GetUpgradeCost() * 25));
        }
    }

    /// <summary>
    /// The number is index + 9 × (world − 1000), so world 1003 nest 9 gives 9 + 27 = 36. For a
    /// world missing from the table the index alone comes back: 4 for world 999, not 4 − 9.
    /// </summary>
    [Theory]
    [InlineData(1000, 1, 1)]
    [InlineData(1000, 9, 9)]
    [InlineData(1001, 1, 10)]
    [InlineData(1003, 9, 36)]
    [InlineData(1004, 1, 37)]
    [InlineData(1007, 9, 72)]
    [InlineData(999, 4, 4)]    // a world the table does not have
    public void NestNumbersRunOnAcrossTiers(int world, int index, int number)
    {
        using var g = new ModelTestGame();
        Assert.Equal(number, NestMgr.GetNestCount(world, index));
    }

    /// <summary>
    /// The rows sit on both edges of a step, such as 4 and 5 or 14 and 15, where an off-by-one
    /// would show. In the last step both thresholds are 25, so a caller that divides by their
    /// difference must handle zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1)]
    [InlineData(1, 1, 1, 5)]
    [InlineData(4, 1, 1, 5)]
    [InlineData(5, 2, 5, 10)]
    [InlineData(9, 2, 5, 10)]
    [InlineData(10, 3, 10, 15)]
    [InlineData(14, 3, 10, 15)]
    [InlineData(15, 4, 15, 25)]
    [InlineData(24, 4, 15, 25)]
    [InlineData(25, 5, 25, 25)]
    public void LevelStepsAndTheirThresholds(int lv, int step, int pre, int next)
    {
        Assert.Equal(step, NestMgr.GetStepLv(lv, out int preLv, out int nextLv));
        Assert.Equal((pre, next), (preLv, nextLv));
    }

    /// <summary>
    /// Steps outside 1 to 5 fall back to 1.0. These factors divide the 2 s laying time, so 4.0
    /// gives 0.5 s from level 25 on.
    /// </summary>
    [Theory]
    [InlineData(-1, 1.0f)]
    [InlineData(0, 1.0f)]
    [InlineData(1, 0.55f)]
    [InlineData(2, 1.0f)]
    [InlineData(3, 1.7f)]
    [InlineData(4, 2.7f)]
    [InlineData(5, 4.0f)]
    [InlineData(6, 1.0f)]
    public void StepSpeeds(int step, float speed) => Assert.Equal(speed, NestMgr.GetStepSpeed(step));

    /// <summary>
    /// There are 27 models for 72 nests, and the id is (N − 1) mod 27 + 1. World 1007 nest 9 has N
    /// = 72, and 71 mod 27 = 17 gives model 18.
    /// </summary>
    [Theory]
    [InlineData(1000, 3, 3)]
    [InlineData(1001, 1, 10)]
    [InlineData(1002, 9, 27)]
    [InlineData(1003, 1, 1)]    // tier 4 starts the models over
    [InlineData(1004, 1, 10)]
    [InlineData(1005, 9, 27)]
    [InlineData(1006, 1, 1)]
    [InlineData(1007, 9, 18)]
    public void HenAndEggModelsByTier(int world, int index, int productId)
    {
        using var g = new ModelTestGame();
        Assert.Equal(productId, ModelTestGame.Nest(world, index).GetProductID());
    }

    /// <summary>
    /// Being locked is not the same as being unbought: nest 1 has level 0 yet is not locked, since
    /// nothing comes before it. GetLastLockNest returns the nest to buy next, and the starting cash
    /// exactly covers its price.
    /// </summary>
    [Fact]
    public void AFreshFarmSellsNestOneFor400AndBlocksTheRest()
    {
        using var g = new ModelTestGame();
        var group = NestMgr.Instance.GetGroup(1000)!;
        Assert.Equal(Enumerable.Range(1, 9), group.nests.Keys);
        Assert.All(group.nests.Values, n => Assert.Equal(0, n.Lv));
        Assert.False(ModelTestGame.Nest(1000, 1).IsLock());
        Assert.True(ModelTestGame.Nest(1000, 2).IsLock());
        Assert.Same(ModelTestGame.Nest(1000, 1), NestMgr.Instance.GetLastLockNest());
        Assert.Equal(ModelTestGame.Wallet.Cash, ModelTestGame.Nest(1000, 1).GetUnlockCost());
        Assert.Equal(0, NestMgr.Instance.secondIncome);
        Assert.Null(NestMgr.Instance.GetGroup(999));
    }

    [Fact]
    public void BuyingANestSavesItsLevelAnnouncesItLogsTwoEventsAndCountsItsIncome()
    {
        using var g = new ModelTestGame(minutes: 12);
        var nest = ModelTestGame.Nest(1000, 1);
        // Paying in the full price of 400 completes the purchase; the test makes no separate
        // Unlock call.
        nest.AddCash(400);

        Assert.Equal(1, g.Store.GetInt(SaveKeys.NestLv(1000, 1)));
        Assert.Equal(1, g.Count(SendType.NestUnlock));
        Assert.Contains("NestUnlock:1000:0001", g.Ads.Events);
        // The nest index and the played minutes are padded to four digits, so 12 minutes are
        // logged as 0012.
        Assert.Contains("NestUnlock_1000:0001:0012", g.Ads.Events);
        Assert.False(ModelTestGame.Nest(1000, 2).IsLock());
        Assert.Same(ModelTestGame.Nest(1000, 2), NestMgr.Instance.GetLastLockNest());
        Assert.Equal(nest.secondIncome, NestMgr.Instance.secondIncome);
        Assert.Equal(2.5f, NestMgr.Instance.secondProductCoin);
    }

    [Fact]
    public void AnUpgradeAnnouncesTheNestIndexAndRaisesTheNextPrice()
    {
        using var g = WithLevel(1001, 3, 4);
        var nest = ModelTestGame.Nest(1001, 3);
        double before = nest.GetUpgradeCost();
        nest.AddCash(before);
        Assert.Equal(5, nest.Lv);
        Assert.Equal(5, g.Store.GetInt(SaveKeys.NestLv(1001, 3)));
        // The message carries the nest's index, 3, and not its new level, 5.
        Assert.Equal((SendType.NestUpgrade, (int?)3), g.Messages.Last(m => m.type == SendType.NestUpgrade));
        // The price is linear in the level, so a quarter of the level 4 price times five is the
        // level 5 price.
        Assert.Equal(before / 4 * 5, nest.GetUpgradeCost());
        Assert.Equal(2, nest.stepLv);
    }

    /// <summary>
    /// Both nests are in step 1 and make 2.5 coins a second each, so the total is 5.0 over all
    /// worlds and 2.5 for world 1001 alone.
    /// </summary>
    [Fact]
    public void TheTotalsCountBoughtNestsOfEveryWorld()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.NestLv(1000, 1), 3);
        store.SetInt(SaveKeys.NestLv(1001, 1), 1);
        using var g = new ModelTestGame(store);
        double expected = ModelTestGame.Nest(1000, 1).secondIncome + ModelTestGame.Nest(1001, 1).secondIncome;
        Assert.Equal(expected, NestMgr.Instance.secondIncome);
        Assert.Equal(5.0f, NestMgr.Instance.secondProductCoin);
        Assert.Equal(2.5f, NestMgr.Instance.GetGroup(1001)!.secondProductCoin);
    }

    [Fact]
    public void AWorldUnlockGivesItsFirstNestFreeAndUnknownWorldsAreIgnored()
    {
        using var g = new ModelTestGame();
        // Sent first to show that an unknown world neither throws nor adds a second NestUnlock to
        // the count below.
        Send.SendMsg(SendType.WorldUnlock, MsgArgs.Of(999));
        Send.SendMsg(SendType.WorldUnlock, MsgArgs.Of(1002));
        Assert.Equal(1, ModelTestGame.Nest(1002, 1).Lv);
        Assert.Equal(400, ModelTestGame.Wallet.Cash);
        Assert.Equal(1, g.Count(SendType.NestUnlock));
        Assert.Contains("NestUnlock:1002:0001", g.Ads.Events);
        Assert.DoesNotContain("NewChickenWindow", WindowMgr.Instance.openList);
    }

    /// <summary>
    /// The save stops at level 14 so that one Upgrade crosses into 15; nest 2 does the same without
    /// opening the window.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void OnlyTheFirstNestReachingLevel15AsksForARating(int index, bool asks)
    {
        using var g = WithLevel(1000, index, 14);
        var nest = ModelTestGame.Nest(1000, index);
        nest.Upgrade();
        Assert.Equal(asks, WindowMgr.Instance.openList.Contains("RateWindow"));
    }

    /// <summary>
    /// World 1000 is the current one in a fresh game, so the count held in world 1001 must leave no
    /// key behind. Restart then reads the same store in a new game to prove the value survives.
    /// </summary>
    [Fact]
    public void SavingWritesEggsHeldOfTheCurrentWorldOnly()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Nest(1000, 1).CurCount = 7;
        ModelTestGame.Nest(1001, 1).CurCount = 4;
        NestMgr.Instance.SaveData();
        Assert.Equal(7, g.Store.GetInt(SaveKeys.NestCurCount(1000, 1)));
        Assert.False(g.Store.HasKey(SaveKeys.NestCurCount(1001, 1)));
        using var again = g.Restart();
        Assert.Equal(7, ModelTestGame.Nest(1000, 1).CurCount);
    }

    [Fact]
    public void NestsOfDifferentWorldsKeepSeparateKeys()
    {
        var store = new MemoryStore();
        // The keys are written out instead of built with SaveKeys, so renaming a key, which would
        // orphan the levels in existing saves, makes this test fail. Cash that can't be parsed
        // reads as 0.
        store.SetInt("1000_Nest_1_Lv", 2);
        store.SetInt("1001_Nest_1_Lv", 7);
        store.SetString("1001_Nest_1_CurCash", "not a number");
        using var g = new ModelTestGame(store);
        Assert.Equal(2, ModelTestGame.Nest(1000, 1).Lv);
        Assert.Equal(7, ModelTestGame.Nest(1001, 1).Lv);
        Assert.Equal(0, ModelTestGame.Nest(1001, 1).CurCash);
    }

    // The value asked at any level (for weighing an upgrade) is the nest's own egg value once it is at that level,
    // to the nest's single-precision laying time (a few parts in ten million).
    [Theory]
    [InlineData(1000, 1, 1)]
    [InlineData(1000, 3, 4)]
    [InlineData(1001, 2, 10)]
    [InlineData(1002, 9, 15)]
    [InlineData(1003, 5, 25)]
    public void AnEggsValueAtALevelIsTheNestsOwnOnceThere(int world, int index, int lv)
    {
        using var g = WithLevel(world, index, lv);
        var nest = ModelTestGame.Nest(world, index);
        double own = nest.secondIncome * nest.newProductTime; // GetCash before its rounding to whole cash
        Assert.InRange(NestMgr.EggValueAt(world, index, lv), own * (1 - 1e-6), own * (1 + 1e-6));
        // Level 0 stands for an unbought nest, whose egg is worth nothing.
        Assert.Equal(0, NestMgr.EggValueAt(world, index, 0));
    }
}
