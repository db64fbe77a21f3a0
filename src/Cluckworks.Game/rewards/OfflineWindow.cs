using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>What the farm earned while the player was away: take it, or take twice as much after a reward break.</summary>
public sealed class OfflineWindow : BaseWindowWrapper<OfflineWindow>
{
    public const string ClosePath = "Root/BG/btnClose";
    public const string CashPath = "Root/BG/missionsBg/txtCash";
    public const string CoinPath = "Root/BG/missionsBg/txtCoin";
    public const string ADPath = "Root/BG/btnAD";
    public const string TimePath = "Root/BG/txtTime";

    public UiButton? btnClose;
    public UiText? txtCash;
    public UiText? txtProductCoin;
    public UiButton? btnAD;
    public UiText? txtTime;
    public double rewardCash;
    public int rewardCoin;
    public ADRewardType adType = ADRewardType.Offline;

    private Action? _onSuccess;

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
        txtCash = Util.GetChildControl<UiText>(GameObject, CashPath);
        txtProductCoin = Util.GetChildControl<UiText>(GameObject, CoinPath);
        btnAD = Util.GetChildControl<UiButton>(GameObject, ADPath);
        txtTime = Util.GetChildControl<UiText>(GameObject, TimePath);
        _onSuccess = SuccessAD;
    }

    /// <summary>Take (the plain collect, which is also the way out).</summary>
    public override UiButton? DefaultFocus() => btnClose;

    protected override UiButton? BackButton => btnClose;

    /// <summary>
    /// Has the model make the offer for the seconds counted (<paramref name="offlineTime"/>, at most the cap; the real
    /// time away <paramref name="secondsAway"/>, by default the seconds counted) and shows it. Nothing opens while the
    /// farm earns nothing.
    /// </summary>
    public void OpenWindow(int offlineTime, long secondsAway = -1)
    {
        if (OfflineMgr.Instance.MakeOffer(offlineTime, secondsAway)) ShowOffer();
    }

    /// <summary>Shows the model's open offer (<see cref="OfflineMgr.MakeOffer"/>).</summary>
    public void ShowOffer()
    {
        var offer = OfflineMgr.Instance;
        rewardCash = offer.offerCash;
        rewardCoin = offer.offerCoin;
        if (txtCash is not null) txtCash.Text = AcNumMgr.ACNum(rewardCash, false, 3);
        if (txtProductCoin is not null) txtProductCoin.Text = AcNumMgr.ACNum(rewardCoin, false, 3);
        if (txtTime is not null) txtTime.Text = RefLanguage.GetValueParam("You were away {0}; your hens laid for {1}.", Away(offer.offerAway), Span(offer.offerSeconds));
        WindowMgr.Instance.OpenWindow<OfflineWindow>();
    }

    /// <summary>Time away in words, in the player's language: "5 minutes", "1 minute 40 seconds".</summary>
    public static string Span(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        string minutes = m == 1 ? RefLanguage.GetValue("1 minute") : RefLanguage.GetValueParam("{0} minutes", m);
        string secs = s == 1 ? RefLanguage.GetValue("1 second") : RefLanguage.GetValueParam("{0} seconds", s);
        // 45 gives seconds alone, 120 gives "2 minutes" and 61 gives both parts. Zero minutes is
        // tested first, so 0 reads as "0 seconds".
        return m == 0 ? secs : s == 0 ? minutes : RefLanguage.GetValueParam("time away: {0} {1}", minutes, secs);
    }

    /// <summary>
    /// The real time away in short words: "2 h 10 min", "3 h", "45 min", "1 min 40 s", "3 d 4 h" (days from a day on;
    /// seconds only under ten minutes, where they still matter).
    /// </summary>
    public static string Away(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long d = seconds / 86400, h = seconds / 3600 % 24, m = seconds / 60 % 60, s = seconds % 60;
        if (d > 0) return h == 0 ? RefLanguage.GetValueParam("{0} d", d) : RefLanguage.GetValueParam("{0} d {1} h", d, h);
        if (h > 0) return m == 0 ? RefLanguage.GetValueParam("{0} h", h) : RefLanguage.GetValueParam("{0} h {1} min", h, m);
        if (m >= 10 || s == 0) return RefLanguage.GetValueParam("{0} min", m);
        return m == 0 ? RefLanguage.GetValueParam("{0} s", s) : RefLanguage.GetValueParam("{0} min {1} s", m, s);
    }

    public override void OnOpen() => TavAdMgr.Instance.LogEvent("ad_" + adType + "_BtnDisplay");

    public override void InitMsg()
    {
        listeners.On(btnClose, OnCloseClick);
        listeners.On(btnAD, OnADClick);
    }


    public void OnCloseClick()
    {
        Collect(1);
        CloseWindow();
    }

    /// <summary>
    /// Pays nothing by itself: the doubled amount waits for SuccessAD, and closing the window
    /// meanwhile takes the single one.
    /// </summary>
    public void OnADClick() => TavAdMgr.Instance.ShowRewardAD(adType.ToString(), _onSuccess!);

    public void SuccessAD()
    {
        if (!hasOpen) return;
        Collect(OfflineMgr.BreakMul);
        CloseWindow();
    }

    /// <summary>The model pays the offer times <paramref name="mul"/>, once per offer; the coins fly when it did.</summary>
    public void Collect(int mul)
    {
        if (!OfflineMgr.Instance.Collect(mul)) return;
        RewardFx.FlyCoins(this, CurrencyType.Cash, 15, 0.75f, "Coin05");
        RewardFx.FlyCoins(this, CurrencyType.ProductCoin, 15, 0.5f, "productcoin");
    }
}
