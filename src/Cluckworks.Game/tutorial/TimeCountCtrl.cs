using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Counts the minutes of active play (only while the farm earns) and reports each of the first hundred of
/// the first day as an analytics event. The counters survive restarts; a partial minute does not.
/// </summary>
public sealed class TimeCountCtrl : SingletonMonoBehavior<TimeCountCtrl>
{
    public const string FIRST_GAME_DATE_KEY = "FirstGameDate";
    public const string COUNT_DAY_KEY = "CountDay";
    public const string COUNT_MINUTE_KEY = "CountMinute";

    private const long SecondsPerDay = 24 * 60 * 60;

    public long m_firstGameDate;
    public int m_countDay;
    public int m_countMinute;
    /// <summary>Seconds towards the next counted minute.</summary>
    public float countTime;

    // Nothing is counted before the saved counters have been read.
    private bool _isInit;

    public long FirstGameDate
    {
        get => m_firstGameDate;
        set
        {
            m_firstGameDate = value;
            LocalSave.SetLong(FIRST_GAME_DATE_KEY, value);
        }
    }

    public int CountDay
    {
        get => m_countDay;
        set
        {
            m_countDay = value;
            LocalSave.SetInt(COUNT_DAY_KEY, value);
        }
    }

    public int CountMinute
    {
        get => m_countMinute;
        set
        {
            m_countMinute = value;
            LocalSave.SetInt(COUNT_MINUTE_KEY, value);
        }
    }

    /// <summary>Run at every start of play.</summary>
    public void Init()
    {
        MakeMinuteTexts();
        m_firstGameDate = LocalSave.GetLong(FIRST_GAME_DATE_KEY, "");
        if (m_firstGameDate == 0) FirstGameDate = TimeMgr.Instance.GetTimeStamp(true);

        m_countMinute = LocalSave.GetInt(COUNT_MINUTE_KEY, -1);
        if (m_countMinute < 0)
        {
            CountMinute = 0;
            TavAdMgr.Instance.LogEvent("newminute:minute" + TavAdMgr.Pad4(m_countMinute));
        }

        m_countDay = LocalSave.GetInt(COUNT_DAY_KEY, 0);
        _isInit = true;
        CheckDate();
    }

    /// <summary>From 24 hours after the first start on, every check counts a new day and starts the minutes over.</summary>
    public void CheckDate()
    {
        if (m_firstGameDate == 0) return;
        // Wide arithmetic: a first date far in the past (a damaged save) must not wrap round to a negative age.
        Int128 wholeDays = ((Int128)TimeMgr.Instance.GetTimeStamp(true) - m_firstGameDate) / SecondsPerDay;
        if (wholeDays < 1) return;
        CountMinute = 0;
        CountDay = AddOne(m_countDay);
        countTime = 0;
        LogEvent();
    }

    public void LogEvent()
    {
        // Written in a buffer: the line goes out every minute of play, for as long as the farm is played.
        var line = new LineText(stackalloc char[64]);
        line.Add("【log】day :");
        line.Add(m_countDay);
        line.Add(",minute : ");
        line.Add(m_countMinute);
        Runtime.Log.Info(line.Text);
        if (m_countDay > 1 || m_countMinute > LastEventMinute) return;
        TavAdMgr.Instance.LogEvent(_minuteEvents?[m_countMinute] ?? MinuteEvent(m_countMinute));
    }

    private const int LastEventMinute = 100;

    // The texts of the minutes that send events (days 0 and 1, minutes 0 to 100), made once at the start of play so
    // that counting a minute allocates nothing.
    private string[]? _minuteEvents;

    private void MakeMinuteTexts()
    {
        if (_minuteEvents is not null) return;
        _minuteEvents = new string[LastEventMinute + 1];
        for (int m = 0; m <= LastEventMinute; m++) _minuteEvents[m] = MinuteEvent(m);
    }

    private static string MinuteEvent(int minute) => "minute:minute" + TavAdMgr.Pad4(minute);

    protected override void Update()
    {
        if (!_isInit) return;
        // Only play that earns counts.
        if (NestMgr.Instance.secondIncome == 0) return;
        countTime += Runtime.Time.DeltaTime;
        if (countTime < 60f) return;
        CountMinute = AddOne(m_countMinute);
        countTime = 0;
        LogEvent();
        CheckDate();
    }

    // A counter at the top of its range stays there instead of wrapping round to negative (and to new events).
    private static int AddOne(int v) => v == int.MaxValue ? v : v + 1;
}
