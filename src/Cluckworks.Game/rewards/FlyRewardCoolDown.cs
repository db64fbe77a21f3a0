using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// When a reward pick-up may next appear in the world. Not saved: every start counts a fresh 60 s.
/// Frozen (<see cref="inUse"/>) while the pick-up is out, its offer is open or its boost runs.
/// </summary>
public sealed class FlyRewardCoolDown
{
    public ADRewardType rewardType;
    /// <summary>Seconds left; ready at 0 or below.</summary>
    public float curTime;
    public float coolDownTime;
    public bool inUse;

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
    }

    public void Use() => inUse = true;

    public void SetReady()
    {
        curTime = 0;
        Send.SendMsg(SendType.FlyRewardReady);
    }

    public bool IsReady() => curTime <= 0 && !inUse;

    public void m_Update()
    {
        // The giant pick-up waits for the farm's second nest.
        if (rewardType == ADRewardType.Giant && !SecondNestUnlocked()) return;
        if (curTime <= 0 || inUse) return;
        curTime -= Runtime.Current.Time.DeltaTime;
        if (curTime <= 0) Send.SendMsg(SendType.FlyRewardReady);
    }

    private static bool SecondNestUnlocked()
    {
        var nest = NestMgr.Instance.GetGroup(WorldMgr.Instance.CurWorldID)?.GetInfo(2);
        return nest is not null && nest.IsUnlock();
    }
}
