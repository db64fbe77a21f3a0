/*
 * Checks how the sale area takes eggs, pays for them, packs them and ships them. Carriers are put
 * on or off the area by writing their position, and the host is stepped so that entering, ticking
 * and leaving take effect; other tests hand eggs over directly through AddProduct. Twelve eggs
 * fill a carton, a full carton becomes a box on the pile, and six boxes leave on the truck, with
 * inBaleBox set while closing or shipping runs. The wallet starts at 400 cash, hence the sums
 * written as 400 plus the sale.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class SaleAreaTests
{
    /// <summary>
    /// Well outside the sale area: a carrier made here is not served, and moving one back here
    /// makes it leave.
    /// </summary>
    private static readonly Vector3 Away = new(60, 0, 60);

    /// <summary>
    /// Six eggs at 10 cash and 5 product coins each give 60 and 30. The boost doubles both, so the
    /// second case ends with 400 + 120 cash and 60 coins, while its labels show the base amount
    /// with x2 behind it.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, "+60", "+30")]
    [InlineData(true, 2f, "+60 <size=30>x2</size>", "+30 <size=30>x2</size>")]
    public void EggsGoOnePerTickAndTheGainIsPaidWhenTheStackIsEmpty(bool incomeBoost, float mul, string cashText, string coinText)
    {
        using var g = new FarmTestGame();
        if (incomeBoost) FarmTestGame.StartBoost(ADRewardType.IncomeBoost);
        var farmer = g.MakeCarrier(Away);
        FarmTestGame.GiveEggs(farmer, 6, price: 10);
        g.Host.RunSeconds(0.3);
        int cashMessages = g.Count(SendType.CashChange);

        farmer.Transform.Position = FarmFixture.SalePos;
        farmer.walking = true; // unloading goes on while walking
        g.Host.Step(1);
        Assert.Equal(0.1f, farmer.areaTimeCheck.checkTime); // 1/6 clamped to 0.1
        // Each pass lets one 0.1 s tick through, leaving 5, 4, 3, 2 and 1 eggs; the sixth egg goes
        // after the loop and brings the payout.
        for (int left = 5; left >= 1; left--)
        {
            g.Host.RunSeconds(0.1);
            Assert.Equal(left, farmer.productList.Count);
            Assert.Equal(400, FarmTestGame.Wallet.Cash); // paid only when empty
        }
        g.Host.RunSeconds(0.1);
        Assert.Empty(farmer.productList);
        Assert.Equal(400 + 60 * mul, FarmTestGame.Wallet.Cash);
        Assert.Equal(30 * mul, FarmTestGame.Wallet.ProductCoin);
        // The report's cash by source: the eggs' own worth is sales, the boost's extra its own share.
        Assert.Equal(60, RewardStats.Instance.cashEggSales);
        // Only the extra counts as boost: 60 * (1 - 1) = 0 without it, 60 * (2 - 1) = 60 with it.
        Assert.Equal(60 * (mul - 1), RewardStats.Instance.cashIncomeBoost);
        Assert.True(g.Count(SendType.CashChange) > cashMessages);
        Assert.Equal((400 + 60 * mul).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Fx.Store.GetString(SaveKeys.Cash, ""));

        var labels = g.EarnLabels();
        Assert.Equal(2, labels.Count);
        Assert.Equal(cashText, labels[0].label!.Text);
        Assert.Equal("Atlas/UI/Coin05", labels[0].icon!.Sprite);
        Assert.Equal(coinText, labels[1].label!.Text);
        Assert.Equal("Atlas/UI/productcoin", labels[1].icon!.Sprite);
        Assert.Equal(FarmFixture.SalePos.X + 0.5f, labels[0].Transform.Position.X, 3);

        g.Host.RunSeconds(2.1);
        Assert.Empty(g.EarnLabels()); // gone 2 s after showing

        // Leaving pays nothing more: the record was emptied.
        farmer.Transform.Position = Away;
        g.Host.Step(2);
        Assert.Equal(400 + 60 * mul, FarmTestGame.Wallet.Cash);
        Assert.Null(farmer.areaTimeCheck.action);
        Assert.Empty(g.Fx.Errors);
    }

    /// <summary>
    /// Three of ten eggs are handed over: 3 * 7 = 21 cash and 3 * 5 = 15 coins. The 0.35 s run ends
    /// midway between the third and fourth tick, so frame rounding cannot change the count.
    /// </summary>
    [Fact]
    public void LeavingWithEggsLeftPaysForThoseHandedOverAndKeepsTheRest()
    {
        using var g = new FarmTestGame();
        var farmer = g.MakeCarrier(Away, capacity: 20);
        FarmTestGame.GiveEggs(farmer, 10, price: 7);
        g.Host.RunSeconds(0.3);
        farmer.Transform.Position = FarmFixture.SalePos;
        g.Host.Step(1);
        g.Host.RunSeconds(0.35); // three ticks of 0.1 s
        farmer.Transform.Position = Away;
        g.Host.Step(2);
        Assert.Equal(7, farmer.productList.Count);
        Assert.Equal(400 + 21, FarmTestGame.Wallet.Cash);
        Assert.Equal(15, FarmTestGame.Wallet.ProductCoin);
        Assert.Equal(2, g.EarnLabels().Count);
    }

    /// <summary>
    /// Cash decides whether there is a payout at all: this egg is worth 0 cash and 5 product coins,
    /// and neither coins nor a label may appear. AddProduct is called directly, so no walking or
    /// ticking is involved.
    /// </summary>
    [Fact]
    public void AGainWithoutCashPaysNothingEvenWithProductCoins()
    {
        using var g = new FarmTestGame();
        var sale = g.Sale;
        var farmer = g.MakeCarrier(Away);
        sale.AddProduct(farmer, FarmTestGame.MakeEgg(price: 0, coin: 5));
        Assert.Equal(400, FarmTestGame.Wallet.Cash);
        Assert.Equal(0, FarmTestGame.Wallet.ProductCoin);
        Assert.Empty(g.EarnLabels());
    }

    /// <summary>
    /// Thirteen eggs are one more than the carton holds. The last arrives while the carton is
    /// closing and must be paid for (13 * 10 = 130) without being stored or left visible.
    /// </summary>
    [Fact]
    public void AFullCartonClosesIntoABoxAndAnEggArrivingMeanwhileIsStillPaid()
    {
        using var g = new FarmTestGame();
        var sale = g.Sale;
        Assert.Equal(12, sale.productPointList.Count);
        var farmer = g.MakeCarrier(Away, capacity: 20);
        var eggs = FarmTestGame.GiveEggs(farmer, 13, price: 10);
        g.Host.RunSeconds(0.3);
        farmer.Transform.Position = FarmFixture.SalePos;
        g.Host.Step(1);

        Assert.True(g.Host.RunUntil(() => sale.inBaleBox, 3));
        Assert.Equal(12, sale.productList.Count);
        var thirteenth = eggs[0]; // the bottom of the stack goes last
        Assert.DoesNotContain(thirteenth, sale.productList);
        Assert.True(g.Host.RunUntil(() => !sale.inBaleBox, 3)); // closed, box slid onto the pile
        Assert.Empty(sale.productList);
        Assert.Equal(1, sale.curBoxCount);
        Assert.True(sale.saleBoxList[0].go.ActiveSelf);
        Assert.False(sale.saleBoxList[1].go.ActiveSelf);
        Assert.True(Vector3.Distance(sale.saleBoxList[0].defaultPoint.pos, sale.saleBoxList[0].go.Transform.Position) < 1e-3f);
        Assert.False(thirteenth.GameObject.ActiveSelf); // dropped into the carton and back in the pool
        Assert.Equal(400 + 130, FarmTestGame.Wallet.Cash);
    }

    [Fact]
    public void AFullPileIsLoadedOntoTheTruckWhichDrivesOffAndComesBackEmpty()
    {
        using var g = new FarmTestGame();
        var sale = g.Sale;
        var car = sale.car!;
        var home = sale.carDefaultPos;
        var carrier = g.MakeCarrier(Away, capacity: 100);
        var door = sale.animDoor!;

        for (int carton = 1; carton <= 6; carton++)
        {
            for (int i = 0; i < 12; i++) sale.AddProduct(carrier, FarmTestGame.MakeEgg());
            // Cartons one to five get 0.8 s, enough to close and slide onto the pile before the
            // next twelve eggs come. The sixth gets 0.2 s, so the loop ends before loading starts,
            // and the 0.6 s below makes up the rest.
            g.Host.RunSeconds(carton < 6 ? 0.8 : 0.2);
            if (carton < 6)
            {
                Assert.Equal(carton, sale.curBoxCount);
                Assert.False(sale.inBaleBox);
            }
        }
        g.Host.RunSeconds(0.6); // the sixth box slides on and loading starts
        Assert.True(sale.inBaleBox);
        Assert.True(door.GetBool("Close"));

        // An egg arriving while the truck is out is still taken, the carton fills no further than its places.
        for (int i = 0; i < 14; i++) sale.AddProduct(carrier, FarmTestGame.MakeEgg());
        g.Host.RunSeconds(1.6); // six boxes, 0.25 s each
        Assert.All(sale.carBoxList, b => Assert.True(b.GameObject.ActiveSelf));
        Assert.All(sale.saleBoxList, b => Assert.False(b.go.ActiveSelf));
        Assert.Equal(0, sale.curBoxCount);
        // Fourteen eggs came but only twelve have a place in the carton; the other two still count
        // in the final cash.
        Assert.Equal(12, sale.productList.Count);

        Assert.True(g.Host.RunUntil(() => !sale.carBoxList[0].GameObject.ActiveSelf, 11));
        Assert.All(sale.carBoxList, b => Assert.False(b.GameObject.ActiveSelf));
        Assert.Equal(home.X + 30, car.Position.X, 3); // gone 60 along −x, comes back from the other side
        Assert.True(sale.inBaleBox);
        Assert.True(g.Host.RunUntil(() => !sale.inBaleBox, 6));
        Assert.Equal(home.X, car.Position.X, 3);
        Assert.False(door.GetBool("Close"));

        // The next egg closes the waiting carton.
        sale.AddProduct(carrier, FarmTestGame.MakeEgg());
        // The twelve waiting eggs did not start the closing when the truck came home: inBaleBox
        // was false until this egg arrived.
        g.Host.RunSeconds(0.15);
        Assert.True(sale.inBaleBox);
        // 72 eggs for the pile, 14 during the trip and 1 after it: 87 * 10 = 870, so 1270 in all.
        Assert.Equal(400 + 10 * (72 + 14 + 1), FarmTestGame.Wallet.Cash);
    }

    [Fact]
    public void EveryTripLoadsTheWholePileAndTheTruckGoesAndComesBack()
    {
        using var g = new FarmTestGame();
        var sale = g.Sale;
        var car = sale.car!;
        var carrier = g.MakeCarrier(Away, capacity: 100);
        for (int trip = 1; trip <= 3; trip++)
        {
            for (int carton = 1; carton <= 6; carton++)
            {
                for (int i = 0; i < 12; i++) sale.AddProduct(carrier, FarmTestGame.MakeEgg());
                g.Host.RunSeconds(0.8);
            }
            // coDelay is set while boxes are being loaded, so waiting for it to appear and then to
            // clear brackets the loading; inBaleBox stays set until the truck is home.
            Assert.True(g.Host.RunUntil(() => sale.coDelay is not null, 2), $"trip {trip}: loading starts");
            Assert.True(g.Host.RunUntil(() => sale.coDelay is null, 3), $"trip {trip}: loading ends");
            Assert.All(sale.carBoxList, b => Assert.True(b.GameObject.ActiveSelf));
            Assert.Equal(0, sale.curBoxCount);
            Assert.True(g.Host.RunUntil(() => !sale.inBaleBox, 17), $"trip {trip}: the truck comes back");
            Assert.Equal(sale.carDefaultPos.X, car.Position.X, 3);
            Assert.All(sale.carBoxList, b => Assert.False(b.GameObject.ActiveSelf));
        }
    }

    [Fact]
    public void AWorkerIsServedOnlyAsItsTargetAndPaidWithoutLabels()
    {
        using var g = new FarmTestGame();
        var worker = g.MakeCarrier(Away, capacity: 5, tag: "AI");
        FarmTestGame.GiveEggs(worker, 4, price: 10);
        g.Host.RunSeconds(0.3);
        worker.Transform.Position = FarmFixture.SalePos;
        g.Host.RunSeconds(0.5);
        Assert.Equal(4, worker.productList.Count); // not its target

        // The target is set while the worker is off the area, so it is already in place when the
        // worker steps on again.
        worker.Transform.Position = Away;
        g.Host.Step(2);
        worker.targetArea = g.Sale;
        worker.Transform.Position = FarmFixture.SalePos;
        g.Host.Step(1);
        // Four eggs take four ticks of 0.1 s, with half a tick to spare; 4 * 10 brings the wallet
        // to 440.
        g.Host.RunSeconds(0.45);
        Assert.Empty(worker.productList);
        Assert.Equal(440, FarmTestGame.Wallet.Cash);
        Assert.Empty(g.EarnLabels());

        // Leaving with eggs left pays what was handed over since, and clears the worker's timer.
        worker.Transform.Position = Away;
        g.Host.Step(2);
        FarmTestGame.GiveEggs(worker, 4, price: 10);
        g.Host.RunSeconds(0.3);
        worker.Transform.Position = FarmFixture.SalePos;
        g.Host.Step(1);
        // Two ticks fit into 0.25 s, so two of the four eggs go and leaving pays 20, taking 440 to
        // 460.
        g.Host.RunSeconds(0.25);
        worker.Transform.Position = Away;
        g.Host.Step(2);
        Assert.Equal(2, worker.productList.Count);
        Assert.Equal(460, FarmTestGame.Wallet.Cash);
        Assert.Null(worker.areaCheckAction);
        Assert.Empty(g.EarnLabels());
    }
}
