using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Wall-clock time stamps for boosts, offline time and play-time counters.</summary>
public sealed class TimeMgr : Singleton<TimeMgr>
{
    private static readonly DateTimeOffset Epoch = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public float curTime;

    /// <summary>UTC time since 1970 in whole seconds (bflag) or milliseconds, rounded to the nearest (ties to even).</summary>
    public long GetTimeStamp(bool bflag)
    {
        var span = Runtime.Current.WallClock.UtcNow - Epoch;
        double v = bflag ? span.TotalSeconds : span.TotalMilliseconds;
        return (long)Math.Round(v, MidpointRounding.ToEven);
    }
}

/// <summary>One slot of the delay scheduler: free when it has no action.</summary>
public sealed class TimeDelayProxy
{
    public float curTime;
    public float maxTime;
    public Action? action;

    public void SetData(float _time, Action _action)
    {
        maxTime = _time;
        action = _action;
        curTime = 0;
    }

    public void Stop()
    {
        action = null;
        curTime = 0;
    }

    /// <summary>Advances by one frame; the slot is freed only after the action ran, so the action may add delays.</summary>
    public void m_Update(float deltaTime)
    {
        if (action is null) return;
        curTime += deltaTime;
        if (curTime < maxTime) return;
        var run = action;
        run();
        curTime = 0;
        action = null;
    }
}

/// <summary>Runs one-shot delayed actions on game time. Slots are reused in list order and never removed.</summary>
public sealed class TimeDelayCtrl : SingletonMonoBehavior<TimeDelayCtrl>
{
    public readonly List<TimeDelayProxy> delayList = new();

    public void AddDelay(float time, Action action) => GetDelay().SetData(time, action);

    public TimeDelayProxy GetDelay()
    {
        for (int i = 0; i < delayList.Count; i++)
            if (delayList[i].action is null) return delayList[i];
        var slot = new TimeDelayProxy();
        delayList.Add(slot);
        return slot;
    }

    public void StopDelay(TimeDelayProxy delay) => delay?.Stop();

    protected override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        // The count is read at every step: slots added by an action run in this same frame.
        for (int i = 0; i < delayList.Count; i++) delayList[i].m_Update(dt);
    }
}

/// <summary>A repeating period timer that its owner advances from its own per-frame step.</summary>
public sealed class BaseTimeCheck
{
    public float curTime;
    public float checkTime;
    public Action? action;
    public bool ignoreSpeed;

    public BaseTimeCheck(float _checkTime) => checkTime = _checkTime;

    public void SetTime(float _checkTime, bool _ignoreSpeed)
    {
        checkTime = _checkTime;
        ignoreSpeed = _ignoreSpeed;
    }

    /// <summary>Sets the action (none stops the timer) and starts a new period.</summary>
    public void SetAction(Action? _action)
    {
        action = _action;
        curTime = 0;
    }

    /// <summary>One frame: when the period completes the action runs once, or <paramref name="count"/> times unless ignoreSpeed.</summary>
    public void m_Update(int count)
    {
        if (action is null) return;
        curTime += Runtime.Current.Time.DeltaTime;
        if (curTime < checkTime) return;
        curTime = 0;
        var run = action;
        if (ignoreSpeed) { run(); return; }
        for (int i = 0; i < count; i++) run();
    }
}
