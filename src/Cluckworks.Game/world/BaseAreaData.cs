namespace Cluckworks.Game;

/// <summary>
/// A purchasable thing with a level (0 = locked) and the money paid toward its next stage. Both the level and the
/// amount paid in are written the moment they change: the wallet is written at every payment step, so the
/// amount that left it must be on record in the same step or a crash would lose it.
/// </summary>
public class BaseAreaData : IAreaRecord
{
    /// <summary>Save key of the level; set by the derived record before <see cref="Init"/>.</summary>
    public string LV_KEY = "";

    /// <summary>Save key of the amount paid in; set by the derived record before <see cref="Init"/>.</summary>
    public string CUR_CASH_KEY = "";

    private int _lv;
    private double _curCash;
    // The amount as last written, so a save point with nothing new formats no text.
    private double _writtenCash = double.NaN;

    public int Lv
    {
        get => _lv;
        set
        {
            _lv = value;
            LocalSave.SetInt(LV_KEY, value);
        }
    }

    public double CurCash
    {
        get => _curCash;
        set
        {
            _curCash = value;
            LocalSave.SetDouble(CUR_CASH_KEY, value);
            _writtenCash = value;
        }
    }

    /// <summary>The highest level the record can reach; a saved level above it (or below 0) is read as the bound.</summary>
    public virtual int MaxLv => int.MaxValue;

    /// <summary>
    /// Reads the saved level (default <paramref name="defaultLv"/>) and amount paid in (unreadable text → 0; below 0
    /// or above <see cref="PaidInLimit"/> → the nearer bound, with a warning: no payment makes either).
    /// </summary>
    public virtual void Init(int defaultLv)
    {
        _lv = LocalSave.GetInt(LV_KEY, defaultLv, 0, MaxLv);
        _curCash = LocalSave.GetDouble(CUR_CASH_KEY, "0", 0, PaidInLimit());
    }

    /// <summary>The most that can be paid in at the level just read; payments stop at the price of the stage.</summary>
    protected virtual double PaidInLimit() => double.MaxValue;

    public virtual bool IsUnlock() => _lv > 0;

    public virtual double GetUnlockCost() => 1000;

    public virtual void Unlock()
    {
        CurCash = 0;
        Lv = _lv + 1;
    }

    public virtual void Upgrade()
    {
        CurCash = 0;
        Lv = _lv + 1;
    }

    public virtual double GetUpgradeCost() => _lv * 1000.0;

    /// <summary>Credits a payment; at most one stage completes per call, resetting the amount paid in to 0.</summary>
    public virtual void AddCash(double value)
    {
        CurCash = _curCash + value;
        if (IsUnlock())
        {
            if (_curCash >= GetUpgradeCost()) Upgrade();
        }
        else if (_curCash >= GetUnlockCost())
        {
            Unlock();
        }
    }

    /// <summary>Paid in ÷ price of the stage being paid.</summary>
    public virtual float GetProgress() => (float)(_curCash / (IsUnlock() ? GetUpgradeCost() : GetUnlockCost()));

    /// <summary>Writes the amount paid in (already written at every change; kept for the save points).</summary>
    public virtual void SaveData()
    {
        if (_curCash.Equals(_writtenCash)) return;
        LocalSave.SetDouble(CUR_CASH_KEY, _curCash);
        _writtenCash = _curCash;
    }
}
