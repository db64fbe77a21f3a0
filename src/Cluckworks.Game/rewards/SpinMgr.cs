using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>One slot of the lucky spin and what it pays, scaled by the farm's income at the moment asked.</summary>
public sealed class SpinInfo
{
    public readonly RefSpin refSpin;
    public readonly RewardType rewardType;

    public SpinInfo(RefSpin refSpin)
    {
        this.refSpin = refSpin;
        rewardType = refSpin.RewardType;
    }

    public double GetRewardValue() => rewardType switch
    {
        RewardType.Coin => ADRewardMgr.Instance.GetCashReward() * refSpin.Value,
        RewardType.ProductCoin => (int)(ADRewardMgr.Instance.GetCoinReward() * refSpin.Value),
        RewardType.Item => 1,
        _ => refSpin.Value,
    };

    public void GetReward()
    {
        double v = GetRewardValue();
        switch (rewardType)
        {
            case RewardType.Coin:
                CurrencyMgr.Instance.AddCash(v);
                RewardStats.Instance.spinCash += v;
                break;
            case RewardType.ProductCoin:
                CurrencyMgr.Instance.AddProductCoin(v);
                RewardStats.Instance.spinProductCoin += v;
                break;
        }
    }
}

/// <summary>The lucky spin's slots, from the spin table, and the weighted draw of the winner.</summary>
public sealed class SpinMgr : SingletonMonoBehavior<SpinMgr>
{
    public readonly List<SpinInfo> infoList = new();
    public int totalProbability;

    public void Init() => InitDic();

    public void InitDic()
    {
        infoList.Clear();
        totalProbability = 0;
        foreach (var record in RefSpin.cacheMap.Values)
        {
            infoList.Add(new SpinInfo(record));
            totalProbability += record.Probability;
        }
        if (infoList.Count > 0 && totalProbability <= 0)
            Runtime.Log.Warning("spin table weights add up to " + totalProbability.ToString(CultureInfo.InvariantCulture) + "; the lucky spin is off");
    }

    /// <summary>False when no slot can be drawn (no slots, or weights that add up to 0 or less).</summary>
    public bool CanSpin => infoList.Count > 0 && totalProbability > 0;

    /// <summary>The Index of the winning slot; 0 when there is none to draw.</summary>
    public int GetSpinIndex()
    {
        if (!CanSpin) return 0;
        return GetSpinIndex(Runtime.Random.RangeInclusive(1, totalProbability));
    }

    /// <summary>The slot that r (1 … total weight) falls into: the first whose running sum of weights reaches it.</summary>
    public int GetSpinIndex(int r)
    {
        int sum = 0;
        for (int i = 0; i < infoList.Count; i++)
        {
            sum += infoList[i].refSpin.Probability;
            if (sum >= r) return infoList[i].refSpin.Index;
        }
        return 0;
    }

    public SpinInfo? GetSpinInfo(int index)
    {
        for (int i = 0; i < infoList.Count; i++)
            if (infoList[i].refSpin.Index == index) return infoList[i];
        return null;
    }
}
