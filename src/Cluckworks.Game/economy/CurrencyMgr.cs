namespace Cluckworks.Game;

/// <summary>
/// Cash and product coins. Every setting of a balance is written at once and announced, even when the value
/// does not change; nothing here keeps a balance from going negative (every spender checks first).
/// </summary>
public sealed class CurrencyMgr : Singleton<CurrencyMgr>
{
    private double _cash;
    private double _productCoin;

    public void Init()
    {
        _cash = ReadBalance(SaveKeys.Cash, SaveKeys.CashDefault);
        _productCoin = ReadBalance(SaveKeys.ProductCoin, SaveKeys.ProductCoinDefault);
        ModelReport.Register();
    }

    // No spender lets a balance go below 0, so a negative saved one is damage: it would lock every pad until
    // earned back. It reads as 0.
    private static double ReadBalance(string key, string defaultValue)
    {
        double value = LocalSave.GetDouble(key, defaultValue);
        if (!(value < 0)) return value;
        Engine.Runtime.Current.Log.Warning($"save key \"{key}\": {value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} is below 0; read as 0");
        return 0;
    }

    public double Cash
    {
        get => _cash;
        set
        {
            _cash = value;
            LocalSave.SetDouble(SaveKeys.Cash, value);
            Send.SendMsg(SendType.CashChange);
        }
    }

    public double ProductCoin
    {
        get => _productCoin;
        set
        {
            _productCoin = value;
            LocalSave.SetDouble(SaveKeys.ProductCoin, value);
            Send.SendMsg(SendType.ProductCoinChange);
        }
    }

    /// <summary>A negative value spends.</summary>
    public void AddCash(double value) => Cash = _cash + value;

    public void AddProductCoin(double value) => ProductCoin = _productCoin + value;

    /// <summary>The balance of a currency; 0 for a value that is no currency.</summary>
    public double GetBalance(CurrencyType type) => type switch
    {
        CurrencyType.Cash => _cash,
        CurrencyType.ProductCoin => _productCoin,
        _ => 0,
    };

    /// <summary>Adds to the balance of a currency; a value that is no currency changes nothing.</summary>
    public void Add(CurrencyType type, double value)
    {
        if (type == CurrencyType.Cash) AddCash(value);
        else if (type == CurrencyType.ProductCoin) AddProductCoin(value);
    }

    /// <summary>One coin flies from the play screen's counter to where <paramref name="worldPos"/> is seen (a payment step).</summary>
    public void ShowFlyCash(System.Numerics.Vector3 worldPos, CurrencyType type) => GainCoinCtrl.FlyCash(worldPos, type);
}
