using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The offer of one reward: a cash-and-coin gift (the gold egg) or a timed boost. A paid offer grants after a
/// rewarded advert (on the desktop, the reward break); a free one at once, also when it is closed.
/// </summary>
public sealed class ADRewardWindow : BaseWindowWrapper<ADRewardWindow>
{
    public const string BGPath = "Root/BG";
    public const string ClosePath = "Root/BG/btnClose";
    public const string CashPath = "Root/BG/BG/txtCash";
    public const string CoinPath = "Root/BG/BG/txtCoin";
    public const string BoostMulPath = "Root/BG/BG/txtBoostMul";
    public const string CollectPath = "Root/BG/btnCollect";
    public const string CollectADPath = "Root/BG/btnCollect/icon";
    public const string BoostPath = "Root/BG/btnBoost";
    public const string BoostADPath = "Root/BG/btnBoost/layout/icon";
    public const string StrongerPath = "Root/BG/btnStronger";

    public Transform? bg;
    public UiButton? btnClose;
    public UiText? txtReward;
    public UiText? txtProductCoin;
    public UiText? txtBoostMul;
    public UiButton? btnCollect;
    public UiImage? imgCollectAD;
    public UiButton? btnBoost;
    public UiImage? imgBoostAD;
    public UiButton? btnStronger;
    public TavAdRewardPanel? panel;

    public ADRewardType curRewardType;
    public double rewardCash;
    public int rewardCoin;
    public bool isFree;

    private Transform? _collectLabel, _boostLabel;
    private float _collectLabelX, _boostLabelX;

    private Action? _onSuccess;
    private Tween _bgTween;
    // A paid offer's break was asked for; the window waits for its result.
    private bool _granted;

    public override void InitCtrl()
    {
        bg = Transform.Find(BGPath);
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
        txtReward = Util.GetChildControl<UiText>(GameObject, CashPath);
        txtProductCoin = Util.GetChildControl<UiText>(GameObject, CoinPath);
        txtBoostMul = Util.GetChildControl<UiText>(GameObject, BoostMulPath);
        btnCollect = Util.GetChildControl<UiButton>(GameObject, CollectPath);
        imgCollectAD = Util.GetChildControl<UiImage>(GameObject, CollectADPath);
        btnBoost = Util.GetChildControl<UiButton>(GameObject, BoostPath);
        imgBoostAD = Util.GetChildControl<UiImage>(GameObject, BoostADPath);
        _collectLabel = Transform.Find(CollectPath + "/Text");
        _boostLabel = Transform.Find(BoostPath + "/layout/Text");
        _collectLabelX = _collectLabel?.LocalPosition.X ?? 0;
        _boostLabelX = _boostLabel?.LocalPosition.X ?? 0;
        btnStronger = Util.GetChildControl<UiButton>(GameObject, StrongerPath);
        panel = GetComponent<TavAdRewardPanel>();
        _onSuccess = SuccessAD;
    }

    /// <summary>Take: the gift's collect button, or the boost's.</summary>
    public override UiButton? DefaultFocus() => btnCollect is { GameObject.ActiveSelf: true } ? btnCollect : btnBoost;

    protected override UiButton? BackButton => btnClose;

    /// <summary>Shows the offer of the reward; the only way this window opens.</summary>
    public void OpenWindow(ADRewardType type, bool free)
    {
        curRewardType = type;
        isFree = free;
        _granted = false;
        Util.SetExpandActive(imgCollectAD?.GameObject, !free);
        Util.SetExpandActive(imgBoostAD?.GameObject, !free);
        PlaceLabel(_collectLabel, _collectLabelX, free);
        PlaceLabel(_boostLabel, _boostLabelX, free);
        if (type == ADRewardType.FlyCoin)
        {
            rewardCash = ADRewardMgr.Instance.GoldEggCash();
            rewardCoin = ADRewardMgr.Instance.GoldEggCoin();
            if (txtReward is not null) txtReward.Text = AcNumMgr.ACNum(rewardCash, false, 3);
            if (txtProductCoin is not null) txtProductCoin.Text = AcNumMgr.ACNum(rewardCoin, false, 3);
        }
        panel?.ShowType(type);
        Util.SetExpandActive(btnCollect?.GameObject, type == ADRewardType.FlyCoin);
        Util.SetExpandActive(btnBoost?.GameObject, type != ADRewardType.FlyCoin);
        RewardStats.Count(RewardStats.Instance.offersOpened, type);
        WindowMgr.Instance.OpenWindow<ADRewardWindow>();
    }

    public override void OnPreOpen()
    {
        if (bg is not null) bg.LocalScale = Vector3.Zero;
    }

    public override void OnOpen()
    {
        if (bg is not null)
        {
            if (_bgTween.IsActive) _bgTween.Kill(false);
            _bgTween = bg.TweenScale(1f, 0.3f).SetUpdate(true);
        }
        if (!isFree) TavAdMgr.Instance.LogEvent("ad_" + curRewardType + "_BtnDisplay");
    }

    public override void InitMsg()
    {
        listeners.On(btnClose, OnCloseClick);
        listeners.On(btnCollect, OnAdClick);
        listeners.On(btnBoost, OnAdClick);
        listeners.On(btnStronger, OnAdClick);
    }


    public void OnAdClick()
    {
        if (isFree) SuccessAD();
        else TavAdMgr.Instance.ShowRewardAD(curRewardType.ToString(), _onSuccess!);
    }

    /// <summary>Grants the offer and closes the window. A break that ends after the offer was answered pays nothing more.</summary>
    public void SuccessAD()
    {
        if (_granted || !hasOpen) return;
        _granted = true;
        switch (curRewardType)
        {
            case ADRewardType.FlyCoin:
                ADRewardMgr.Instance.PayGoldEgg(rewardCash, rewardCoin);
                RewardFx.FlyCoins(this, CurrencyType.Cash, 15, 0.75f, "Coin05");
                RewardFx.FlyCoins(this, CurrencyType.ProductCoin, 15, 0.5f, "productcoin");
                break;
            default:
                if (Boosts.IsBoost(curRewardType)) ADRewardMgr.Instance.GetInfo(curRewardType)?.Use();
                break;
        }
        RewardStats.Count(RewardStats.Instance.offersGranted, curRewardType);
        CloseWindow();
    }

    // A button's label stands beside the break's icon; a free offer has no icon, so its label moves to the middle.
    private static void PlaceLabel(Transform? label, float besideIcon, bool free)
    {
        if (label is null) return;
        var p = label.LocalPosition;
        label.LocalPosition = p with { X = free ? 0 : besideIcon };
    }

    /// <summary>A free offer cannot be declined: closing grants it. A paid one restarts its pick-up's cool-down.</summary>
    public void OnCloseClick()
    {
        if (isFree)
        {
            SuccessAD();
            return;
        }
        ADRewardMgr.Instance.ResetFlyTime(curRewardType);
        CloseWindow();
    }
}
