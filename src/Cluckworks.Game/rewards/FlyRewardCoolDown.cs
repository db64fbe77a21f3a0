using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// When a reward pick-up may next appear in the world. Not saved: every start counts a fresh 60 s.
/// Frozen (<see cref="inUse"/>) while the pick-up is out, its offer is open or its boost runs. Once its own count
/// is out, the pick-up still waits for its advert placement to be ready (the advert service's cap on the placement,
/// which is saved): a pick-up whose offer could not be paid for does not appear.
/// </summary>
public sealed class FlyRewardCoolDown
{
    public ADRewardType rewardType;
    /// <summary>Seconds left; ready at 0 or below.</summary>
    public float curTime;
    public float coolDownTime;
    public bool inUse;

    // FlyRewardReady has gone out for this round of the count.
    private bool _announced;

    public FlyRewardCoolDown(ADRewardType type)
    {
        rewardType = type;
        coolDownTime = 60f;
        curTime = 60f;
        inUse = false;
        // A boost restored from the save still runs: no pick-up of its kind until it has ended.
        if (Boosts.IsBoost(type)) inUse = ADRewardMgr.Instance.IsInUse(type);
    }

    public void Reset()
    {
        inUse = false;
        curTime = coolDownTime;
        _announced = false;
    }

    public void Use() => inUse = true;

    public void SetReady()
    {
        curTime = 0;
        _announced = true;
        Send.SendMsg(SendType.FlyRewardReady);
    }

    /// <summary>Its own count is out, it is not frozen, and its advert placement is ready.</summary>
    public bool IsReady() => curTime <= 0 && !inUse && PlacementReady();

    public void m_Update()
    {
        // The giant pick-up waits for the farm's second nest.
        if (rewardType == ADRewardType.Giant && !SecondNestUnlocked()) return;
        if (inUse) return;
        if (curTime > 0)
        {
            curTime -= Runtime.Current.Time.DeltaTime;
            if (curTime > 0) return;
        }
        if (_announced || !PlacementReady()) return;
        _announced = true;
        Send.SendMsg(SendType.FlyRewardReady);
    }

    private bool PlacementReady() => TavAdMgr.RewardADWait(rewardType) <= 0;

    private static bool SecondNestUnlocked()
    {
        var nest = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)?.GetInfo(2);
        return nest is not null && nest.IsUnlock();
    }
}
