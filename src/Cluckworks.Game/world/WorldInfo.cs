namespace Cluckworks.Game;

/// <summary>
/// One world of the chain: whether it may be entered and how much cash has been paid toward it at its gate.
/// The amount paid in is written at every step and kept after the unlock.
/// </summary>
public sealed class WorldInfo : IAreaRecord
{
    public readonly RefWorld refWorld;

    /// <summary>Cached price; 0 until first asked.</summary>
    public double unlockCost;

    /// <summary>Game seconds into this run when the world was unlocked; null when it was not unlocked in this run (for the report).</summary>
    public double? unlockedAtGameSecond;

    private readonly string _unlockKey;
    private readonly string _curCashKey;
    private readonly string _enteredKey;
    private bool _isUnlock;
    private bool _isEntered;
    private double _curCash;

    public WorldInfo(RefWorld row)
    {
        refWorld = row;
        _unlockKey = SaveKeys.WorldUnlock(row.Index);
        _curCashKey = SaveKeys.WorldCurCash(row.Index);
        _enteredKey = SaveKeys.WorldEntered(row.Index);
        _isUnlock = LocalSave.GetBool(_unlockKey, false);
        _isEntered = LocalSave.GetBool(_enteredKey, false);
        _curCash = LocalSave.GetDouble(_curCashKey, "");
    }

    public int WorldID => refWorld.Index;

    /// <summary>Every setting is saved and logged as an analytics event, with the played minutes.</summary>
    public bool IsUnlock
    {
        get => _isUnlock;
        set
        {
            if (value && !_isUnlock) unlockedAtGameSecond = Engine.Runtime.Current.Time.UnscaledTime;
            _isUnlock = value;
            LocalSave.SetBool(_unlockKey, value);
            var ads = TavAdMgr.Instance;
            ads.LogEvent("WorldUnlock_" + refWorld.Index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                         + ":" + TavAdMgr.Pad4(ads.GetMinutes()));
        }
    }

    /// <summary>The world has been played at least once (saved; for the run report).</summary>
    public bool IsEntered
    {
        get => _isEntered;
        set
        {
            if (_isEntered == value) return;
            _isEntered = value;
            LocalSave.SetBool(_enteredKey, value);
        }
    }

    public double CurCash
    {
        get => _curCash;
        set
        {
            _curCash = value;
            LocalSave.SetDouble(_curCashKey, value);
        }
    }

    /// <summary>The price of the world: the purchase price of its first nest, computed once.</summary>
    public double GetCost()
    {
        if (unlockCost == 0) unlockCost = NestMgr.GetUnlockCost(refWorld.Index, 1);
        return unlockCost;
    }

    public void AddCash(double value)
    {
        CurCash = _curCash + value;
        if (!_isUnlock && _curCash >= GetCost()) Unlock();
    }

    public void Unlock()
    {
        IsUnlock = true;
        Send.SendMsg(SendType.WorldUnlock, MsgArgs.Of(refWorld.Index));
    }
}
