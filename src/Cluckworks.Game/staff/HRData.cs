namespace Cluckworks.Game;

/// <summary>One farmhand track: Hire (farmhands on the farm), Speed (walking bonus) or Capacity (eggs each carries).</summary>
public sealed class HRData : StaffTrackData<HRUpgradeType>
{
    public readonly HRInfo info;
    public readonly RefHR refHR;

    public HRData(HRInfo info, RefHR row)
        : base(info.worldID, SaveKeys.HRLv(info.worldID, row.Index), row.Max, SendType.HRDataUpgrade, "HRUpgrade")
    {
        this.info = info;
        refHR = row;
        Init();
    }

    public override HRUpgradeType Type => refHR.HRUpgradeType;

    /// <summary>Speed and Capacity open with the first hire.</summary>
    public bool IsLock()
    {
        if (Type == HRUpgradeType.Hire) return false;
        var hire = info.GetData(HRUpgradeType.Hire);
        return hire is null || hire.Lv <= 0;
    }

    /// <summary>The first farmhand of the first world is free when asked with the tutorial in mind.</summary>
    protected override double BasePrice(int l, bool checkTutorial) => Type switch
    {
        HRUpgradeType.Hire => l == 0 && checkTutorial && worldID == WorldMgr.FirstWorldID ? 0 : 1500.0 * l + 2200,
        HRUpgradeType.Speed => 55.0 * l + 140,
        HRUpgradeType.Capacity => 25.0 * l + 100,
        _ => 0,
    };

    protected override float ValueAt(int lv) => Type switch
    {
        HRUpgradeType.Hire => lv,
        HRUpgradeType.Speed => lv * 0.025f,
        HRUpgradeType.Capacity => lv + 5,
        _ => 0,
    };
}
