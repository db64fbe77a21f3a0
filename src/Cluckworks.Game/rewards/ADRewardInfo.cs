using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// One timed boost. Only its wall-clock end time is saved; the state follows from it, so time spent outside
/// the game counts against a running boost.
/// </summary>
public sealed class ADRewardInfo
{
    /// <summary>End time of the running boost in Unix seconds; 0 when none has run or the last one ended in play.</summary>
    public long m_adRewardTime;
    public ADRewardType adRewardType;
    /// <summary>Duration in seconds.</summary>
    public int maxRewardTime = 60;
    /// <summary>Seconds since the last expiry check.</summary>
    public float curTime;
    /// <summary>Interval of the expiry check.</summary>
    public float refreshTime = 1.0f;
    public ADRewardState state;
    /// <summary>Remaining fraction of the duration, as last computed.</summary>
    public float progress;
    /// <summary>The "now" of the last progress computation.</summary>
    public long curTimeStamp;

    private readonly string _saveKey;
    private MsgArgs? _endArgs;

    public ADRewardInfo(ADRewardType type, int rewardTime)
    {
        adRewardType = type;
        maxRewardTime = rewardTime;
        refreshTime = 1.0f;
        _saveKey = SaveKeys.ADRewardTime(type.ToString());
        m_adRewardTime = LocalSave.GetLong(_saveKey, "0");
        if (ClampEndTime(TimeMgr.Instance.GetTimeStamp(true)))
            Runtime.Current.Log.Warning("boost " + _saveKey + " ended beyond its duration (clock set back); shortened to the full duration");
        state = ADRewardState.Ready;
        if (GetTimeProgress() > 0) state = ADRewardState.InUse;
    }

    /// <summary>The end time; every write is saved at once.</summary>
    public long ADRewardTime
    {
        get => m_adRewardTime;
        set
        {
            m_adRewardTime = value;
            LocalSave.SetLong(_saveKey, value);
        }
    }

    public string SaveKey => _saveKey;

    /// <summary>Remaining fraction of the duration, 0 to 1, measured now.</summary>
    public float GetTimeProgress()
    {
        long now = TimeMgr.Instance.GetTimeStamp(true);
        curTimeStamp = now;
        ClampEndTime(now);
        progress = Math.Clamp((float)SecondsLeft(now) / (float)maxRewardTime, 0f, 1f);
        return progress;
    }

    /// <summary>Seconds left of the running boost, without touching the last computed progress (reports).</summary>
    public long RemainingSeconds()
    {
        long left = SecondsLeft(TimeMgr.Instance.GetTimeStamp(true));
        return Math.Clamp(left, 0, maxRewardTime);
    }

    /// <summary>Starts the boost, or restarts it at its full duration: durations never add up.</summary>
    public void Use()
    {
        state = ADRewardState.InUse;
        ADRewardTime = TimeMgr.Instance.GetTimeStamp(true) + maxRewardTime;
        RewardStats.Count(RewardStats.Instance.boostsStarted, adRewardType);
        Send.SendMsg(SendType.ADRewardStateChange, new MsgArgs().AddEnum(adRewardType).Add(true));
    }

    /// <summary>Ends the boost at the next check.</summary>
    public void TimeOut()
    {
        curTime = refreshTime;
        ADRewardTime = m_adRewardTime - maxRewardTime;
    }

    public void CheckState() => state = GetTimeProgress() > 0 ? ADRewardState.InUse : ADRewardState.Ready;

    /// <summary>Per frame while running: once a second, checks whether the end time has passed.</summary>
    public void m_Update()
    {
        if (state != ADRewardState.InUse) return;
        curTime += Runtime.Current.Time.DeltaTime;
        if (curTime < refreshTime) return;
        curTime = 0;
        if (GetTimeProgress() > 0) return;

        state = ADRewardState.Ready;
        ADRewardTime = 0;
        Send.SendMsg(SendType.ADRewardStateChange, (_endArgs ??= new MsgArgs().AddEnum(adRewardType).Add(false)));
        ADRewardMgr.Instance.ResetFlyTime(adRewardType);
    }

    // A wall clock set back can leave the end time further away than a whole boost; such a boost would outlast
    // its duration, so its end is brought to now + duration (and saved).
    private bool ClampEndTime(long now)
    {
        if (SecondsLeft(now) <= maxRewardTime) return false;
        ADRewardTime = now + maxRewardTime;
        return true;
    }

    // End − now. An end of 0 is "none", also while the clock stands before 1970 (where 0 would lie ahead), and the
    // difference does not wrap: an end far in the past (a damaged save) must not come out as far ahead.
    private long SecondsLeft(long now) =>
        m_adRewardTime == 0 ? 0 : (long)Int128.Clamp((Int128)m_adRewardTime - now, long.MinValue, long.MaxValue);
}
