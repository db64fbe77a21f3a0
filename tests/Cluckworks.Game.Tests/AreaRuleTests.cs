/*
 * Pins down the arithmetic of paying into a pad: how a price becomes a step, and how steps move
 * money from the wallet into an area until its stage completes. AreaPayment holds the price and
 * the step; CountPerAdd must run, or perAddCash be set, before Pay is called. Pay credits the nest
 * or manager area and returns the amount it took. The tests that touch the wallet or an area
 * create a ModelTestGame first and then use its static helpers.
 */
namespace Cluckworks.Game.Tests;

public class AreaRuleTests
{
    /// <summary>
    /// Only an exact half is a tie: 2.5 goes down to 2 and 3.5 up to 4, while 5.50000019 lies above
    /// the half and goes to 6.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(-2.5, -2)]
    [InlineData(5.50000019, 6)]
    [InlineData(97.5, 98)]
    [InlineData(87.5, 88)]
    [InlineData(6.4999, 6)]
    public void RoundingGoesToTheNearestWholeNumberAndTiesToTheEvenOne(double value, double expected) =>
        Assert.Equal(expected, Rounding.RoundHalfEven(value));

    [Theory]
    [InlineData(400, 40)]
    [InlineData(5, 1)]      // 0.5 is lifted to 1
    [InlineData(25, 2)]     // 2.5 ties to 2
    [InlineData(35, 4)]     // 3.5 ties to 4
    [InlineData(1100, 110)]
    [InlineData(0.2, 1)]
    public void TheBaseStepIsATenthOfThePriceAndAtLeastOne(double price, double step)
    {
        var pay = new AreaPayment { totalCost = price };
        // Without arguments the divisor is 10 and the minimum of 1 applies, so a price of 0.2
        // still gives a step of 1.
        pay.CountPerAdd();
        Assert.Equal(step, pay.perAddCash);
    }

    [Theory]
    [InlineData(40, 6, false, 7)]          // nest 1 upgrade pad at level 1: 6.67
    [InlineData(3, 6, false, 0)]           // no lower bound on the upgrade pad: 0.5 ties to 0
    [InlineData(400, 50, true, 8)]         // gate to a tier-1 price
    [InlineData(4e11, 50, true, 8e9)]      // gate to a tier-2 world
    [InlineData(20, 50, true, 1)]          // 0.4 lifted to 1
    public void OtherPadsDivideTheirPriceDifferently(double price, double divisor, bool atLeastOne, double step)
    {
        var pay = new AreaPayment { totalCost = price };
        // The step is the price over the divisor, rounded half to even: 400 / 50 gives 8. Only
        // with atLeastOne is a smaller result raised to 1.
        pay.CountPerAdd(divisor, atLeastOne);
        Assert.Equal(step, pay.perAddCash);
    }

    [Fact]
    public void Price400WithStep40And100InTheWalletTakes404020ThenNothing()
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        ModelTestGame.Wallet.Cash = 100;
        var pay = new AreaPayment { totalCost = nest.GetUnlockCost() };
        pay.CountPerAdd();

        var steps = new List<double>();
        for (int i = 0; i < 5; i++) steps.Add(pay.Pay(nest, CurrencyType.Cash));

        // The third step is cut to the 20 left after two steps of 40; with the wallet empty,
        // further calls return 0.
        Assert.Equal(new double[] { 40, 40, 20, 0, 0 }, steps);
        Assert.Equal(100, nest.CurCash);
        Assert.Equal(0, ModelTestGame.Wallet.Cash);
        // totalCost stays at the full 400 while CurCash grows, so what is still due is their
        // difference.
        Assert.Equal(300, pay.totalCost - nest.CurCash);
        Assert.Equal(0.25f, nest.GetProgress());
        Assert.False(nest.IsUnlock());
    }

    [Fact]
    public void AStepNeverPassesThePriceAndTheStepThatReachesItCompletesTheStage()
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        nest.CurCash = 390;
        ModelTestGame.Wallet.Cash = 1000;
        var pay = new AreaPayment { totalCost = 400 };
        pay.CountPerAdd();

        // Only 10 of the 400 are missing, so the step of 40 is cut to 10 and the wallet drops to
        // 990.
        Assert.Equal(10, pay.Pay(nest, CurrencyType.Cash));
        Assert.Equal(1, nest.Lv);
        // Completing the stage raises the level and sets the paid amount back to zero for the next
        // stage.
        Assert.Equal(0, nest.CurCash);
        Assert.Equal(990, ModelTestGame.Wallet.Cash);
        Assert.Equal(1, g.Count(SendType.NestUnlock));
    }

    [Fact]
    public void APriceOf5FillsInFiveStepsOfOne()
    {
        using var g = new ModelTestGame();
        var area = ModelTestGame.Managers(1000);
        ModelTestGame.Wallet.ProductCoin = 50;
        var pay = new AreaPayment { totalCost = area.GetUnlockCost() };
        pay.CountPerAdd();

        // A tenth of 5 is 0.5, lifted to a step of 1, so four payments leave the area at 4 of 5
        // and still locked.
        for (int i = 0; i < 4; i++) pay.Pay(area, CurrencyType.ProductCoin);
        Assert.False(area.IsUnlock());
        Assert.Equal(4, area.CurCash);
        Assert.Equal(1, pay.Pay(area, CurrencyType.ProductCoin));
        Assert.True(area.IsUnlock());
        Assert.Equal(45, ModelTestGame.Wallet.ProductCoin);
    }

    [Fact]
    public void APadOfNoCurrencyTakesNothing()
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        // The step is set by hand to 40, so a result of zero cannot come from a step that was
        // never counted.
        var pay = new AreaPayment { totalCost = 400, perAddCash = 40 };
        Assert.Equal(0, pay.CountCost(0, (CurrencyType)5));
        Assert.Equal(0, pay.Pay(nest, (CurrencyType)5));
        Assert.Equal(0, nest.CurCash);
    }

    [Fact]
    public void OnlyOneStageCompletesPerCredit()
    {
        using var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        // More than the purchase and the first upgrade together: the purchase alone completes.
        nest.AddCash(10_000);
        // The credit beyond the purchase price is dropped, not carried into the upgrade, which is
        // why CurCash ends at zero.
        Assert.Equal(1, nest.Lv);
        Assert.Equal(0, nest.CurCash);
    }

    [Fact]
    public void AFreeUpgradeRaisesTheLevelWithoutTouchingTheBalance()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Wallet.ProductCoin = 100;
        var speed = ModelTestGame.Managers(1000).GetData(ManagerUpgradeType.Speed)!;
        speed.Upgrade(true);
        Assert.Equal(1, speed.Lv);
        Assert.Equal(100, ModelTestGame.Wallet.ProductCoin);
        // curCost now holds the price of the following level, which the paid upgrade below is
        // charged.
        Assert.Equal(130, speed.curCost);
        // Upgrade itself does not compare the cost with the balance: 100 minus 130 leaves -30 and
        // the level still rises.
        speed.Upgrade(false);
        Assert.Equal(2, speed.Lv);
        Assert.Equal(-30, ModelTestGame.Wallet.ProductCoin);
    }
}
