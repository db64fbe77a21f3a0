namespace Cluckworks.Game;

/// <summary>One farmer track: Speed (walking bonus) or Capacity (eggs the farmer carries); no level is ever free.</summary>
public sealed class ManagerData : StaffTrackData<ManagerUpgradeType>
{
    public readonly ManagerInfo info;
    public readonly RefManager refManager;

    public ManagerData(ManagerInfo info, RefManager row)
        : base(info.worldID, SaveKeys.ManagerLv(info.worldID, row.Index), row.Max, SendType.ManagerDataUpgrade, "ManagerUpgrade")
    {
        this.info = info;
        refManager = row;
        Init();
    }

    public override ManagerUpgradeType Type => refManager.ManagerUpgradeType;

    protected override double BasePrice(int l, bool checkTutorial) => Type switch
    {
        ManagerUpgradeType.Speed => 140.0 * l + 120,
        // The capacity ladder steepens from level 3 on.
        ManagerUpgradeType.Capacity => l <= 2 ? 40.0 * l + 60 : 80.0 * l - 40,
        _ => 0,
    };

    protected override float ValueAt(int lv) => Type switch
    {
        ManagerUpgradeType.Speed => lv * 0.025f,
        ManagerUpgradeType.Capacity => 3 * lv + 6,
        _ => 0,
    };
}
