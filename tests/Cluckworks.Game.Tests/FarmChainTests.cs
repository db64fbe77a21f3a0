/*
 * Checks the end-of-chain celebration and the lifetime figures by running the game headlessly on
 * prepared saves. Finished writes the save before a GameFixture boots on it, and the tests then
 * read the outcome from the open window, the manager singletons and the store. The store outlives
 * a fixture, which lets one test start play twice on the same save. The payout test instead uses
 * FarmTestGame and sells eggs through the sale area.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The end of the farm chain: the ninth nest of the last world at level 25 opens the celebration window once per
/// save, with the player's figures; the last world's next gate keeps its barrier and play goes on.
/// </summary>
public sealed class FarmChainTests
{
    private const int Last = 1007;

    /// <summary>A save with every world open and bought to level 25, the last one's nine nests at <paramref name="lastLevel"/>.</summary>
    private static MemoryStore Finished(int lastLevel = 25, int lastNest9Level = 25)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.CurWorldID, Last);
        store.SetInt(SaveKeys.TutorialID, 6);
        for (int w = WorldMgr.FirstWorldID; w <= Last; w++)
        {
            store.SetInt(SaveKeys.WorldUnlock(w), 1);
            // Worlds before the last get 25 throughout; in the last, nest 9 takes lastNest9Level
            // and the rest lastLevel. Finished(1, 25) thus leaves world 1007 with nests 1 to 8 at
            // level 1 and nest 9 at 25.
            for (int i = 1; i <= NestMgr.maxNest; i++)
                store.SetInt(SaveKeys.NestLv(w, i), w < Last ? 25 : i == NestMgr.maxNest ? lastNest9Level : lastLevel);
        }
        // The hires are spread over two worlds, so the 7 the window shows (3 + 4) proves that it
        // adds up worlds and does not read only the current one.
        store.SetInt(SaveKeys.HRLv(1000, 1), 3);
        store.SetInt(SaveKeys.HRLv(Last, 1), 4);
        store.SetInt(SaveKeys.TotalEggsSold, 123_456);
        store.SetString(SaveKeys.TotalCashEarned, "4.5e75");
        return store;
    }

    private static bool Open() => WindowMgr.Instance.IsOpen(nameof(FarmChainWindow));

    [Fact]
    public void AFinishedSaveShowsTheWindowAtTheStartOfPlayWithItsFiguresAndASecondStartDoesNot()
    {
        var store = Finished();
        using (var f = new GameFixture(store))
        {
            var ads = new EventRecorder { Minutes = 754 };
            // Set before the boot because the completion event is logged as play starts; a
            // recorder installed later would miss it.
            AdServices.Current = ads;
            f.BootToBattle();
            f.Host.RunSeconds(1);
            Assert.True(Open());
            Assert.Equal(1, store.GetInt(SaveKeys.FarmChainComplete));
            Assert.Contains("FarmChainComplete:0754", ads.Events);
            var w = (FarmChainWindow)WindowMgr.Instance.GetWindow(nameof(FarmChainWindow))!;
            // 754 minutes is 12 x 60 + 34; the event name above carries the same figure padded to
            // four digits.
            Assert.Equal("12 h 34 min", w.txtTime!.Text);
            Assert.Equal("123.5K", w.txtEggs!.Text);
            Assert.Equal("4.5au", w.txtCash!.Text);
            Assert.Equal("8", w.txtFarms!.Text);
            Assert.Equal("7", w.txtHands!.Text);
            // OK puts it away and play goes on; the last farm's way on stays barred.
            w.btnOK!.Click();
            f.Host.RunSeconds(1);
            Assert.False(Open());
            Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
            var next = (WorldChangeArea)WorldCtrl.Instance.curView!.nextWorld!;
            Assert.True(next.barrier!.ActiveSelf);
            Assert.Null(next.worldInfo);
            Assert.Empty(f.Errors);
        }
        // Same store, new game: the flag saved as 1 by the first run is what keeps the window
        // shut, although the nest levels still meet the condition.
        using (var f = new GameFixture(store))
        {
            AdServices.Current = new EventRecorder();
            f.BootToBattle();
            f.Host.RunSeconds(2);
            Assert.False(Open());
            Assert.Empty(f.Errors);
        }
    }

    [Theory]
    [InlineData(25, 24, false)]     // the ninth nest one level short
    [InlineData(1, 25, true)]       // the ninth nest is what counts
    public void OnlyTheLastWorldsNinthNestAtTheTopLevelCompletesTheChain(int level, int nest9, bool complete)
    {
        using var f = new GameFixture(Finished(level, nest9));
        AdServices.Current = new EventRecorder();
        f.BootToBattle();
        f.Host.RunSeconds(1);
        Assert.Equal(complete, FarmChainMgr.IsComplete());
        Assert.Equal(complete, Open());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheUpgradeToLevel25OfTheLastNestOpensTheWindowAtOnceAndOtherUpgradesDoNot()
    {
        var store = Finished(lastLevel: 24, lastNest9Level: 24);
        using var f = new GameFixture(store);
        AdServices.Current = new EventRecorder();
        f.BootToBattle();
        f.Host.RunSeconds(1);
        // The check at the start of play has passed without opening anything, so a window seen
        // later must come from an upgrade.
        Assert.False(Open());
        var group = NestMgr.Instance.GetGroup(Last)!;
        // Nest 8 goes from 24 to 25, the same step nest 9 takes below, so only the nest's number
        // differs between the two.
        group.GetInfo(8)!.Upgrade();
        f.Host.RunSeconds(0.5);
        Assert.False(Open());
        Assert.Equal(0, store.GetInt(SaveKeys.FarmChainComplete));
        group.GetInfo(NestMgr.maxNest)!.Upgrade();
        f.Host.RunSeconds(0.5);
        Assert.True(Open());
        Assert.True(FarmChainMgr.Instance.celebrated);
        Assert.Equal(1, store.GetInt(SaveKeys.FarmChainComplete));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void PayoutsAddToTheLifetimeFiguresAndTheyAreSaved()
    {
        using var g = new FarmTestGame();
        var carrier = g.MakeCarrier(new(200, 0, 200));
        FarmTestGame.GiveEggs(carrier, 4, price: 10);
        var sale = g.Sale.triggerVolume!;
        // Center is local to the volume, so it is turned into a world position before the carrier
        // is put there.
        carrier.Transform.Position = sale.Transform.TransformPoint(sale.Center);
        g.Host.RunSeconds(1.5);
        Assert.Equal(4, FarmChainMgr.Instance.totalEggsSold);
        // 4 eggs at a price of 10 each.
        Assert.Equal(40, FarmChainMgr.Instance.totalCashEarned);
        Assert.Equal(4, g.Fx.Store.GetInt(SaveKeys.TotalEggsSold));
        // Cash is saved as text, unlike the egg count, which leaves room for amounts such as the
        // 4.5e75 seeded above.
        Assert.Equal("40", g.Fx.Store.GetString(SaveKeys.TotalCashEarned));
    }
}
