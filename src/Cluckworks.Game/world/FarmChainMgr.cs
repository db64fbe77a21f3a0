using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The end of the chain of farms: the ninth nest of the last world at the top level. The game says so once per save,
/// in a window with the player's figures, at the upgrade that gets there or at the next start of play; play goes on,
/// and the last world's next gate keeps its barrier. Also keeps the lifetime figures the window shows.
/// </summary>
public sealed class FarmChainMgr : Singleton<FarmChainMgr>
{
    /// <summary>The window has been shown for this save (saved).</summary>
    public bool celebrated;

    /// <summary>Eggs sold and cash earned since the save began (saved at every payout).</summary>
    public long totalEggsSold;
    public double totalCashEarned;

    /// <summary>The chain is complete and has not been shown yet: the window layer listens and opens its window.</summary>
    public event Action? Completed;

    private readonly Subscriptions _listeners = new();

    public void Init()
    {
        celebrated = LocalSave.GetBool(SaveKeys.FarmChainComplete, false);
        totalEggsSold = Math.Max(0, LocalSave.GetInt(SaveKeys.TotalEggsSold, 0));
        totalCashEarned = Math.Max(0, LocalSave.GetDouble(SaveKeys.TotalCashEarned, "0"));
        InitMsg();
        var report = Runtime.Current.Report;
        if (!report.HasSection("farmChain")) report.AddSection("farmChain", Report);
    }

    public void InitMsg()
    {
        _listeners.Clear();
        _listeners.On(SendType.NestUpgrade, OnNestUpgrade);
    }

    public void ClearMsg() => _listeners.Clear();

    public void Clear() => ClearMsg();

    /// <summary>The highest world id of the table: its next gate leads nowhere. 0 without a world table.</summary>
    public static int LastWorldID()
    {
        int last = 0;
        foreach (var id in WorldMgr.Instance.infoDic.Keys)
            if (id > last) last = id;
        return last;
    }

    /// <summary>The last world's last nest is at the top level.</summary>
    public static bool IsComplete() =>
        NestMgr.Instance.GetGroup(LastWorldID())?.GetInfo(NestMgr.maxNest) is { } nest && nest.IsMax();

    /// <summary>A payout at the sale area: adds to the lifetime figures and writes them.</summary>
    public void AddSale(int eggs, double cash)
    {
        if (eggs > 0) totalEggsSold = Math.Min(int.MaxValue, totalEggsSold + eggs);
        if (double.IsFinite(cash) && cash > 0) totalCashEarned += cash;
        LocalSave.SetInt(SaveKeys.TotalEggsSold, (int)totalEggsSold);
        LocalSave.SetDouble(SaveKeys.TotalCashEarned, totalCashEarned);
    }

    /// <summary>Announces the end once, when the chain is complete and it has not been shown for this save.</summary>
    public void Check()
    {
        if (celebrated || !IsComplete()) return;
        celebrated = true;
        LocalSave.SetBool(SaveKeys.FarmChainComplete, true);
        TavAdMgr.Instance.LogEvent("FarmChainComplete:" + TavAdMgr.Pad4(TavAdMgr.Instance.GetMinutes()));
        Completed?.Invoke();
    }

    private void OnNestUpgrade(MsgArgs args)
    {
        // The message names the nest, not the world: the upgrade was bought in the world being played.
        if (WorldMgr.Instance.CurWorldID == LastWorldID()) Check();
    }

    /// <summary>Farmhands hired on every farm.</summary>
    public static int Farmhands()
    {
        int n = 0;
        foreach (var info in HRMgr.Instance.infoDic.Values)
            n += info.GetData(HRUpgradeType.Hire)?.Lv ?? 0;
        return n;
    }

    /// <summary>Farms open to the player.</summary>
    public static int FarmsOpen()
    {
        int n = 0;
        foreach (var info in WorldMgr.Instance.infoDic.Values)
            if (info.IsUnlock) n++;
        return n;
    }

    private object Report() => new Dictionary<string, object>
    {
        ["complete"] = IsComplete(),
        ["celebrated"] = celebrated,
        ["totalEggsSold"] = totalEggsSold,
        ["totalCashEarned"] = totalCashEarned,
    };
}
