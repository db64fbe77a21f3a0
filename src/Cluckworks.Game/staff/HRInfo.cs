namespace Cluckworks.Game;

/// <summary>
/// The worker area of one world: bought once with product coins (its price is the first hire's), then its
/// tracks are bought in the worker window. The amount paid into the area is written at every payment step.
/// </summary>
public sealed class HRInfo : BaseAreaData, IStaffArea
{
    public readonly int worldID;

    /// <summary>One track per row of the worker table, in table order.</summary>
    public readonly Dictionary<HRUpgradeType, HRData> dataDic = new();

    /// <summary>Tracks that can be bought right now.</summary>
    public int canUpgradeCount;

    public HRInfo(int worldID)
    {
        this.worldID = worldID;
        LV_KEY = SaveKeys.HRAreaLv(worldID);
        CUR_CASH_KEY = SaveKeys.HRAreaCurCash(worldID);
        foreach (var row in RefHR.cacheMap.Values)
            if (!dataDic.ContainsKey(row.HRUpgradeType)) dataDic.Add(row.HRUpgradeType, new HRData(this, row));
        Init(0);
        CheckCanUpgrade();
    }

    public HRData? GetData(HRUpgradeType type) => dataDic.TryGetValue(type, out var d) ? d : null;

    /// <summary>The first hire's price without the tutorial discount (1100 while nobody is hired).</summary>
    public override double GetUnlockCost()
    {
        var hire = GetData(HRUpgradeType.Hire);
        return hire is not null ? hire.GetCost(1, false) : base.GetUnlockCost();
    }

    public override void Unlock()
    {
        base.Unlock();
        Send.SendMsg(SendType.HRAreaUnlock, MsgArgs.Of(worldID));
    }

    /// <summary>Counts affordable, open tracks below their maximum; announces only a changed count.</summary>
    public void CheckCanUpgrade()
    {
        int count = 0;
        foreach (var data in dataDic.Values)
            if (data.CanUpgrade() && !data.IsLock() && !data.IsMax()) count++;
        if (count == canUpgradeCount) return;
        canUpgradeCount = count;
        Send.SendMsg(SendType.HRCanUpgrade);
    }
}
