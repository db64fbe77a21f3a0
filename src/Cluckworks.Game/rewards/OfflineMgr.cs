using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Measures the time away from the game: the moment of every focus change and start of play is saved, and a
/// return after a minute or more offers half the income per second for the time away, at most five minutes.
/// Starting the program after it was closed counts as a return (the start of play is one).
/// </summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
    public long m_offlineDate;
    public bool hasInit;
    /// <summary>Cap of the counted time away, seconds.</summary>
    public const int maxOffTime = 300;
    /// <summary>Least time away, seconds, for which the window opens.</summary>
    public const int showWindowTime = 60;

    public long OfflineDate
    {
        get => m_offlineDate;
        set
        {
            m_offlineDate = value;
            LocalSave.SetLong(SaveKeys.OfflineDate, value);
        }
    }

    // Only a return after leaving pays: a start of play without having left (a change of farm) is no return.
    // The first start of the program is one: the game was closed before it.
    private bool _away;

    public void Init()
    {
        m_offlineDate = LocalSave.GetLong(SaveKeys.OfflineDate, "0");
        hasInit = true;
        _away = true;
    }

    /// <summary>Leaving (<paramref name="pause"/> true) stores now; coming back offers the time away.</summary>
    public void OnPause(bool pause)
    {
        if (!hasInit) return;
        long now = TimeMgr.Instance.GetTimeStamp(true);
        if (pause)
        {
            OfflineDate = now;
            _away = true;
            return;
        }
        bool wasAway = _away;
        _away = false;
        // The difference does not wrap for a damaged stored time; a clock moved back gives a negative one.
        long offTime = m_offlineDate == 0 || !wasAway ? 0 : (long)Int128.Clamp((Int128)now - m_offlineDate, long.MinValue, long.MaxValue);
        if (offTime > maxOffTime) offTime = maxOffTime;
        Runtime.Current.Log.Info("OffTime :" + offTime.ToString(CultureInfo.InvariantCulture));
        OfflineDate = now;
        if (offTime >= showWindowTime) OfflineWindow.Instance?.OpenWindow((int)offTime);
    }
}
