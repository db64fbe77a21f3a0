using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The farmhands' window: Hire, Speed and Capacity of the current world, bought with product coins.</summary>
public sealed class HRUpgradeWindow : StaffUpgradeWindow<HRUpgradeWindow>
{
    public HRInfo? hrInfo;

    protected override SendType UpgradeMsg => SendType.HRDataUpgrade;

    protected override void BindRecord()
    {
        hrInfo = HRMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID);
        tracks.Clear();
        if (hrInfo is not null) foreach (var data in hrInfo.dataDic.Values) tracks.Add(data);
    }

    protected override StaffUpgradeView CreateView(GameObject row) => new HRUpgradeView(row);
}

/// <summary>One farmhand track: free first hire in the first farm, Speed and Capacity locked until someone is hired.</summary>
public sealed class HRUpgradeView : StaffUpgradeView
{
    public const string FullKey = "已满";
    public const string LockedKey = "未解锁";
    public const string FreeKey = "免费";

    public HRUpgradeView(GameObject row) : base(row) { }

    public HRData? data => Track as HRData;

    protected override string TypeName => data?.Type.ToString() ?? "";

    protected override string IconStr => data?.refHR.IconStr ?? "";

    protected override string Desc => data?.refHR.Desc ?? "";

    protected override bool IsPercent => data?.Type == HRUpgradeType.Speed;

    protected override bool IsLocked => data?.IsLock() ?? false;

    protected override string? MarkerText(bool max) => RefLanguage.GetValue(max ? FullKey : LockedKey);

    protected override string CostText(double cost) => cost == 0 ? RefLanguage.GetValue(FreeKey) : base.CostText(cost);
}
