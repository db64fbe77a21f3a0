namespace Cluckworks.Game;

/// <summary>The two currencies; the names double as text in logs and reports.</summary>
public enum CurrencyType
{
    Cash = 0,
    ProductCoin = 1,
}
