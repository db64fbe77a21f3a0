using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Measures the time away from the game and pays for it: half the income per second for the time away, at most
/// five minutes (<see cref="maxOffTime"/>), when it was a minute or more; twice that through a reward break
/// (<see cref="MakeOffer"/>, <see cref="Collect"/>; the window only shows the offer). Time away is only time the farm did not run:
/// the program was closed (from the moment saved at its quit, or at its last focus change, to the next start of
/// play), or the machine slept (or the program was stopped) while it ran, seen as the wall clock running ahead of the
/// frames by more than <see cref="SleepGapSeconds"/>. Time with the window unfocused is not away: the farm plays on
/// meanwhile (farmhands sell, nests lay), so paying for it again would pay twice.
/// </summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
    /// <summary>A frame whose wall-clock length exceeds its own length by more than this is time the program did not run.</summary>
    public const double SleepGapSeconds = 5;

    public long m_offlineDate;
    public bool hasInit;
    /// <summary>Cap of the counted time away, seconds.</summary>
    public const int maxOffTime = 300;
    /// <summary>Least time away, seconds, for which the window opens.</summary>
    public const int showWindowTime = 60;
    /// <summary>Taking the offer through a reward break pays it this many times.</summary>
    public const int BreakMul = 2;

    /// <summary>The open offer of time away: its seconds (capped), cash and product coins. Paid once.</summary>
    public int offerSeconds;
    /// <summary>The real time away behind the open offer, seconds (the counted time is capped; this is not).</summary>
    public long offerAway;
    public double offerCash;
    public int offerCoin;
    private bool _offerPaid = true;

    /// <summary>An offer was made on coming back; the window layer listens and shows it (the model opens no window).</summary>
    public event Action? OfferMade;

    public long OfflineDate
    {
        get => m_offlineDate;
        set
        {
            m_offlineDate = value;
            LocalSave.SetLong(SaveKeys.OfflineDate, value);
        }
    }

    // The start of the program is a return still to be counted (the game was closed before it); a start of play
    // after it (a change of farm) is none.
    private bool _away;
    private Action? _onQuit;
    // The wall clock at the last frame, in seconds, to see it jump ahead of the frames.
    private double _lastWall;
    private bool _watching;

    public void Init()
    {
        m_offlineDate = LocalSave.GetLong(SaveKeys.OfflineDate, "0");
        hasInit = true;
        _away = true;
        _watching = false;
        // The quit is the last moment the farm ran, focused or not.
        if (_onQuit is null) Runtime.Current.Quitting += _onQuit = OnQuit;
    }

    private void OnQuit()
    {
        if (hasInit) OfflineDate = TimeMgr.Instance.GetTimeStamp(true);
    }

    /// <summary>
    /// Focus changes and the start of play. Losing focus (<paramref name="pause"/> true) keeps the moment; coming back
    /// offers time away only for the first start of play of the program, counted from the moment kept before it.
    /// </summary>
    public void OnPause(bool pause)
    {
        if (!hasInit) return;
        long now = TimeMgr.Instance.GetTimeStamp(true);
        if (pause)
        {
            OfflineDate = now;
            return;
        }
        bool wasAway = _away;
        _away = false;
        // The difference does not wrap for a damaged stored time; a clock moved back gives a negative one.
        long away = m_offlineDate == 0 || !wasAway ? 0 : (long)Int128.Clamp((Int128)now - m_offlineDate, long.MinValue, long.MaxValue);
        Return(away, now);
    }

    /// <summary>Per frame: a wall clock that ran ahead of the frame by more than a few seconds is time away during play.</summary>
    public void m_Update()
    {
        if (!hasInit) return;
        var rt = Runtime.Current;
        double wall = (rt.WallClock.UtcNow - DateTimeOffset.UnixEpoch).TotalSeconds;
        double gap = wall - _lastWall - rt.Time.UnscaledDeltaTime;
        bool watching = _watching;
        _watching = true;
        _lastWall = wall;
        if (!watching || !(gap > SleepGapSeconds)) return;
        // Only in play, and not before the start of the program has been counted.
        if (_away || GameStateMgr.Instance.curState != GameState.Battle) return;
        rt.Log.Info("the wall clock ran " + gap.ToString("0", CultureInfo.InvariantCulture) + " s ahead of the frames: the farm stood still");
        Return((long)Math.Round(gap), TimeMgr.Instance.GetTimeStamp(true));
    }

    private void Return(long away, long now)
    {
        long offTime = away > maxOffTime ? maxOffTime : away;
        Runtime.Current.Log.Info("OffTime :" + offTime.ToString(CultureInfo.InvariantCulture));
        OfflineDate = now;
        if (offTime >= showWindowTime && MakeOffer((int)offTime, away)) OfferMade?.Invoke();
    }

    /// <summary>What time away pays: the reward share of the income (half of it) for every second.</summary>
    public static double CashFor(int seconds) => ADRewardMgr.Instance.GetCashReward() * seconds;

    /// <summary>The product coins of time away (whole coins, cut down).</summary>
    public static int CoinFor(int seconds) => (int)(ADRewardMgr.Instance.GetCoinReward() * seconds);

    /// <summary>
    /// Makes the offer for the <paramref name="seconds"/> counted (at most the cap); the real time away
    /// (<paramref name="secondsAway"/>, by default the seconds counted) is kept for the window to say. None while the
    /// farm earns nothing.
    /// </summary>
    public bool MakeOffer(int seconds, long secondsAway = -1)
    {
        if (secondsAway < seconds) secondsAway = seconds;
        seconds = Math.Clamp(seconds, 0, maxOffTime);
        double cash = CashFor(seconds);
        int coin = CoinFor(seconds);
        if (!(cash > 0)) return false;
        offerSeconds = seconds;
        offerCash = cash;
        offerCoin = coin;
        offerAway = secondsAway;
        _offerPaid = false;
        RewardStats.Instance.lastOffline = new RewardStats.OfflineReturn(seconds, cash, coin) { realSecondsAway = secondsAway };
        return true;
    }

    /// <summary>Pays the open offer times <paramref name="mul"/> (1, or <see cref="BreakMul"/>); false when it was paid already.</summary>
    public bool Collect(int mul)
    {
        if (_offerPaid) return false;
        _offerPaid = true;
        CurrencyMgr.Instance.AddCash(offerCash * mul);
        RewardStats.Instance.cashOffline += offerCash * mul;
        CurrencyMgr.Instance.AddProductCoin(offerCoin * mul);
        if (RewardStats.Instance.lastOffline is { } last) last.multiplierTaken = mul;
        return true;
    }
}
