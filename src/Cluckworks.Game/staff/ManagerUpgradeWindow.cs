using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The windmill's window: the farmer's own Speed and Capacity in the current world, bought with product coins.</summary>
public sealed class ManagerUpgradeWindow : StaffUpgradeWindow<ManagerUpgradeWindow>
{
    public ManagerInfo? managerInfo;

    protected override SendType UpgradeMsg => SendType.ManagerDataUpgrade;

    protected override void BindRecord()
    {
        managerInfo = ManagerMgr.Instance.GetInfo(WorldMgr.Instance.CurWorldID);
        tracks.Clear();
        if (managerInfo is not null) foreach (var data in managerInfo.dataDic.Values) tracks.Add(data);
    }

    protected override StaffUpgradeView CreateView(GameObject row) => new ManagerUpgradeView(row);
}

/// <summary>One farmer track: never locked, its price always a number, the marker shown only at the top level.</summary>
public sealed class ManagerUpgradeView : StaffUpgradeView
{
    public ManagerUpgradeView(GameObject row) : base(row) { }

    public ManagerData? data => Track as ManagerData;

    protected override string TypeName => data?.Type.ToString() ?? "";

    protected override string IconStr => data?.refManager.IconStr ?? "";

    protected override string Desc => data?.refManager.Desc ?? "";

    protected override bool IsPercent => data?.Type == ManagerUpgradeType.Speed;

    // The template's "MAX" in the player's language (a LangProxy on the row would undo the farmhands' "Locked").
    protected override string? MarkerText(bool max) => RefLanguage.GetValue(HRUpgradeView.FullKey);
}
