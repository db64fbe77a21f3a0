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

    /// <summary>A turn of the wheel: the winning slot's Index, drawn by weight (0 when none can be), and the turn counted.</summary>
    public int Spin()
    {
        int index = GetSpinIndex();
        RewardStats.Instance.spins++;
        return index;
    }

    /// <summary>Pays the slot a turn stopped on; the slot, or none for an Index without one.</summary>
    public SpinInfo? Pay(int index)
    {
        var info = GetSpinInfo(index);
        info?.GetReward();
        return info;
    }

    /// <summary>The cash a turn pays on average now (product-coin slots count nothing), for whoever weighs a turn.</summary>
    public double ExpectedCash()
    {
        if (!CanSpin) return 0;
        double expected = 0;
        for (int i = 0; i < infoList.Count; i++)
        {
            var info = infoList[i];
            if (info.rewardType == RewardType.Coin) expected += info.GetRewardValue() * info.refSpin.Probability;
        }
        return expected / totalProbability;
    }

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
