using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Measures the time away from the game and pays for it: the moment of every focus change and start of play is
/// saved, and a return after a minute or more offers half the income per second for the time away, at most five
/// minutes (<see cref="maxOffTime"/>), twice that through a reward break. Starting the program after it was closed
/// counts as a return (the start of play is one).
/// </summary>
public sealed class OfflineMgr : Singleton<OfflineMgr>
{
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
        if (offTime >= showWindowTime && MakeOffer((int)offTime)) OfferMade?.Invoke();
    }

    /// <summary>What time away pays: the reward share of the income (half of it) for every second.</summary>
    public static double CashFor(int seconds) => ADRewardMgr.Instance.GetCashReward() * seconds;

    /// <summary>The product coins of time away (whole coins, cut down).</summary>
    public static int CoinFor(int seconds) => (int)(ADRewardMgr.Instance.GetCoinReward() * seconds);

    /// <summary>Makes the offer for <paramref name="seconds"/> away; none while the farm earns nothing.</summary>
    public bool MakeOffer(int seconds)
    {
        double cash = CashFor(seconds);
        int coin = CoinFor(seconds);
        if (!(cash > 0)) return false;
        offerSeconds = seconds;
        offerCash = cash;
        offerCoin = coin;
        _offerPaid = false;
        RewardStats.Instance.lastOffline = new RewardStats.OfflineReturn(seconds, cash, coin);
        return true;
    }

    /// <summary>Pays the open offer times <paramref name="mul"/> (1, or <see cref="BreakMul"/>); false when it was paid already.</summary>
    public bool Collect(int mul)
    {
        if (_offerPaid) return false;
        _offerPaid = true;
        CurrencyMgr.Instance.AddCash(offerCash * mul);
        CurrencyMgr.Instance.AddProductCoin(offerCoin * mul);
        if (RewardStats.Instance.lastOffline is { } last) last.multiplierTaken = mul;
        return true;
    }
}
