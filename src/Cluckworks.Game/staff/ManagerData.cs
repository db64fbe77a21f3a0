using System.Globalization;

namespace Cluckworks.Game;

/// <summary>One farmer track: Speed (walking bonus) or Capacity (eggs the farmer carries).</summary>
public sealed class ManagerData : BaseUpgradeData
{
    public readonly ManagerInfo info;
    public readonly RefManager refManager;
    public float costMul = 0.5f;

    public ManagerData(ManagerInfo info, RefManager row)
    {
        this.info = info;
        refManager = row;
        LV_KEY = SaveKeys.ManagerLv(info.worldID, row.Index);
        maxLv = row.Max;
        Init();
    }

    public ManagerUpgradeType Type => refManager.ManagerUpgradeType;

    /// <summary>Price of level <paramref name="lv"/>, from the current level; no level is ever free.</summary>
    public override double GetCost(int lv, bool checkTutorial)
    {
        if (lv > maxLv) return 0;
        int l = Lv;
        double basePrice = Type switch
        {
            ManagerUpgradeType.Speed => 140.0 * l + 120,
            // The capacity ladder steepens from level 3 on.
            ManagerUpgradeType.Capacity => l <= 2 ? 40.0 * l + 60 : 80.0 * l - 40,
            _ => 0,
        };
        return Rounding.RoundHalfEven(basePrice * costMul);
    }

    public override float GetValue(int lv)
    {
        if (lv == -1) lv = Lv;
        return Type switch
        {
            ManagerUpgradeType.Speed => lv * 0.025f,
            ManagerUpgradeType.Capacity => 3 * lv + 6,
            _ => 0,
        };
    }

    public override void Upgrade(bool isFree)
    {
        base.Upgrade(isFree);
        Send.SendMsg(SendType.ManagerDataUpgrade);
        TavAdMgr.Instance.LogEvent("ManagerUpgrade:" + info.worldID.ToString(CultureInfo.InvariantCulture) + ":"
                                   + Type.ToString() + ":" + TavAdMgr.Pad4(Lv));
    }
}
