using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The model behind every advert reward: the three timed boosts with their saved end times, the pick-up
/// cool-downs, and the share of income paid as one-shot rewards. Ticked by the start-up object while playing.
/// </summary>
public sealed class ADRewardMgr : Singleton<ADRewardMgr>
{
    /// <summary>Share of the income per second used for one-shot rewards.</summary>
    public const float rewardMul = 0.5f;

    /// <summary>The timed boosts, in the order of <see cref="Boosts.All"/>.</summary>
    public readonly Dictionary<ADRewardType, ADRewardInfo> infoDic = new();

    /// <summary>The pick-up cool-downs: the gold egg's, then each boost's that a pick-up offers, in the list's order.</summary>
    public readonly List<FlyRewardCoolDown> flyRewardList = new();

    // Dictionary enumeration order is insertion order only until something is removed; nothing ever is,
    // but the tick walks this list so its order is fixed by construction.
    private readonly List<ADRewardInfo> _infoOrder = new();

    public void Init()
    {
        var boosts = Boosts.All;
        for (int i = 0; i < boosts.Length; i++) AddTimeReward(boosts[i].Type, boosts[i].Seconds);
        // The boosts exist first: a cool-down reads its boost's state when it is made.
        AddFly(ADRewardType.FlyCoin);
        for (int i = 0; i < boosts.Length; i++)
            if (boosts[i].PickUp) AddFly(boosts[i].Type);

        Send.RegisterMsg(SendType.HideFlyReward, HideFlyReward);

        var report = Runtime.Current.Report;
        report.AddSection("boosts", BoostReport);
        report.AddSection("coolDowns", CoolDownReport);
        report.AddSection("placements", PlacementReport);
        RewardStats.AddReport();
    }

    public void AddTimeReward(ADRewardType type, int rewardTime)
    {
        if (infoDic.ContainsKey(type)) return;
        var info = new ADRewardInfo(type, rewardTime);
        infoDic.Add(type, info);
        _infoOrder.Add(info);
    }

    private void AddFly(ADRewardType type)
    {
        if (GetFly(type) is null) flyRewardList.Add(new FlyRewardCoolDown(type));
    }

    public ADRewardInfo? GetInfo(ADRewardType type) => infoDic.TryGetValue(type, out var info) ? info : null;

    /// <summary>Whether the timed boost of this type runs now (false for a type that is no timed boost).</summary>
    public bool IsInUse(ADRewardType type) => infoDic.TryGetValue(type, out var info) && info.state == ADRewardState.InUse;

    /// <summary>Factor on the nests' laying speed: the running boosts' laying factors (×2 with the speed-up).</summary>
    public float LayingSpeedMul => RunningProduct(static b => b.LayingMul);

    /// <summary>Factor on what the sale area pays: the running boosts' income factors (×2 with the income boost).</summary>
    public float IncomeMul => RunningProduct(static b => b.IncomeMul);

    /// <summary>
    /// Factor on the farmer's walking speed: 1, 1.5 or 2.25 from the running boosts' walking factors, a giant-form
    /// boost's counting while he has the giant form (<paramref name="giant"/>: the form follows its boost with a delay).
    /// </summary>
    public float WalkSpeedMul(bool giant)
    {
        float mul = 1f;
        var boosts = Boosts.All;
        for (int i = 0; i < boosts.Length; i++)
            if (boosts[i].GiantForm ? giant : IsInUse(boosts[i].Type)) mul *= boosts[i].WalkMul;
        return mul;
    }

    /// <summary>Factor on the farmhands' walking speed: the running boosts' (×1.5 with the speed-up; the giant form is the farmer's).</summary>
    public float FarmhandWalkMul => RunningProduct(static b => b.FarmhandWalkMul);

    // The product of one factor over the running boosts (a static lambda: nothing is allocated per call).
    private float RunningProduct(Func<Boost, float> factor)
    {
        float mul = 1f;
        var boosts = Boosts.All;
        for (int i = 0; i < boosts.Length; i++)
            if (IsInUse(boosts[i].Type)) mul *= factor(boosts[i]);
        return mul;
    }

    public FlyRewardCoolDown? GetFly(ADRewardType type)
    {
        for (int i = 0; i < flyRewardList.Count; i++)
            if (flyRewardList[i].rewardType == type) return flyRewardList[i];
        return null;
    }

    public void ResetFlyTime(ADRewardType type) => GetFly(type)?.Reset();

    public void UseFlyTime(ADRewardType type) => GetFly(type)?.Use();

    public void SetFlyReady(ADRewardType type) => GetFly(type)?.SetReady();

    /// <summary>The pick-up may appear: its count is out, it is not frozen and its advert placement is ready.</summary>
    public bool CheckFlyReady(ADRewardType type) => GetFly(type)?.IsReady() ?? false;

    /// <summary>The gold egg pays this many seconds of the reward share of the income.</summary>
    public const int GoldEggSeconds = 300;

    /// <summary>The gold egg's cash: <see cref="GoldEggSeconds"/> of the reward share of the income now.</summary>
    public double GoldEggCash() => GetCashReward() * GoldEggSeconds;

    /// <summary>The gold egg's product coins (whole coins, cut down).</summary>
    public int GoldEggCoin() => (int)(GetCoinReward() * GoldEggSeconds);

    /// <summary>Pays the gold egg's gift as it was offered, and its pick-up's cool-down starts again.</summary>
    public void PayGoldEgg(double cash, int coin)
    {
        ResetFlyTime(ADRewardType.FlyCoin);
        CurrencyMgr.Instance.AddCash(cash);
        RewardStats.Instance.cashGoldEgg += cash;
        CurrencyMgr.Instance.AddProductCoin(coin);
    }

    /// <summary>Cash per second of all nests times the reward share.</summary>
    public double GetCashReward() => NestMgr.Instance.secondIncome * rewardMul;

    /// <summary>Product coins per second of all nests times the reward share.</summary>
    public double GetCoinReward() => NestMgr.Instance.secondProductCoin * rewardMul;

    // While held (the pause window is open) the running boosts keep their time left: their end times move on with the
    // wall clock, second by second, and are saved at once, so a quit from the pause keeps them too.
    private bool _held;
    private long _heldAt;

    /// <summary>True while the boosts hold their time left.</summary>
    public bool BoostsHeld => _held;

    /// <summary>Holds the running boosts (the game is paused) or lets them run on.</summary>
    public void HoldBoosts(bool hold)
    {
        if (hold == _held) return;
        if (!hold) ShiftHeldBoosts();
        _held = hold;
        _heldAt = TimeMgr.Instance.GetTimeStamp(true);
    }

    private void ShiftHeldBoosts()
    {
        if (!_held) return;
        long now = TimeMgr.Instance.GetTimeStamp(true);
        long by = now - _heldAt;
        if (by == 0) return;
        _heldAt = now;
        // A clock moved back during the pause gives nothing back and takes nothing.
        if (by < 0) return;
        for (int i = 0; i < _infoOrder.Count; i++)
        {
            var info = _infoOrder[i];
            if (info.state == ADRewardState.InUse && info.m_adRewardTime != 0) info.ADRewardTime = info.m_adRewardTime + by;
        }
    }

    /// <summary>Per frame while playing. The whole tutorial freezes boost expiry and the cool-downs; a pause holds the boosts.</summary>
    public void m_Update()
    {
        ShiftHeldBoosts();
        if (TutorialMgr.Instance.InTutorial()) return;
        for (int i = 0; i < _infoOrder.Count; i++) _infoOrder[i].m_Update();
        for (int i = 0; i < flyRewardList.Count; i++) flyRewardList[i].m_Update();
    }

    // The fly-by element announces that it has gone; the model keeps no state for it.
    private void HideFlyReward(MsgArgs args) { }

    private object BoostReport()
    {
        var boosts = new Dictionary<string, object>();
        for (int i = 0; i < _infoOrder.Count; i++)
        {
            var info = _infoOrder[i];
            boosts[info.adRewardType.ToString()] = new Dictionary<string, object>
            {
                ["state"] = info.state.ToString(),
                ["remainingSeconds"] = IsInUse(info.adRewardType) ? info.RemainingSeconds() : 0L,
                ["endTime"] = info.m_adRewardTime,
            };
        }
        return boosts;
    }

    // Each advert placement's wait before the service allows its next break, as the service tells it.
    private static object PlacementReport()
    {
        var list = new Dictionary<string, object>();
        foreach (var type in Enum.GetValues<ADRewardType>())
            list[TavAdMgr.PlacementName(type)] = new Dictionary<string, object>
            {
                ["coolDown"] = PlacementCoolDowns.CoolDownOf(TavAdMgr.PlacementName(type)),
                ["remainingSeconds"] = Math.Round(TavAdMgr.RewardADWait(type), 3),
            };
        return list;
    }

    private object CoolDownReport()
    {
        var list = new Dictionary<string, object>();
        for (int i = 0; i < flyRewardList.Count; i++)
        {
            var fly = flyRewardList[i];
            list[fly.rewardType.ToString()] = new Dictionary<string, object>
            {
                ["remainingSeconds"] = Math.Round(Math.Max(0, fly.curTime), 3),
                ["frozen"] = fly.inUse,
            };
        }
        return list;
    }
}
