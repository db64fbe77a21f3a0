namespace Cluckworks.Game;

/// <summary>
/// One upgrade track of the worker or manager window: a level bought all at once with product coins, the price of
/// the next level and the effect value at the current one. The formulas belong to the derived tracks.
/// </summary>
public class BaseUpgradeData
{
    /// <summary>Save key of the level; set by the derived track before <see cref="Init"/>.</summary>
    public string LV_KEY = "";

    public int maxLv;

    /// <summary>Product-coin price of the next level.</summary>
    public double curCost;

    /// <summary>Effect value at the current level.</summary>
    public float curValue;

    private int _lv;

    public int Lv
    {
        get => _lv;
        set
        {
            _lv = value;
            LocalSave.SetInt(LV_KEY, value);
        }
    }

    public virtual void Init()
    {
        // A level beyond the track's maximum cannot come from play (a worker count of millions would follow).
        _lv = LocalSave.GetInt(LV_KEY, 0, 0, Math.Max(0, maxLv));
        RefreshData();
    }

    public virtual bool IsMax() => _lv >= maxLv;

    public virtual bool CanUpgrade() => CurrencyMgr.Instance.ProductCoin >= curCost;

    public virtual void RefreshData()
    {
        curCost = GetCost(_lv + 1, true);
        curValue = GetValue(-1);
    }

    /// <summary>Buys the next level. The balance is not checked here: the windows only offer it when <see cref="CanUpgrade"/> holds.</summary>
    public virtual void Upgrade(bool isFree)
    {
        if (!isFree)
        {
            var currency = CurrencyMgr.Instance;
            currency.ProductCoin = currency.ProductCoin - curCost;
        }
        Lv = _lv + 1;
        RefreshData();
    }

    /// <summary>Price of level <paramref name="lv"/>; a track may make its first level free during the tutorial.</summary>
    public virtual double GetCost(int lv, bool checkTutorial) => 0;

    /// <summary>Effect value at level <paramref name="lv"/>; −1 asks for the current level.</summary>
    public virtual float GetValue(int lv) => 0;
}
