namespace Cluckworks.Game;

/// <summary>A carrier's running gain at the sale area: what the eggs handed over so far are worth, paid out on empty or leave.</summary>
public sealed class SaleGainData
{
    public double cash;
    public double productCoin;

    /// <summary>Eggs handed over since the last payout.</summary>
    public int eggs;

    public void Reset()
    {
        cash = 0;
        productCoin = 0;
        eggs = 0;
    }
}
