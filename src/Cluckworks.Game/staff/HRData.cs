using System.Globalization;

namespace Cluckworks.Game;

/// <summary>One worker track: Hire (workers on the farm), Speed (walking bonus) or Capacity (eggs each carries).</summary>
public sealed class HRData : BaseUpgradeData
{
    public readonly HRInfo info;
    public readonly RefHR refHR;
    public float costMul = 0.5f;

    public HRData(HRInfo info, RefHR row)
    {
        this.info = info;
        refHR = row;
        LV_KEY = SaveKeys.HRLv(info.worldID, row.Index);
        maxLv = row.Max;
        Init();
    }

    public HRUpgradeType Type => refHR.HRUpgradeType;

    /// <summary>Speed and Capacity open with the first hire.</summary>
    public bool IsLock()
    {
        if (Type == HRUpgradeType.Hire) return false;
        var hire = info.GetData(HRUpgradeType.Hire);
        return hire is null || hire.Lv <= 0;
    }

    /// <summary>
    /// Price of level <paramref name="lv"/>, from the current level; the first worker of the first world is free
    /// when asked with the tutorial in mind.
    /// </summary>
    public override double GetCost(int lv, bool checkTutorial)
    {
        if (lv > maxLv) return 0;
        int l = Lv;
        double basePrice = Type switch
        {
            HRUpgradeType.Hire => l == 0 && checkTutorial && info.worldID == WorldMgr.FirstWorldID ? 0 : 1500.0 * l + 2200,
            HRUpgradeType.Speed => 55.0 * l + 140,
            HRUpgradeType.Capacity => 25.0 * l + 100,
            _ => 0,
        };
        return Rounding.RoundHalfEven(basePrice * costMul);
    }

    public override float GetValue(int lv)
    {
        if (lv == -1) lv = Lv;
        return Type switch
        {
            HRUpgradeType.Hire => lv,
            HRUpgradeType.Speed => lv * 0.025f,
            HRUpgradeType.Capacity => lv + 5,
            _ => 0,
        };
    }

    public override void Upgrade(bool isFree)
    {
        base.Upgrade(isFree);
        Send.SendMsg(SendType.HRDataUpgrade);
        TavAdMgr.Instance.LogEvent("HRUpgrade:" + info.worldID.ToString(CultureInfo.InvariantCulture) + ":"
                                   + Type.ToString() + ":" + TavAdMgr.Pad4(Lv));
    }
}
