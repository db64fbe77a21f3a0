using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The lucky spin: each turn costs a reward break; then the wheel turns three times and stops on the slot drawn,
/// which pays cash or product coin scaled by the income when it stops. A banner over the wheel says what was won
/// ("+51.6K" with the coin's icon) for <see cref="ResultTime"/> before the coins fly. While the spin's placement
/// waits out its cool-down the turn button is dimmed and shows when it will be ready.
/// </summary>
public sealed class SpinWindow : BaseWindowWrapper<SpinWindow>
{
    public const string ClosePath = "Root/BG/btnClose";
    public const string SpinPath = "Root/BG/layout/btnHire";
    public const string WheelPath = "Root/BG/spinBg";
    public const string ResultPath = "Root/BG/Result";
    public const float SpinTime = 3f;
    /// <summary>Seconds the prize's banner shows before the coins fly.</summary>
    public const float ResultTime = 1.5f;

    public UiButton? btnClose;
    public UiButton? btnSpin;
    public Transform? spinParent;
    public readonly List<SpinView> viewList = new();
    public Tween spinTweener;
    public ADRewardType adType = ADRewardType.Spin;

    /// <summary>The slot being turned to, while the wheel turns.</summary>
    public int spinningIndex;

    /// <summary>The prize's banner over the wheel, its icon and its amount.</summary>
    public GameObject? result;
    public UiImage? resultIcon;
    public UiText? resultText;
    /// <summary>The turn button's count-down while the spin's placement waits.</summary>
    public PlacementButton? spinWait;

    // Seconds the banner still shows; the coins of the prize fly when it goes.
    private float _resultLeft;
    private RewardType _resultType;

    private Action? _onSuccess, _onSpinDone, _onTurn;
    // The slot under the pointer at the last frame of the turn, to tick as each peg passes.
    private int _tickSlot;

    public bool IsTurning => spinTweener.IsActive;

    /// <summary>The wheel turns or shows its prize: both buttons wait.</summary>
    public bool IsBusy => IsTurning || _resultLeft > 0;

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<UiButton>(GameObject, ClosePath);
        btnSpin = Util.GetChildControl<UiButton>(GameObject, SpinPath);
        spinParent = Transform.Find(WheelPath);
        if (spinParent is not null)
            for (int i = 0; i < spinParent.ChildCount; i++) viewList.Add(new SpinView(spinParent.GetChild(i).GameObject));
        result = Transform.Find(ResultPath)?.GameObject;
        resultIcon = Util.GetChildControl<UiImage>(GameObject, ResultPath + "/Icon");
        resultText = Util.GetChildControl<UiText>(GameObject, ResultPath + "/Text");
        spinWait = new PlacementButton(btnSpin, ADRewardType.Spin, "Text", "Wait", null);
        _onSuccess = SuccessAD;
        _onSpinDone = OnSpinDone;
        _onTurn = OnTurn;
    }

    public override void OnPreOpen()
    {
        RefreshList();
        ShowTurning(IsBusy);
    }

    // While the wheel turns its buttons take no press (as the rules say) and look it: dimmed, not ready.
    private void ShowTurning(bool turning)
    {
        spinWait?.Refresh(turning);
        if (btnClose is not null) btnClose.Interactable = !turning;
    }

    protected override void Update()
    {
        if (_resultLeft > 0)
        {
            _resultLeft -= Runtime.Time.UnscaledDeltaTime;
            if (_resultLeft <= 0) ResultShown();
        }
        spinWait?.Refresh(IsBusy);
    }

    public void RefreshList()
    {
        var infos = SpinMgr.Instance.infoList;
        int n = infos.Count;
        float step = n == 0 ? 0 : -360f / n;
        for (int i = 0; i < viewList.Count; i++)
        {
            if (i < n) viewList[i].SetData(infos[i], step * i, n);
            else viewList[i].Clear();
        }
    }

    public override void OnOpen() => TavAdMgr.Instance.LogEvent("ad_" + adType + "_BtnDisplay");

    public override UiButton? DefaultFocus() => btnSpin;

    protected override UiButton? BackButton => btnClose;

    public override void InitMsg()
    {
        listeners.On(btnClose, OnCloseClick);
        listeners.On(btnSpin, OnSpinClick);
    }


    public void OnCloseClick()
    {
        if (IsBusy) return;
        CloseWindow();
    }

    public void OnSpinClick()
    {
        if (IsBusy) return;
        if (!SpinMgr.Instance.CanSpin)
        {
            Runtime.Log.Warning("lucky spin refused: the spin table has no slot to draw");
            return;
        }
        TavAdMgr.Instance.ShowRewardAD(adType.ToString(), _onSuccess!);
    }

    public void SuccessAD()
    {
        if (!hasOpen || IsBusy) return;
        StartSpin();
    }

    public void StartSpin()
    {
        if (spinParent is null || !SpinMgr.Instance.CanSpin) return;
        int index = SpinMgr.Instance.Spin();
        Runtime.Log.Info("spin index " + index.ToString(CultureInfo.InvariantCulture));
        float target = 0;
        for (int i = 0; i < viewList.Count; i++)
            if (viewList[i].spinInfo?.refSpin.Index == index) target = -viewList[i].angle;
        spinningIndex = index;
        var euler = spinParent.LocalEulerAngles;
        spinParent.LocalEulerAngles = new Vector3(0, 0, euler.Z);
        _tickSlot = SlotAt(euler.Z);
        spinTweener = spinParent.TweenLocalRotate(new Vector3(0, 0, target + 1080f), SpinTime, RotateMode.Beyond360)
            .SetUpdate(true).OnUpdate(_onTurn).OnComplete(_onSpinDone);
        ShowTurning(true);
    }

    /// <summary>Which slot's sector an angle of the wheel falls in; changes each time a peg passes the pointer.</summary>
    public int SlotAt(float degrees)
    {
        int n = Math.Max(1, SpinMgr.Instance.infoList.Count);
        return (int)MathF.Floor(degrees / (360f / n));
    }

    private void OnTurn()
    {
        if (spinParent is null) return;
        int slot = SlotAt(spinParent.LocalEulerAngles.Z);
        if (slot == _tickSlot) return;
        _tickSlot = slot;
        SoundMgr.PlaySpinTick();
    }

    // The prize is paid the moment the wheel stops (nothing is lost to a quit meanwhile); its banner shows first and
    // the coins fly when it goes.
    private void OnSpinDone()
    {
        spinTweener = default;
        var info = SpinMgr.Instance.GetSpinInfo(spinningIndex);
        if (info is null)
        {
            ShowTurning(false);
            return;
        }
        SoundMgr.PlaySpinWin();
        double won = info.GetRewardValue();
        SpinMgr.Instance.Pay(spinningIndex);
        _resultType = info.rewardType;
        if (info.rewardType is RewardType.Coin or RewardType.ProductCoin)
        {
            Util.SetSprite(resultIcon, info.rewardType == RewardType.Coin ? "Coin05" : "productcoin", "UI", false);
            if (resultText is not null) AcNumMgr.ShowIn(resultText, won, "+");
            Util.SetExpandActive(result, true);
            _resultLeft = ResultTime;
        }
        ShowTurning(IsBusy);
    }

    private void ResultShown()
    {
        _resultLeft = 0;
        Util.SetExpandActive(result, false);
        ShowTurning(IsTurning);
        if (!hasOpen) return;
        if (_resultType == RewardType.Coin) RewardFx.FlyCoins(this, CurrencyType.Cash, 15, 0.75f, "Coin05");
        else if (_resultType == RewardType.ProductCoin) RewardFx.FlyCoins(this, CurrencyType.ProductCoin, 15, 0.75f, "productcoin");
    }
}

/// <summary>One slot on the wheel: its icon and amount, turned to its place.</summary>
public sealed class SpinView
{
    public readonly GameObject go;
    public readonly UiImage? imgIcon;
    public readonly UiText? txtCount;
    public SpinInfo? spinInfo;
    public float angle;

    // The layout's size for the amount; a long amount is set smaller than this so it stays inside its slice.
    private readonly float _fontSize;

    public SpinView(GameObject go)
    {
        this.go = go;
        imgIcon = Util.GetChildControl<UiImage>(go, "Image");
        txtCount = Util.GetChildControl<UiText>(go, "Text");
        _fontSize = txtCount?.FontSize ?? 0;
    }

    /// <summary>Shows <paramref name="info"/> as one of <paramref name="slots"/> slices, turned by <paramref name="slotAngle"/>.</summary>
    public void SetData(SpinInfo info, float slotAngle, int slots)
    {
        spinInfo = info;
        angle = slotAngle;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, slotAngle);
        double v = info.GetRewardValue();
        switch (info.rewardType)
        {
            case RewardType.ProductCoin:
                Util.SetSprite(imgIcon, "productcoin", "UI", false);
                if (txtCount is not null) txtCount.Text = v.ToString(CultureInfo.InvariantCulture);
                break;
            case RewardType.Coin:
                Util.SetSprite(imgIcon, "Coin05", "UI", false);
                if (txtCount is not null) txtCount.Text = AcNumMgr.ACNum(v, false, 3);
                break;
        }
        FitAmount(slots);
        if (!go.ActiveSelf) go.SetActive(true);
    }

    /// <summary>
    /// The amount runs across its slice, which narrows toward the hub: a late farm's "121.2ae" or a long coin count
    /// at the layout's size would run into the next slices' amounts and under their colours. It is set smaller until
    /// it fits the slice's width a little inside its line.
    /// </summary>
    private void FitAmount(int slots)
    {
        if (txtCount is null || _fontSize <= 0) return;
        var measurer = txtCount.Runtime.Ui.TextMeasurer;
        float width = 0;
        foreach (char c in txtCount.Chars) width += measurer.Advance(c, _fontSize);
        float room = AmountRoom(txtCount.Transform.LocalPosition.Y, _fontSize, slots);
        txtCount.FontSize = width > room && room > 0 ? _fontSize * room / width : _fontSize;
    }

    /// <summary>
    /// The width an amount may take on a slice of a wheel of <paramref name="slots"/>: the chord a quarter of the
    /// text's size inside its line (the letters' lower half sits nearer the hub), less a margin on each side.
    /// </summary>
    public static float AmountRoom(float radius, float fontSize, int slots)
    {
        if (slots < 2) return float.PositiveInfinity;
        float r = radius - fontSize * 0.25f;
        return 2f * r * MathF.Tan(MathF.PI / slots) * 0.9f;
    }

    public void Clear()
    {
        if (go.ActiveSelf) go.SetActive(false);
    }
}
