namespace Cluckworks.Game;

/// <summary>
/// The manager area of one world: bought once for 5 product coins, then the farmer's tracks are bought in the
/// manager window. The amount paid into the area is written at every payment step.
/// </summary>
public sealed class ManagerInfo : BaseAreaData, IStaffArea
{
    public const double AreaPrice = 5;

    public readonly int worldID;

    /// <summary>One track per row of the manager table, in table order.</summary>
    public readonly Dictionary<ManagerUpgradeType, ManagerData> dataDic = new();

    /// <summary>Tracks that can be bought right now.</summary>
    public int canUpgradeCount;

    public ManagerInfo(int worldID)
    {
        this.worldID = worldID;
        LV_KEY = SaveKeys.ManagerAreaLv(worldID);
        CUR_CASH_KEY = SaveKeys.ManagerAreaCurCash(worldID);
        foreach (var row in RefManager.cacheMap.Values)
            if (!dataDic.ContainsKey(row.ManagerUpgradeType)) dataDic.Add(row.ManagerUpgradeType, new ManagerData(this, row));
        Init(0);
        CheckCanUpgrade();
    }

    public ManagerData? GetData(ManagerUpgradeType type) => dataDic.TryGetValue(type, out var d) ? d : null;

    public override double GetUnlockCost() => AreaPrice;

    public override void Unlock()
    {
        base.Unlock();
        Send.SendMsg(SendType.ManagerAreaUnlock, MsgArgs.Of(worldID));
    }

    /// <summary>Counts affordable tracks below their maximum; announces only a changed count.</summary>
    public void CheckCanUpgrade()
    {
        int count = 0;
        foreach (var data in dataDic.Values)
            if (data.CanUpgrade() && !data.IsMax()) count++;
        if (count == canUpgradeCount) return;
        canUpgradeCount = count;
        Send.SendMsg(SendType.ManagerCanUpgrade);
    }
}
