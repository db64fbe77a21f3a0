/*
 * Pins down how the wallet starts, changes, announces and saves its two balances. A test builds a
 * ModelTestGame, acts on the static Wallet, then compares balances, the text in the store or the
 * number of messages sent per SendType. The game must exist before the Wallet is used, and a
 * prepared store must be filled before the game is built on it.
 */
namespace Cluckworks.Game.Tests;

public class CurrencyTests
{
    [Fact]
    public void AFreshSaveStartsWith400CashAndNoCoinsWithoutAnnouncingIt()
    {
        using var g = new ModelTestGame();
        Assert.Equal(400, ModelTestGame.Wallet.Cash);
        Assert.Equal(0, ModelTestGame.Wallet.ProductCoin);
        Assert.Equal(0, g.Count(SendType.CashChange));
        Assert.Equal(0, g.Count(SendType.ProductCoinChange));
    }

    [Fact]
    public void EverySettingWritesAndAnnouncesEvenWithoutAChange()
    {
        using var g = new ModelTestGame();
        // With the key gone, the "400" found below can only have been written by AddCash(0).
        g.Store.DeleteKey(SaveKeys.Cash);
        ModelTestGame.Wallet.AddCash(0);
        ModelTestGame.Wallet.AddProductCoin(0);
        Assert.Equal("400", g.Store.GetString(SaveKeys.Cash));
        Assert.Equal("0", g.Store.GetString(SaveKeys.ProductCoin));
        Assert.Equal(1, g.Count(SendType.CashChange));
        Assert.Equal(1, g.Count(SendType.ProductCoinChange));
    }

    [Fact]
    public void SpendingIsAddingANegativeAmountAndNothingStopsANegativeBalance()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Wallet.AddCash(-450);
        ModelTestGame.Wallet.AddProductCoin(12.5);
        ModelTestGame.Wallet.AddProductCoin(-2.25);
        Assert.Equal(-50, ModelTestGame.Wallet.Cash);
        // Both amounts are exact in binary, so 12.5 − 2.25 can be compared without a tolerance.
        Assert.Equal(10.25, ModelTestGame.Wallet.ProductCoin);
    }

    /// <summary>
    /// The saved text keeps 15 significant digits, so the last row reads back slightly changed,
    /// while shorter values return exactly.
    /// </summary>
    [Theory]
    [InlineData(4e20, "4E+20", 4e20)]
    [InlineData(123.45, "123.45", 123.45)]
    [InlineData(400, "400", 400)]
    [InlineData(1234567890123456789.0, "1.23456789012346E+18", 1.23456789012346E+18)]
    public void BalancesAreSavedAsTextAndReadBackAfterARestart(double value, string text, double readBack)
    {
        var g = new ModelTestGame();
        ModelTestGame.Wallet.Cash = value;
        ModelTestGame.Wallet.ProductCoin = value;
        Assert.Equal(text, g.Store.GetString(SaveKeys.Cash));
        Assert.Equal(text, g.Store.GetString(SaveKeys.ProductCoin));
        using var again = g.Restart();
        Assert.Equal(readBack, ModelTestGame.Wallet.Cash);
        Assert.Equal(readBack, ModelTestGame.Wallet.ProductCoin);
    }

    /// <summary>
    /// "NaN" parses as a double and "1e999" overflows to infinity, so a successful parse alone is
    /// not enough for a balance to count.
    /// </summary>
    [Theory]
    [InlineData("lots")]
    [InlineData("NaN")]
    [InlineData("1e999")]
    public void AnUnreadableSavedBalanceCountsAsZero(string text)
    {
        var store = new Cluckworks.Engine.MemoryStore();
        store.SetString(SaveKeys.Cash, text);
        store.SetString(SaveKeys.ProductCoin, text);
        using var g = new ModelTestGame(store);
        Assert.Equal(0, ModelTestGame.Wallet.Cash);
        Assert.Equal(0, ModelTestGame.Wallet.ProductCoin);
    }

    [Fact]
    public void AValueThatIsNoCurrencyHasNoBalanceAndTakesNoPayment()
    {
        using var g = new ModelTestGame();
        ModelTestGame.Wallet.Add((CurrencyType)7, 100);
        Assert.Equal(0, ModelTestGame.Wallet.GetBalance((CurrencyType)7));
        // Cash still at 400 with no message shows that the unknown value did not fall through to
        // the cash branch.
        Assert.Equal(400, ModelTestGame.Wallet.GetBalance(CurrencyType.Cash));
        Assert.Equal(0, g.Count(SendType.CashChange));
    }
}
