/*
 * Pays into five kinds of record through AreaPayment and, after each step, compares the in-memory
 * store with the balance held at the start. Prepare hides the differences between the pads behind
 * one Setup, so a single theory covers nests, areas and the world gate. The records and the wallet
 * belong to whichever ModelTestGame runs at the moment, so a game has to be built before Prepare
 * is called, and Prepare is called again after Restart to reach the reloaded records.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Money that leaves the wallet in a payment step is on record in the same step, so no save point is needed to
/// keep it: after every step the saved wallet plus the saved amount paid in (plus the price of a stage the step
/// completed) is what the wallet held before, and a restart reads exactly that back.
/// </summary>
public class PaymentSaveTests
{
    public enum Pad { NestPurchase, NestUpgrade, WorkerArea, ManagerArea, WorldGate }

    /// <summary>
    /// Price is taken when the pad is prepared and so stays the price of the stage being paid, even
    /// after the level rises. LevelKey is null for the world gate, whose Level delegate reports 0
    /// or 1 from IsUnlock instead.
    /// </summary>
    private sealed record Setup(IAreaRecord Record, CurrencyType Currency, double Price, string PaidKey, string? LevelKey, Func<int> Level);

    private static Setup Prepare(Pad pad)
    {
        switch (pad)
        {
            case Pad.NestPurchase:
            {
                var nest = ModelTestGame.Nest(1000, 2);
                return new(nest, CurrencyType.Cash, nest.GetUnlockCost(), SaveKeys.NestCurCash(1000, 2), nest.LV_KEY, () => nest.Lv);
            }
            case Pad.NestUpgrade:
            {
                var nest = ModelTestGame.Nest(1000, 1);
                return new(nest, CurrencyType.Cash, nest.GetUpgradeCost(), SaveKeys.NestCurCash(1000, 1), nest.LV_KEY, () => nest.Lv);
            }
            case Pad.WorkerArea:
            {
                var area = ModelTestGame.Workers(1001);
                return new(area, CurrencyType.ProductCoin, area.GetUnlockCost(), SaveKeys.HRAreaCurCash(1001), area.LV_KEY, () => area.Lv);
            }
            case Pad.ManagerArea:
            {
                var area = ModelTestGame.Managers(1000);
                return new(area, CurrencyType.ProductCoin, area.GetUnlockCost(), SaveKeys.ManagerAreaCurCash(1000), area.LV_KEY, () => area.Lv);
            }
            default:
            {
                var world = ModelTestGame.World(1001);
                return new(world, CurrencyType.Cash, world.GetCost(), SaveKeys.WorldCurCash(1001), null, () => world.IsUnlock ? 1 : 0);
            }
        }
    }

    private static string WalletKey(CurrencyType c) => c == CurrencyType.Cash ? SaveKeys.Cash : SaveKeys.ProductCoin;

    [Theory]
    [InlineData(Pad.NestPurchase, 3)]
    [InlineData(Pad.NestPurchase, 12)]     // the tenth step completes the purchase
    [InlineData(Pad.NestUpgrade, 4)]
    [InlineData(Pad.NestUpgrade, 7)]       // 40 at level 3 → steps of 20: the sixth completes it
    [InlineData(Pad.WorkerArea, 5)]
    [InlineData(Pad.WorkerArea, 10)]
    [InlineData(Pad.ManagerArea, 2)]
    [InlineData(Pad.ManagerArea, 5)]
    [InlineData(Pad.WorldGate, 9)]
    public void EveryPaymentStepKeepsWalletPlusPaidInOnRecordAcrossARestart(Pad pad, int steps)
    {
        var store = new MemoryStore();
        // Only the upgrade case needs nest 1 at level 3; the other pads start with it at level 1.
        // The store is filled before the game is built on it.
        store.SetInt(SaveKeys.NestLv(1000, 1), pad == Pad.NestUpgrade ? 3 : 1);
        store.SetString(SaveKeys.Cash, "1e12");
        store.SetString(SaveKeys.ProductCoin, "50000");
        var g = new ModelTestGame(store);
        var s = Prepare(pad);
        var pay = new AreaPayment { totalCost = s.Price };
        if (pad == Pad.NestUpgrade) pay.CountPerAdd(6, atLeastOne: false);
        else if (pad == Pad.WorldGate) pay.CountPerAdd(50, atLeastOne: true);
        else pay.CountPerAdd();
        int startLevel = s.Level();
        double before = ModelTestGame.Wallet.GetBalance(s.Currency);
        string walletKey = WalletKey(s.Currency);

        for (int i = 0; i < steps; i++)
        {
            Assert.True(pay.Pay(s.Record, s.Currency) > 0);
            // The store alone (no save point has run) accounts for every coin.
            double savedWallet = LocalSave.GetDouble(walletKey, "");
            double savedPaid = LocalSave.GetDouble(s.PaidKey, "");
            // The level rising above its starting value marks the step that finished the stage.
            bool completed = s.Level() > startLevel;
            if (s.LevelKey is not null) Assert.Equal(s.Level(), store.GetInt(s.LevelKey));
            // Completion sets the paid-in record back to zero, so the price has to be added to
            // balance the sum: (before - price) + 0 + price. The comparison has no tolerance.
            Assert.Equal(before, savedWallet + savedPaid + (completed && pad != Pad.WorldGate ? s.Price : 0));
            // The step count is an upper limit: the purchase case given 12 stops after its tenth
            // step, before money could go towards a following stage.
            if (completed) break;
        }

        // These are read before the restart, because afterwards the static wallet and lookups
        // answer for the new game.
        double wallet = ModelTestGame.Wallet.GetBalance(s.Currency);
        double paid = s.Record.CurCash;
        int level = s.Level();
        using var again = g.Restart();
        var r = Prepare(pad);
        Assert.Equal(wallet, ModelTestGame.Wallet.GetBalance(r.Currency));
        Assert.Equal(paid, r.Record.CurCash);
        Assert.Equal(level, r.Level());
    }

    [Fact]
    public void ACompletedStageLeavesZeroOnRecordSoARestartDoesNotPayItTwice()
    {
        var g = new ModelTestGame();
        var nest = ModelTestGame.Nest(1000, 1);
        var pay = new AreaPayment { totalCost = nest.GetUnlockCost() };
        pay.CountPerAdd();
        // The default split takes ten steps, and the starting wallet is exactly the nest's price,
        // so the tenth step brings both the wallet and the paid-in amount to zero.
        for (int i = 0; i < 10; i++) pay.Pay(nest, CurrencyType.Cash);
        Assert.Equal(1, nest.Lv);
        Assert.Equal("0", g.Store.GetString(SaveKeys.NestCurCash(1000, 1)));
        Assert.Equal("0", g.Store.GetString(SaveKeys.Cash));
        using var again = g.Restart();
        Assert.Equal(1, ModelTestGame.Nest(1000, 1).Lv);
        Assert.Equal(0, ModelTestGame.Nest(1000, 1).CurCash);
    }
}
