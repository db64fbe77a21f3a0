using System.Globalization;

namespace Cluckworks.Game;

/// <summary>
/// One nest: bought once, then upgraded to level 25. The level raises an egg's value through the level step;
/// the real laying interval stays 2 s. The nest owns its laying: the clock, the eggs held and the capacity, so
/// production can be computed without a scene (<see cref="AdvanceLaying"/>, <see cref="EggsLaidOver"/>); its view
/// only shows the eggs. Eggs held are saved at the play session's save points.
/// </summary>
public sealed class NestInfo : BaseAreaData
{
    public readonly NestGroup group;
    public readonly int index;

    public int preLv;
    public int nextLv;
    public int stepLv;

    public float baseDistance = 2.0f;

    /// <summary>Notional time per egg at this level: baseDistance ÷ step speed, in 32-bit floats.</summary>
    public float productTime;

    public double secondIncome;
    public float secondProductCoin;

    /// <summary>The real laying interval in seconds.</summary>
    public float newProductTime = 2.0f;

    /// <summary>Seconds of laying (times the speed factor) since the last egg; starts again after every egg.</summary>
    public float layClock;

    /// <summary>Eggs the platform holds: the view sets it from the platform's grid when the scene is built.</summary>
    public int capacity;

    private readonly string _curCountKey;
    private int _curCount;
    private int _productID;

    public NestInfo(NestGroup group, int index)
    {
        this.group = group;
        this.index = index;
        LV_KEY = SaveKeys.NestLv(group.worldID, index);
        CUR_CASH_KEY = SaveKeys.NestCurCash(group.worldID, index);
        _curCountKey = SaveKeys.NestCurCount(group.worldID, index);
        _curCount = LocalSave.GetInt(_curCountKey, 0, 0, int.MaxValue);
        Init(0);
        Refresh(false);
    }

    public int WorldID => group.worldID;

    /// <summary>Eggs on the platform, counting eggs still flying onto it; saved with the amount paid in.</summary>
    public int CurCount
    {
        get => _curCount;
        set => _curCount = value;
    }

    public bool IsMax() => Lv >= NestMgr.maxLv;

    /// <summary>The platform holds as many eggs as it can.</summary>
    public bool IsFull() => _curCount >= capacity;

    /// <summary>
    /// One frame of laying: the clock runs by <paramref name="seconds"/> × <paramref name="speedMul"/> (the reward
    /// model's laying factor) and at the interval it starts again and an egg is laid unless the nest is full.
    /// True when an egg was laid (counted here and in the farm's figures). A nest not bought lays nothing.
    /// </summary>
    public bool AdvanceLaying(float seconds, float speedMul)
    {
        if (Lv <= 0) return false;
        layClock += seconds * speedMul;
        if (layClock < newProductTime) return false;
        layClock = 0;
        if (_curCount >= capacity) return false;
        _curCount++;
        FarmStats.Instance.eggsLaid++;
        return true;
    }

    /// <summary>
    /// Eggs a bought nest lays over a span with nobody collecting (time away, say): one per interval (shorter by
    /// the speed factor), never beyond the capacity. The count held and the clock are not changed.
    /// </summary>
    public int EggsLaidOver(double seconds, float speedMul = 1f)
    {
        if (Lv <= 0 || seconds <= 0 || speedMul <= 0 || newProductTime <= 0) return 0;
        int room = Math.Max(0, capacity - _curCount);
        double eggs = Math.Floor((layClock + seconds * speedMul) / newProductTime);
        return (int)Math.Min(room, eggs);
    }

    // Egg values are 7 × level + 3 in whole numbers: a saved level far beyond 25 would wrap round to negative income.
    public override int MaxLv => NestMgr.maxLv;

    /// <summary>Blocked while the nest before it is not bought; nest 1 never is.</summary>
    public bool IsLock()
    {
        var pre = group.GetInfo(index - 1);
        return pre is not null && pre.Lv <= 0;
    }

    public override double GetUnlockCost() => NestMgr.GetUnlockCost(group.worldID, index);

    protected override double PaidInLimit() => IsUnlock() ? GetUpgradeCost() : GetUnlockCost();

    public override double GetUpgradeCost() => NestMgr.GetUpgradeCost(group.worldID, index) * Lv;

    public override void Unlock()
    {
        base.Unlock();
        Refresh(true);
        Send.SendMsg(SendType.NestUnlock);
        var ads = TavAdMgr.Instance;
        string world = group.worldID.ToString(CultureInfo.InvariantCulture);
        string nest = TavAdMgr.Pad4(index);
        ads.LogEvent("NestUnlock:" + world + ":" + nest);
        ads.LogEvent("NestUnlock_" + world + ":" + nest + ":" + TavAdMgr.Pad4(ads.GetMinutes()));
    }

    /// <summary>Unlocks; with <paramref name="showTip"/> the hen is presented (the new-chicken window listens).</summary>
    public void Unlock(bool showTip)
    {
        Unlock();
        if (showTip) NestMgr.Instance.PresentHen(this);
    }

    public override void Upgrade()
    {
        base.Upgrade();
        Refresh(true);
        // The first nest's fifteenth level asks once for a rating.
        if (index == 1 && Lv == 15) NestMgr.Instance.AskRating();
        Send.SendMsg(SendType.NestUpgrade, MsgArgs.Of(index));
    }

    /// <summary>Recomputes the level step and the rates; with <paramref name="refreshTotal"/> also the totals of all nests.</summary>
    public void Refresh(bool refreshTotal)
    {
        stepLv = NestMgr.GetStepLv(Lv, out preLv, out nextLv);
        productTime = baseDistance / NestMgr.GetStepSpeed(stepLv);
        secondIncome = GetGain() / productTime;
        secondProductCoin = GetProductCoin() / newProductTime;
        if (refreshTotal) NestMgr.Instance.CheckIncome();
    }

    /// <summary>10^(N−1) × (7 × level + 3).</summary>
    public double GetGain() =>
        Math.Pow(10, NestMgr.GetNestCount(group.worldID, index) - 1) * (7 * Lv + 3);

    /// <summary>The value of one egg: the income over one laying interval, rounded half to even.</summary>
    public double GetCash() => Rounding.RoundHalfEven(secondIncome * newProductTime);

    /// <summary>Product coins on every egg.</summary>
    public float GetProductCoin() => 5;

    /// <summary>Chicken and egg model number: tiers 1, 2, 3 use 1–9, 10–18, 19–27, then it starts over.</summary>
    public int GetProductID()
    {
        if (_productID != 0) return _productID;
        int tier = NestMgr.GetTier(group.worldID) ?? 1;
        int r = tier % 3;
        _productID = r == 0 ? index + 9 * 2 : index + 9 * (r - 1);
        return _productID;
    }

    public override void SaveData()
    {
        base.SaveData();
        LocalSave.SetInt(_curCountKey, _curCount);
    }
}
