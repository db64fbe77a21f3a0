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
    private bool _collected;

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

    /// <summary>Offers half the income per second for the seconds away; nothing opens while the farm earns nothing.</summary>
    public void OpenWindow(int offlineTime)
    {
        double cash = ADRewardMgr.Instance.GetCashReward() * offlineTime;
        int coin = (int)(ADRewardMgr.Instance.GetCoinReward() * offlineTime);
        if (!(cash > 0)) return;
        rewardCash = cash;
        rewardCoin = coin;
        _collected = false;
        if (txtCash is not null) txtCash.Text = AcNumMgr.ACNum(rewardCash, false, 3);
        if (txtProductCoin is not null) txtProductCoin.Text = AcNumMgr.ACNum(rewardCoin, false, 3);
        if (txtTime is not null) txtTime.Text = RefLanguage.GetValueParam("Your hens kept laying for {0} while you were away", Span(offlineTime));
        RewardStats.Instance.lastOffline = new RewardStats.OfflineReturn(offlineTime, rewardCash, rewardCoin);
        WindowMgr.Instance.OpenWindow<OfflineWindow>();
    }

    /// <summary>Time away in words, in the player's language: "5 minutes", "1 minute 40 seconds".</summary>
    public static string Span(int seconds)
    {
        int m = seconds / 60, s = seconds % 60;
        string minutes = m == 1 ? RefLanguage.GetValue("1 minute") : RefLanguage.GetValueParam("{0} minutes", m);
        string secs = s == 1 ? RefLanguage.GetValue("1 second") : RefLanguage.GetValueParam("{0} seconds", s);
        return m == 0 ? secs : s == 0 ? minutes : RefLanguage.GetValueParam("time away: {0} {1}", minutes, secs);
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

    public void OnADClick() => TavAdMgr.Instance.ShowRewardAD(adType.ToString(), _onSuccess!);

    public void SuccessAD()
    {
        if (!hasOpen) return;
        Collect(2);
        CloseWindow();
    }

    /// <summary>Pays the offer times <paramref name="mul"/>, once per opening.</summary>
    public void Collect(int mul)
    {
        if (_collected) return;
        _collected = true;
        CurrencyMgr.Instance.AddCash(rewardCash * mul);
        CurrencyMgr.Instance.AddProductCoin(rewardCoin * mul);
        if (RewardStats.Instance.lastOffline is { } last) last.multiplierTaken = mul;
        RewardFx.FlyCoins(this, CurrencyType.Cash, 15, 0.75f, "Coin05");
        RewardFx.FlyCoins(this, CurrencyType.ProductCoin, 15, 0.5f, "productcoin");
    }
}
